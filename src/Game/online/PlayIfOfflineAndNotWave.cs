using Platform;

namespace Game;

/// <summary>A sound of the offline game outside the wave mode; gone in a room and in the wave game.</summary>
public class PlayIfOfflineAndNotWave : Behaviour
{
    public AudioSource? audioSource;

    protected override void OnCreated() => audioSource = GetComponent<AudioSource>();

    protected override void OnStarted()
    {
        if (OnlineState.InRoom || ModeSwitch.OfflineMode == ModeSwitch.SpWave) Destroy(gameObject);
        else if (audioSource != null) audioSource.Play();
    }
}
