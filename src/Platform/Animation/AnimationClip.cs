namespace Platform;

/// <summary>How a clip's time runs on past its end.</summary>
public enum WrapMode
{
    /// <summary>Take the mode from the next level up (state, then animation component, then clip); Once at the bottom.</summary>
    Default,
    /// <summary>Plays to the end, then stops and rewinds.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Plays to the end and holds the last pose, still playing.</summary>
    ClampForever,
}

/// <summary>Which states a play call stops.</summary>
public enum PlayMode { StopSameLayer, StopAll }

/// <summary>When a queued state starts.</summary>
public enum QueueMode { CompleteOthers, PlayNow }

/// <summary>A named animation clip: its length, default wrap mode and the events it raises.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Default)
    {
        this.name = name ?? "";
        this.length = float.IsFinite(length) && length > 0f ? length : 0f;
        this.wrapMode = wrapMode;
    }

    public string name { get; }
    /// <summary>Length in seconds at speed 1.</summary>
    public float length { get; }
    public WrapMode wrapMode { get; set; }
    /// <summary>Events raised as the clip's time passes their time: a message by method name to the animated object.</summary>
    public List<AnimationEvent> events { get; } = new();

    public AnimationClip AddEvent(float time, string functionName, object? argument = null)
    {
        events.Add(new AnimationEvent(time, functionName, argument));
        return this;
    }

    public override string ToString() => $"clip {name} ({length:0.###} s)";
}

/// <summary>A message the animated object receives when a clip passes <paramref name="time"/>.</summary>
public sealed record AnimationEvent(float time, string functionName, object? argument = null);
