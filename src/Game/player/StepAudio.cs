using System.Numerics;
using Platform;

namespace Game;

/// <summary>Ground-dependent step effects under an animated body, at the rhythm of its walk and run clips.</summary>
public class StepAudio : Behaviour
{
    public ClipAnimation? animation;
    private AnimationClip[] walk = [], run = [];
    // What the last look at the clips found playing, on which animation and as of its count of changes to what
    // plays: until that moves on, the same states play and the look would find the same.
    private ClipAnimation? gaitOf;
    private long gaitAt = -1;
    private Gait gait;

    private enum Gait { Standing, Walking, Running }

    /// <summary>The clips that step at the walking rhythm; fixed when the component is made.</summary>
    public IReadOnlyList<AnimationClip> walkClips { get => walk; init => walk = [.. value]; }
    /// <summary>The clips that step at the running rhythm (when none of the walking ones plays); fixed when the component is made.</summary>
    public IReadOnlyList<AnimationClip> runClips { get => run; init => run = [.. value]; }
    public float walkTime = 1, runTime = 1;
    /// <summary>Each template's name is the ground tag it belongs to.</summary>
    public List<Template> stepPrefabs = new();
    public AnimationClip? lastAnimation;
    public float timer;

    protected override void OnCreated()
    {
        if (animation == null) animation = GetComponent<ClipAnimation>();
    }

    protected override void OnPhysicsStep()
    {
        var anim = animation;
        if (anim == null) return;
        if (anim.clip != lastAnimation)
        {
            lastAnimation = anim.clip;
            timer = 0;
            return;
        }
        timer += Clock.DeltaTime;
        switch (GaitOf(anim))
        {
            case Gait.Walking: Step(walkTime); break;
            case Gait.Running: Step(runTime); break;
            default:
                lastAnimation = anim.clip;
                timer = 0;
                break;
        }
    }

    private Gait GaitOf(ClipAnimation anim)
    {
        if (ReferenceEquals(anim, gaitOf) && anim.PlayingChanges == gaitAt) return gait;
        gait = AnyPlaying(anim, walk) ? Gait.Walking : AnyPlaying(anim, run) ? Gait.Running : Gait.Standing;
        // read after the look: the first one builds the animation's states, which counts as a change
        gaitOf = anim;
        gaitAt = anim.PlayingChanges;
        return gait;
    }

    // a plain loop: a lambda capturing the animation would be garbage every physics step
    private static bool AnyPlaying(ClipAnimation anim, AnimationClip[] clips)
    {
        foreach (var c in clips) if (c != null && anim.IsPlaying(c.name)) return true;
        return false;
    }

    private void Step(float interval)
    {
        if (timer < interval) return;
        if (Physics.Raycast(transform.position, -Vector3.UnitY, out var hit))
            foreach (var effect in stepPrefabs)
                if (effect.Name == hit.gameObject.tag) Instantiate(effect, hit.point, Quaternion.Identity);
        timer = 0;
    }
}
