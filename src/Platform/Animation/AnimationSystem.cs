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
        int count = scratch.Count;
        for (int i = 0; i < count; i++)
        {
            var b = scratch[i];
            // the components lie scattered over the heap: ask for the ones after this while it steps
            // (each a step ahead of what it reads: the component, then its object and state, then the state's events)
            if (i + 3 < count) CacheHints.Prefetch(scratch[i + 3]);
            if (i + 2 < count) PrefetchStep(scratch[i + 2]);
            if (i + 1 < count && scratch[i + 1] is ClipAnimation next) next.PrefetchEvents();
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

    /// <summary>Asks for what the component's step reads first: its object (whether it is active) and the state it plays.</summary>
    private static void PrefetchStep(Behaviour b)
    {
        if (b.IsAttached) CacheHints.Prefetch(b.gameObject);
        if (b is ClipAnimation a) a.PrefetchPlaying();
    }
}
