using Platform;

namespace Game;

/// <summary>Plays one of its clips, drawn at random, when the model is made.</summary>
public class RandomAttack : Behaviour
{
    public ClipAnimation? a;
    public AnimationClip[] deathClips = [];

    protected override void OnCreated()
    {
        if (a == null || deathClips.Length == 0) return;
        var clip = deathClips[Rng.Range(0, deathClips.Length)];
        if (!a.Has(clip.name)) a.AddClip(clip);
        a.clip = clip;
        a.Play(clip.name);
    }
}
