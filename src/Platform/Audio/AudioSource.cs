using System.Numerics;

namespace Platform;

/// <summary>
/// A sound emitter on an object. <see cref="Play"/> (re)starts its clip from the beginning, cutting what
/// it played before; every start is written to the world's <see cref="AudioSystem"/> record. A
/// non-looping clip stops by itself after its length divided by the pitch; at pitch 0 it never ends.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volumeValue = 1f, pitchValue = 1f, spatial, maxDist = 500f, minDist = 1f;
    private bool awakePlayed;

    public AudioClip? clip { get; set; }
    public float volume { get => volumeValue; set { if (float.IsFinite(value)) volumeValue = Math.Clamp(value, 0f, 1f); } }
    public float pitch { get => pitchValue; set { if (float.IsFinite(value)) pitchValue = Math.Clamp(value, -3f, 3f); } }
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;
    /// <summary>0 = flat 2D sound, 1 = fully positioned in 3D.</summary>
    public float spatialBlend { get => spatial; set { if (float.IsFinite(value)) spatial = Math.Clamp(value, 0f, 1f); } }
    public float minDistance { get => minDist; set { if (float.IsFinite(value) && value >= 0f) minDist = value; } }
    public float maxDistance { get => maxDist; set { if (float.IsFinite(value) && value >= 0f) maxDist = value; } }

    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }
    public Vector3 position => transform.position;

    /// <summary>Whether the world's audio lists this source: adding it is a flag test, not a search of every source.</summary>
    internal bool Listed;
    /// <summary>Whether the world's audio holds this source among those that advance each frame.</summary>
    internal bool InPlaying;

    internal override void OnAttached() => AudioSystem.For(world).Add(this);
    internal override void OnRemoved() => AudioSystem.For(world).Remove(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Listed = false; // the original's listing
        InPlaying = false;
        isPlaying = false;
        awakePlayed = false;
        time = 0f;
    }

    protected override void OnEnabled()
    {
        if (playOnAwake && !awakePlayed && clip is not null) { awakePlayed = true; Play(); }
    }

    protected override void OnDisabled() { isPlaying = false; time = 0f; }

    public void Play()
    {
        if (clip is null || !gameObject.activeInHierarchy || !enabled) return;
        isPlaying = true;
        time = 0f;
        var audio = AudioSystem.For(world);
        audio.Started(this);
        audio.Record(this, clip, volume, false);
    }

    public void Stop() { isPlaying = false; time = 0f; }

    public void Pause() => isPlaying = false;

    /// <summary>Plays a clip over whatever plays, without changing <see cref="clip"/> (recorded as a one-shot).</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !isActiveAndEnabled) return;
        float v = float.IsFinite(volumeScale) ? Math.Clamp(volume * volumeScale, 0f, 1f) : volume;
        AudioSystem.For(world).Record(this, oneShot, v, true);
    }

    /// <summary>The volume a listener at <paramref name="listener"/> hears, with the master volume and distance falloff.</summary>
    public float HeardVolume(Vector3 listener)
    {
        if (mute || !isPlaying) return 0f;
        float v = volume * AudioSystem.For(world).MasterVolume;
        if (spatialBlend <= 0f) return v;
        float d = Vector3.Distance(listener, position);
        float fall = d <= minDistance ? 1f : d >= maxDistance ? 0f : minDistance / Math.Max(d, 1e-3f);
        return v * (1f - spatialBlend + spatialBlend * fall);
    }

    /// <summary>Asks the processor for what a frame's step of the source reads: its object and its clip.</summary>
    internal void PrefetchStep()
    {
        if (IsAttached) CacheHints.Prefetch(gameObject);
        CacheHints.Prefetch(clip);
    }

    internal void Advance(float dt)
    {
        if (!isPlaying || clip is null) return;
        time += dt * Math.Abs(pitch);
        if (time < clip.length || clip.length <= 0f && pitch == 0f) return;
        if (loop && clip.length > 0f) time %= clip.length;
        else { isPlaying = false; time = 0f; }
    }
}
