using System.Numerics;

namespace Platform;

/// <summary>One sound started: what, where, when, how loud, from which source.</summary>
public sealed record PlayedSound(long Frame, double GameTime, string Clip, string Source, Vector3 Position,
    float Volume, float Pitch, float SpatialBlend, bool OneShot, bool Loop)
{
    public override string ToString() => $"[{Frame}] {Clip} from {Source} at {Position} vol {Volume:0.##}{(OneShot ? " one-shot" : "")}";
}

/// <summary>
/// A world's audio: its sources, the listener's master volume and pause, and the record of every sound
/// started, which tests read. Sources advance in real time (sounds keep playing while the game is paused
/// by time scale) unless the listener is paused.
/// </summary>
public sealed class AudioSystem : IFrameModule
{
    private readonly World world;
    private readonly List<AudioSource> sources = new();
    private readonly LatestRecord<PlayedSound> played = new(10_000);
    // The sources started since they last stopped: only these advance, so a frame passes over the idle ones
    // (the weapons of every player, say) without touching them. A source leaves the list in the first frame
    // that finds it stopped or gone.
    private readonly List<AudioSource> playing = new();
    private float masterVolume = 1f;

    private AudioSystem(World world)
    {
        this.world = world;
    }

    public static AudioSystem For(World world) =>
        PlatformService.Of(world, w => new AudioSystem(w));

    /// <summary>The listener's master volume in [0, 1]; non-finite values are ignored.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { if (float.IsFinite(value)) masterVolume = Math.Clamp(value, 0f, 1f); }
    }

    public bool Paused { get; set; }

    /// <summary>Keep at most this many entries in <see cref="Played"/>; older ones are dropped.</summary>
    public int RecordCapacity { get => played.Capacity; set => played.Capacity = value; }

    public IReadOnlyList<PlayedSound> Played => played.Entries;
    public void ClearRecord() => played.Clear();
    public IEnumerable<PlayedSound> PlayedClip(string clipName) => played.Entries.Where(p => p.Clip == clipName);

    /// <summary>Sources on active objects, in creation order (including the temporary one-shot sources).</summary>
    public List<AudioSource> ActiveSources() => sources.Where(s => s && s.gameObject.activeInHierarchy).ToList();
    /// <summary>Whether a source on an active object holds the clip nearer than <paramref name="distance"/> to a point: a walk, no list.</summary>
    public bool HasActiveSourceWithin(AudioClip clip, Vector3 point, float distance)
    {
        foreach (var s in sources)
            if (s && s.gameObject.activeInHierarchy && ReferenceEquals(s.clip, clip) && Vector3.Distance(s.transform.position, point) < distance) return true;
        return false;
    }

    public List<AudioSource> PlayingSources() => sources.Where(s => s && s.isActiveAndEnabled && s.isPlaying).ToList();

    /// <summary>Listeners on active objects; any number is tolerated.</summary>
    public List<AudioListener> Listeners() => world.FindObjectsOfType<AudioListener>().Where(l => l.enabled).ToList();

    /// <summary>
    /// Plays a clip once at a point on a temporary object ("One shot audio") that removes itself when the
    /// clip ends; while it plays its source is one of the scene's sources.
    /// </summary>
    public AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return null;
        using var _ = world.Enter();
        var go = world.CreateObject("One shot audio", position);
        var source = go.AddComponent(new AudioSource { clip = clip, volume = volume, spatialBlend = 1f, playOnAwake = false });
        source.Play();
        world.Destroy(go, clip.length > 0f ? clip.length : 0f);
        return source;
    }

    internal void Add(AudioSource s)
    {
        if (s.Listed) return;
        s.Listed = true;
        sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (!s.Listed) return;
        s.Listed = false;
        // From the newest end: a one-shot source, the one most often removed, is near it.
        for (int i = sources.Count - 1; i >= 0; i--)
            if (ReferenceEquals(sources[i], s)) { sources.RemoveAt(i); return; }
    }

    internal void Started(AudioSource s)
    {
        if (s.InPlaying) return;
        s.InPlaying = true;
        playing.Add(s);
    }

    internal void Record(AudioSource s, AudioClip clip, float volume, bool oneShot)
    {
        played.Add(new PlayedSound(world.FrameCount, world.Time.GameClock, clip.name, s.Name, s.transform.position,
            volume, s.pitch, s.spatialBlend, oneShot, s.loop && !oneShot));
    }

    public void BeforeFrameHooks()
    {
        if (Paused) return;
        float dt = world.Time.UnscaledDeltaTime;
        // Each source's step changes only that source, so the order they advance in is no matter.
        int kept = 0;
        int count = playing.Count;
        for (int i = 0; i < count; i++)
        {
            var s = playing[i];
            // the sources lie scattered over the heap: ask for the next ones (the source, then its object and clip)
            if (i + 2 < count) CacheHints.Prefetch(playing[i + 2]);
            if (i + 1 < count) playing[i + 1].PrefetchStep();
            if (s.isPlaying && s.Listed && s.isActiveAndEnabled) s.Advance(dt);
            if (s.isPlaying && s.Listed) playing[kept++] = s;
            else s.InPlaying = false;
        }
        playing.RemoveRange(kept, playing.Count - kept);
    }
}
