namespace Platform;

/// <summary>
/// The playing state of one clip on an animation component: time, speed, layer, wrap mode, weight and
/// the transforms it drives. Queued plays make extra states (clones) of a clip; they share its name.
/// </summary>
public sealed class ClipState
{
    private readonly ClipAnimation owner;
    private readonly List<(Transform Transform, bool Recursive)> mixing = new();
    private float speedValue = 1f;
    private float timeValue;

    internal float TargetWeight;
    internal float FadeRate;            // weight per second while fading; 0 when not fading
    internal bool StopWhenFaded;
    internal bool Waiting;              // a queued clone that has not started yet
    internal float QueuedFade;
    internal bool IsClone;

    internal ClipState(ClipAnimation owner, AnimationClip clip, string name)
    {
        this.owner = owner;
        this.clip = clip;
        this.name = name;
        length = clip.length;
        Events = clip.events;
    }

    internal ClipState CopyFor(ClipAnimation newOwner, bool asClone)
    {
        var c = new ClipState(newOwner, clip, name)
        {
            speedValue = speedValue, layer = layer, wrapMode = wrapMode, blendMode = blendMode, IsClone = asClone,
        };
        c.mixing.AddRange(mixing);
        if (!asClone) { c.timeValue = timeValue; c.weight = weight; c.enabled = enabled; if (enabled) newOwner.Playing++; c.TargetWeight = TargetWeight; c.FadeRate = FadeRate; c.StopWhenFaded = StopWhenFaded; }
        return c;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    /// <summary>The clip's length (which never changes): kept here, so a frame's step need not visit the clip.</summary>
    public float length { get; }
    /// <summary>The clip's events, the same list as the clip's own.</summary>
    internal readonly List<AnimationEvent> Events;
    public int layer { get; set; }
    public AnimationBlendMode blendMode { get; set; }

    /// <summary>Playback speed; negative plays backwards. Non-finite values are ignored.</summary>
    public float speed { get => speedValue; set { if (float.IsFinite(value)) speedValue = value; } }

    /// <summary>Seconds since the start; on looping clips it keeps growing past the length.</summary>
    public float time { get => timeValue; set { if (float.IsFinite(value)) timeValue = value; } }

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set { if (float.IsFinite(value)) time = value * length; }
    }

    /// <summary>The state's own wrap mode; <see cref="WrapMode.Default"/> defers to the component, then the clip.</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>The wrap mode in effect.</summary>
    public WrapMode EffectiveWrapMode =>
        wrapMode != WrapMode.Default ? wrapMode
        : owner.wrapMode != WrapMode.Default ? owner.wrapMode
        : clip.wrapMode != WrapMode.Default ? clip.wrapMode
        : WrapMode.Once;

    /// <summary>Blend weight in [0, 1].</summary>
    public float weight { get; set; }

    /// <summary>True while the state plays (a queued state that has not started is not yet enabled).</summary>
    public bool enabled { get; internal set; }

    /// <summary>The clip's local time, after wrapping: what pose the state shows.</summary>
    public float LocalTime
    {
        get
        {
            if (length <= 0f) return 0f;
            switch (EffectiveWrapMode)
            {
                case WrapMode.Loop:
                    float t = time % length;
                    return t < 0 ? t + length : t;
                case WrapMode.PingPong:
                    float p = Math.Abs(time) % (2f * length);
                    return p > length ? 2f * length - p : p;
                default:
                    return Math.Clamp(time, 0f, length);
            }
        }
    }

    /// <summary>Restricts the state to a transform (and by default its descendants).</summary>
    public void AddMixingTransform(Transform transform, bool recursive = true)
    {
        if (transform is null) return;
        mixing.RemoveAll(m => ReferenceEquals(m.Transform, transform));
        mixing.Add((transform, recursive));
    }

    public void RemoveMixingTransform(Transform transform) => mixing.RemoveAll(m => ReferenceEquals(m.Transform, transform));

    public IReadOnlyList<Transform> MixingTransforms => mixing.Select(m => m.Transform).ToList();

    /// <summary>Whether the state drives this transform: all of them when no mixing transform is set.</summary>
    public bool Affects(Transform transform)
    {
        if (mixing.Count == 0) return true;
        foreach (var (t, recursive) in mixing)
        {
            if (ReferenceEquals(t, transform)) return true;
            if (recursive && transform.IsChildOf(t)) return true;
        }
        return false;
    }

    internal void Start(float fadeSeconds)
    {
        if (!enabled)
        {
            weight = fadeSeconds > 0f ? 0f : 1f;
            owner.Playing++;
            owner.PlayingChanged();
        }
        enabled = true;
        Waiting = false;
        TargetWeight = 1f;
        StopWhenFaded = false;
        FadeRate = fadeSeconds > 0f ? 1f / fadeSeconds : 0f;
        if (FadeRate == 0f) weight = 1f;
    }

    internal void FadeOut(float fadeSeconds)
    {
        if (!enabled) return;
        if (fadeSeconds <= 0f) { Halt(); return; }
        TargetWeight = 0f;
        StopWhenFaded = true;
        FadeRate = 1f / fadeSeconds;
    }

    internal void Halt()
    {
        if (enabled) { owner.Playing--; owner.PlayingChanged(); }
        enabled = false;
        Waiting = false;
        timeValue = 0f;
        weight = 0f;
        FadeRate = 0f;
        StopWhenFaded = false;
    }

    public override string ToString() => $"{name} t={time:0.###} w={weight:0.##}{(enabled ? " playing" : "")}";
}

public enum AnimationBlendMode { Blend, Additive }
