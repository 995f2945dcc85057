namespace Platform;

/// <summary>
/// A particle effect (muzzle flash, blood, smoke): played, stopped, and how many particles were asked for.
/// A non-looping system stops by itself after its duration; time runs in scaled seconds.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private float durationValue = 1f;
    private bool awakePlayed;

    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public float duration { get => durationValue; set { if (float.IsFinite(value) && value >= 0f) durationValue = value; } }
    public bool isPlaying { get; private set; }
    public bool isStopped => !isPlaying;
    public float time { get; private set; }
    /// <summary>Particles emitted by <see cref="Emit"/> since the last <see cref="Clear"/>.</summary>
    public int emitted { get; private set; }
    public int PlayCount { get; private set; }

    internal override void OnAttached() => RenderState.For(world).Add(this);
    internal override void OnRemoved() => RenderState.For(world).Remove(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        isPlaying = false; awakePlayed = false; time = 0f; emitted = 0; PlayCount = 0;
    }

    protected override void OnEnabled()
    {
        if (playOnAwake && !awakePlayed) { awakePlayed = true; Play(); }
    }

    public void Play()
    {
        if (isPlaying) return;
        isPlaying = true;
        time = 0f;
        PlayCount++;
    }

    public void Stop() { isPlaying = false; time = 0f; }
    public void Clear() => emitted = 0;
    public void Emit(int count) { if (count > 0) emitted += count; }

    internal void Advance(float dt)
    {
        if (!isPlaying) return;
        time += dt;
        if (!loop && time >= duration) { isPlaying = false; time = 0f; }
    }
}
