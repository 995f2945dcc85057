using Platform;

namespace Game;

/// <summary>
/// Plays one clip chosen at random when it starts. The choice runs over all clips but the last, so the
/// last one is never chosen (with a single clip, that clip).
/// </summary>
public class PlayRandomSound : Behaviour
{
    public AudioClip[] audioClips = [];
    public AudioSource? audioSource;

    protected override void OnCreated() => audioSource = GetComponent<AudioSource>();

    protected override void OnStarted()
    {
        if (audioClips.Length == 0) throw new InvalidOperationException($"{Name} has no clips");
        var source = audioSource.OrThrow($"{Name} has no audio source");
        source.clip = audioClips[Rng.Range(0, audioClips.Length - 1)];
        source.Play();
    }
}
