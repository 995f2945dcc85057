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

    // "SOUND_" + a clip's name for the last few names played: enemies strike (and sound) many times a second.
    // Kept by the name itself, the same string in every enemy's copy of a clip. Made as the player is created,
    // so that a copy does not share its original's.
    private string?[] clipNames = [];
    private string[] soundNames = [];
    private int nextNamed;

    protected override void OnCreated()
    {
        instance = this;
        clipNames = new string?[8];
        soundNames = new string[8];
    }

    /// <summary>
    /// Plays the clip once at the position on a child object named "SOUND_" + the clip's name, which is
    /// removed one second after the clip ends.
    /// </summary>
    public void PlaySound(AudioClip clip, float volume, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var sound = new GameObject(SoundName(clip));
        sound.transform.position = position;
        sound.transform.SetParent(transform, keepWorldPose: true);
        var source = sound.AddComponent<AudioSource>();
        Destroy(sound, clip.length + 1f);
        source.clip = clip;
        source.volume = volume;
        source.Play();
    }

    private string SoundName(AudioClip clip)
    {
        var clipName = clip.name;
        for (int i = 0; i < clipNames.Length; i++) if (ReferenceEquals(clipNames[i], clipName)) return soundNames[i];
        var name = "SOUND_" + clipName;
        if (clipNames.Length == 0) return name;
        clipNames[nextNamed] = clipName;
        soundNames[nextNamed] = name;
        nextNamed = (nextNamed + 1) % clipNames.Length;
        return name;
    }
}
