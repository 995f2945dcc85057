using System.Numerics;
using Platform;

namespace Game;

/// <summary>Ground-dependent step effects under an animated body, at the rhythm of its walk and run clips.</summary>
public class StepAudio : Behaviour
{
    public ClipAnimation? animation;
    public List<AnimationClip> walkClips = new(), runClips = new();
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
        if (AnyPlaying(anim, walkClips)) Step(walkTime);
        else if (AnyPlaying(anim, runClips)) Step(runTime);
        else
        {
            lastAnimation = anim.clip;
            timer = 0;
        }
    }

    // a plain loop: a lambda capturing the animation would be garbage every physics step
    private static bool AnyPlaying(ClipAnimation anim, List<AnimationClip> clips)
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
