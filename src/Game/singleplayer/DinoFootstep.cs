using Platform;

namespace Game;

/// <summary>Positional footsteps that the model's clips ask for through their "step" events.</summary>
public class DinoFootstep : Behaviour
{
    public List<AudioClip> stepAuds = new();
    public AudioSource? stepAud;
    /// <summary>The farthest a step is heard.</summary>
    public float distVolum = 30;

    protected override void OnStarted()
    {
        stepAud = gameObject.AddComponent(new AudioSource { playOnAwake = false, spatialBlend = 1, maxDistance = distVolum });
    }

    /// <summary>Plays a step drawn from all entries but the last, cutting off the one before.</summary>
    public void step()
    {
        if (stepAud == null || stepAuds.Count == 0) return;
        stepAud.clip = stepAuds[RandomIndex.ButLast(stepAuds.Count)];
        stepAud.Play();
    }
}
