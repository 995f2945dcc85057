namespace Platform;

/// <summary>A sound asset: a name and a length in seconds (no samples; nothing is heard).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        this.name = name ?? "";
        this.length = float.IsFinite(length) && length > 0f ? length : 0f;
    }

    public string name { get; }
    public float length { get; }

    public override string ToString() => $"audio {name} ({length:0.###} s)";
}
