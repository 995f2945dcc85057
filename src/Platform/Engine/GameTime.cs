namespace Platform;

/// <summary>The clocks of one world. Real time is injectable; by default it advances by each frame's length.</summary>
public sealed partial class GameTime
{
    private readonly Func<double>? realClock;
    private readonly Func<DateTime>? wallClock;
    private static readonly DateTime DefaultStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    private double simulatedReal;
    private double lastReal;
    private readonly double startReal;
    private float timeScale = 1f;
    private float fixedStep = 0.02f;

    internal GameTime(Func<double>? realClock, Func<DateTime>? wallClock, Func<double>? steadyClock = null)
    {
        this.realClock = realClock;
        this.wallClock = wallClock;
        lastReal = startReal = realClock?.Invoke() ?? 0;
        this.steadyClock = steadyClock;
        steadyStart = steadyClock?.Invoke() ?? 0;
    }

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => InPhysicsStep ? fixedStep : FrameDelta;
    public float FrameDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled game clock in seconds.</summary>
    public double GameClock { get; private set; }
    public float TimeSinceStart => (float)GameClock;
    /// <summary>Real seconds since the world started, unaffected by the time scale.</summary>
    public double RealClock => realClock is null ? simulatedReal : realClock() - startReal;
    public double PhysicsClock { get; private set; }
    public DateTime Now => wallClock?.Invoke() ?? DefaultStart.AddSeconds(RealClock);
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Longest scaled frame; a slower frame is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;


    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Paused means a time scale below 0.01.</summary>
    public bool IsPaused => timeScale < 0.01f;

    public float FixedDeltaTime
    {
        get => fixedStep;
        set => fixedStep = float.IsFinite(value) && value > 0 ? value : 0.02f;
    }

    internal void BeginFrame(float realSeconds)
    {
        float real;
        if (realClock is null)
        {
            real = Math.Max(0f, realSeconds);
            simulatedReal += real;
        }
        else
        {
            double now = realClock();
            real = (float)Math.Max(0, now - lastReal);
            lastReal = now;
        }
        UnscaledDeltaTime = real;
        FrameDelta = Math.Min(real, MaximumDeltaTime) * timeScale;
        GameClock += FrameDelta;
    }

    internal void AdvancePhysicsClock(float step) => PhysicsClock += step;
}
