namespace Platform;

/// <summary>A world's animated components, advanced with the scaled frame time just before the frame hooks.</summary>
internal sealed class AnimationSystem : IFrameModule
{
    private readonly World world;
    private readonly List<Behaviour> animated = new();
    private readonly List<Behaviour> scratch = new();

    private AnimationSystem(World world)
    {
        this.world = world;
    }

    public static AnimationSystem For(World world) =>
        PlatformService.Of(world, w => new AnimationSystem(w));

    public void Add(Behaviour b) { if (!animated.Contains(b)) animated.Add(b); }
    public void Remove(Behaviour b) => animated.Remove(b);

    public void BeforeFrameHooks()
    {
        float dt = world.Time.DeltaTime;
        scratch.Clear();
        scratch.AddRange(animated);
        foreach (var b in scratch)
        {
            if (!b.isActiveAndEnabled) continue;
            try
            {
                switch (b)
                {
                    case ClipAnimation a: a.Advance(dt); break;
                    case ParamAnimator p: p.Advance(dt); break;
                }
            }
            catch (Exception e) { world.Log.HookFailed(b, "animation step", e); }
        }
    }
}
