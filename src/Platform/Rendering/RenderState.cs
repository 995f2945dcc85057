using System.Numerics;

namespace Platform;

/// <summary>
/// A world's rendering state: quality level, shadow and fog settings, the screen, its cameras and
/// particle systems. Nothing is drawn; the state is kept for the game and its tests. Static doors
/// (<see cref="QualitySettings"/>, <see cref="Screen"/>, <see cref="RenderSettings"/>, <see cref="Camera.main"/>)
/// act on the current world.
/// </summary>
public sealed class RenderState : IFrameModule
{
    private readonly World world;
    private readonly List<Camera> cameras = new();
    private readonly List<ParticleSystem> particles = new();
    private readonly List<ParticleSystem> scratch = new();

    private RenderState(World world)
    {
        this.world = world;
    }

    public static RenderState For(World world) =>
        world.Rendering ??= PlatformService.Of(world, w => new RenderState(w));

    public QualityState Quality { get; } = new();
    public ShadowState Shadows { get; } = new();
    public ScreenState Screen { get; } = new();
    public bool FogEnabled { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera" on an active object, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras) if (c && c.isActiveAndEnabled && c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    public IEnumerable<Camera> Cameras => cameras.Where(c => c && c.isActiveAndEnabled);

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(ParticleSystem p) { if (!particles.Contains(p)) particles.Add(p); }
    internal void Remove(ParticleSystem p) => particles.Remove(p);

    public void BeforeFrameHooks()
    {
        Screen.ApplyPending();
        float dt = world.Time.DeltaTime;
        scratch.Clear();
        scratch.AddRange(particles);
        foreach (var p in scratch) if (p && p.isActiveAndEnabled) p.Advance(dt);
    }
}

/// <summary>Named quality levels and the current one.</summary>
public sealed class QualityState
{
    private string[] names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    private int level = 3;

    public IReadOnlyList<string> Names => names;
    public int Level => level;
    public string LevelName => names[level];
    /// <summary>Whether the last change applied the expensive changes (anti-aliasing and the like).</summary>
    public bool LastAppliedExpensiveChanges { get; private set; }
    public int ChangeCount { get; private set; }

    /// <summary>Replaces the level names (at least one); the level is kept within them.</summary>
    public void SetNames(params string[] newNames)
    {
        if (newNames is null || newNames.Length == 0) return;
        names = newNames.Select(n => n ?? "").ToArray();
        level = Math.Clamp(level, 0, names.Length - 1);
    }

    public void Set(int newLevel, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(newLevel, 0, names.Length - 1);
        LastAppliedExpensiveChanges = applyExpensiveChanges;
        ChangeCount++;
    }
}

public enum ShadowQuality { Disable, HardOnly, All }

/// <summary>Shadow settings: mode, cascades (1, 2 or 4), distance, near-plane offset and cascade splits.</summary>
public sealed class ShadowState
{
    private int cascades = 4;
    private float distance = 150f, nearOffset = 3f, split2 = 1f / 3f;
    private Vector3 split4 = new(0.067f, 0.2f, 0.467f);

    public ShadowQuality Mode { get; set; } = ShadowQuality.All;
    public int Cascades { get => cascades; set => cascades = value <= 1 ? 1 : value < 4 ? 2 : 4; }
    public float Distance { get => distance; set { if (float.IsFinite(value) && value >= 0f) distance = value; } }
    public float NearPlaneOffset { get => nearOffset; set { if (float.IsFinite(value)) nearOffset = value; } }
    public float TwoCascadeSplit { get => split2; set { if (float.IsFinite(value)) split2 = Math.Clamp(value, 0f, 1f); } }
    public Vector3 FourCascadeSplit { get => split4; set { if (MathX.IsFinite(value)) split4 = Vector3.Clamp(value, Vector3.Zero, Vector3.One); } }
}

/// <summary>A screen mode: width and height in pixels and refresh rate.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate = 60)
{
    public override string ToString() => $"{width} x {height} @ {refreshRate}Hz";
}

/// <summary>
/// The screen: size, supported resolutions and full-screen flag. A resolution or full-screen change
/// takes effect at the start of the next frame; until then the old values read back.
/// </summary>
public sealed class ScreenState
{
    private Resolution[] resolutions =
    {
        new(800, 600), new(1024, 768), new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080),
    };
    private (int W, int H, bool Full)? pending;

    public int Width { get; private set; } = 1920;
    public int Height { get; private set; } = 1080;
    public bool FullScreen { get; private set; } = true;
    public float Dpi { get; set; } = 96f;
    public Resolution Current => new(Width, Height);
    public IReadOnlyList<Resolution> Resolutions => resolutions;

    public void SetResolutions(params Resolution[] list)
    {
        if (list is { Length: > 0 }) resolutions = list.Where(r => r.width > 0 && r.height > 0).ToArray();
    }

    /// <summary>Asks for a size and full-screen mode; sizes below 1 pixel are ignored.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1) return;
        pending = (width, height, fullScreen);
    }

    public void SetFullScreen(bool fullScreen) => pending = (pending?.W ?? Width, pending?.H ?? Height, fullScreen);

    /// <summary>Sets the size at once (tests and the headless program).</summary>
    public void Resize(int width, int height)
    {
        if (width < 1 || height < 1) return;
        Width = width; Height = height;
    }

    internal void ApplyPending()
    {
        if (pending is not { } p) return;
        pending = null;
        Width = p.W; Height = p.H; FullScreen = p.Full;
    }
}

/// <summary>The current world's quality levels and shadow settings.</summary>
public static class QualitySettings
{
    private static RenderState S => RenderState.For(World.Current);
    public static string[] names => S.Quality.Names.ToArray();
    public static int GetQualityLevel() => S.Quality.Level;
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => S.Quality.Set(level, applyExpensiveChanges);
    public static void IncreaseLevel(bool applyExpensiveChanges = false) => S.Quality.Set(S.Quality.Level + 1, applyExpensiveChanges);
    public static void DecreaseLevel(bool applyExpensiveChanges = false) => S.Quality.Set(S.Quality.Level - 1, applyExpensiveChanges);
    public static ShadowQuality shadows { get => S.Shadows.Mode; set => S.Shadows.Mode = value; }
    public static int shadowCascades { get => S.Shadows.Cascades; set => S.Shadows.Cascades = value; }
    public static float shadowDistance { get => S.Shadows.Distance; set => S.Shadows.Distance = value; }
    public static float shadowNearPlaneOffset { get => S.Shadows.NearPlaneOffset; set => S.Shadows.NearPlaneOffset = value; }
    public static float shadowCascade2Split { get => S.Shadows.TwoCascadeSplit; set => S.Shadows.TwoCascadeSplit = value; }
    public static Vector3 shadowCascade4Split { get => S.Shadows.FourCascadeSplit; set => S.Shadows.FourCascadeSplit = value; }
}

/// <summary>The current world's scene-wide render settings.</summary>
public static class RenderSettings
{
    public static bool fog { get => RenderState.For(World.Current).FogEnabled; set => RenderState.For(World.Current).FogEnabled = value; }
}

/// <summary>The current world's screen.</summary>
public static class Screen
{
    private static ScreenState S => RenderState.For(World.Current).Screen;
    public static int width => S.Width;
    public static int height => S.Height;
    public static float dpi => S.Dpi;
    public static bool fullScreen { get => S.FullScreen; set => S.SetFullScreen(value); }
    public static Resolution currentResolution => S.Current;
    public static Resolution[] resolutions => S.Resolutions.ToArray();
    public static void SetResolution(int width, int height, bool fullScreen) => S.SetResolution(width, height, fullScreen);
}
