using Platform;

namespace Game;

/// <summary>Applies the stored master volume to the listener every physics step.</summary>
public class AudioManager : Behaviour
{
    /// <summary>The master volume for the whole run (1 until a stored value or the slider sets it).</summary>
    public static float volume
    {
        get => WorldStatics.Get(typeof(AudioManager), static () => new VolumeCell()).Value;
        set => WorldStatics.Get(typeof(AudioManager), static () => new VolumeCell()).Value = value;
    }

    private sealed class VolumeCell { public float Value = 1f; }

    protected override void OnStarted()
    {
        if (!m_PrefsHandler.HasKey(PrefKeys.Volume)) m_PrefsHandler.SetFloat(PrefKeys.Volume, 1f);
        else volume = m_PrefsHandler.GetFloat(PrefKeys.Volume, m_PrefsHandler.NoDefault);
    }

    protected override void OnPhysicsStep() => AudioListener.volume = volume;
}
