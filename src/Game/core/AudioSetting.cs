/*
 * Passes slider changes to the run's volume, the saved preference and the listener, whose volume
 * it shows when enabled.
 */
using Platform;

namespace Game;

/// <summary>The master volume slider.</summary>
public class AudioSetting : Behaviour
{
    public Slider? slider;

    protected override void OnCreated()
    {
        slider = GetComponent<Slider>();
        if (slider != null) slider.onValueChanged.AddListener(_ => SetVolume());
    }

    protected override void OnEnabled()
    {
        if (slider != null) slider.value = AudioListener.volume;
    }

    /// <summary>Bound to the slider: applies and stores its value.</summary>
    public void SetVolume()
    {
        if (slider == null) return;
        float v = slider.value;
        // AudioManager copies this to the listener every physics step, so a listener-only change
        // would be overwritten.
        AudioManager.volume = v;
        m_PrefsHandler.SetFloat(PrefKeys.Volume, v);
        // Heard at once, without waiting for the next physics step.
        AudioListener.volume = v;
    }
}
