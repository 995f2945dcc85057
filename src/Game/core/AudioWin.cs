using Platform;

namespace Game;

/// <summary>Plays one clip on its object's audio source when it starts.</summary>
public class AudioWin : Behaviour
{
    public AudioClip? audioWin;

    protected override void OnStarted()
    {
        var source = GetComponent<AudioSource>();
        if (source == null) { Log.Error($"{name}: AudioWin needs an audio source on its object"); return; }
        source!.clip = audioWin;
        source.Play();
    }
}
