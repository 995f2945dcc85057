using System.Numerics;
using Platform;

namespace Game;

/// <summary>The scene's one-shot sound player (single <see cref="instance"/> per scene).</summary>
public class Audio : Behaviour
{
    public static Audio? instance
    {
        get => WorldStatics.Get<Audio>(typeof(Audio));
        set => WorldStatics.Set(typeof(Audio), value);
    }

    // "SOUND_" + the clip's name, made once per clip: enemies strike (and sound) many times a second.
    // Each sound player has its own, made as it is created (a copy does not share its original's).
    private Dictionary<AudioClip, string> soundNames = new();

    protected override void OnCreated()
    {
        instance = this;
        soundNames = new();
    }

    /// <summary>
    /// Plays the clip once at the position on a child object named "SOUND_" + the clip's name, which is
    /// removed one second after the clip ends.
    /// </summary>
    public void PlaySound(AudioClip clip, float volume, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!soundNames.TryGetValue(clip, out var name)) soundNames[clip] = name = "SOUND_" + clip.name;
        var sound = new GameObject(name);
        sound.transform.position = position;
        sound.transform.SetParent(transform, keepWorldPose: true);
        var source = sound.AddComponent<AudioSource>();
        Destroy(sound, clip.length + 1f);
        source.clip = clip;
        source.volume = volume;
        source.Play();
    }
}
