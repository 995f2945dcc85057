/*
 * Keeps the wanted state in turnOn, applied silently at start and with a click after each key
 * press.
 */
using Platform;

namespace Game;

/// <summary>A light switched on and off with a click on key G.</summary>
public class Flashlight : Behaviour
{
    public bool turnOn;
    public Light? flashLight;
    public AudioClip? OnOffAudio;

    protected override void OnStarted()
    {
        if (flashLight != null) flashLight.enabled = turnOn;
    }

    protected override void OnFrame()
    {
        if (!GameInput.GetKeyDown("g")) return;
        // Flipped before the call, because flashLightOnOff only applies turnOn and does not toggle
        // it.
        turnOn = !turnOn;
        flashLightOnOff();
    }

    public void flashLightOnOff()
    {
        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            source.clip = OnOffAudio;
            source.Play();
        }
        if (flashLight != null) flashLight.enabled = turnOn;
    }
}
