using System.Numerics;

namespace Platform;

/// <summary>
/// Per-world input: keys by name and mouse buttons with down/held/up edges per frame, named axes
/// (raw and smoothed), the mouse position and the cursor state. Sources (scripts, bots, touch
/// controls, the terminal) write the raw state at any time; the main loop takes a snapshot at the
/// start of each frame, after running <see cref="Sources"/>.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> rawKeys = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> held = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> down = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> up = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> pressedSinceSnapshot = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, float> rawAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> smoothed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisSmoothing> smoothing = new(StringComparer.Ordinal)
    {
        [Axes.Horizontal] = AxisSmoothing.Keys,
        [Axes.Vertical] = AxisSmoothing.Keys,
    };
    private readonly HashSet<string> deltaAxes = new(StringComparer.Ordinal) { Axes.MouseX, Axes.MouseY, Axes.MouseScrollWheel };

    private Vector2 rawMouse;

    /// <summary>Mouse (or pointer) position in pixels from the bottom-left of the screen, as of this frame.</summary>
    public Vector2 MousePosition
    {
        get => mouse;
        set { SetMousePosition(value); mouse = rawMouse; }
    }
    private Vector2 mouse;
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>Sources that feed this input each frame before the snapshot (scripts, bots, touch controls).</summary>
    public List<Action<InputState>> Sources { get; } = new();

    // ---- writing (sources) ----
    public void SetKey(string key, bool pressed)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (pressed) { if (rawKeys.Add(key)) pressedSinceSnapshot.Add(key); }
        else rawKeys.Remove(key);
    }

    /// <summary>Presses and releases a key within one frame: it reads as down (and up) in the next frame.</summary>
    public void TapKey(string key) { if (!string.IsNullOrEmpty(key)) pressedSinceSnapshot.Add(key); }

    public void SetMouseButton(int button, bool pressed) => SetKey(MouseKey(button), pressed);
    public void TapMouseButton(int button) => TapKey(MouseKey(button));

    /// <summary>Sets an axis's raw value. Mouse and scroll axes are per-frame deltas: they fall back to 0 after one snapshot.</summary>
    public void SetAxis(string axis, float value)
    {
        if (string.IsNullOrEmpty(axis)) return;
        rawAxes[axis] = float.IsFinite(value) ? Math.Clamp(value, -1000f, 1000f) : 0f;
    }

    public void SetMousePosition(Vector2 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y)) rawMouse = position;
    }

    /// <summary>How the smoothed form of an axis follows its raw value; unlisted axes are not smoothed.</summary>
    public void SetSmoothing(string axis, AxisSmoothing? value)
    {
        if (value is null) smoothing.Remove(axis); else smoothing[axis] = value.Value;
    }

    /// <summary>Marks an axis as a per-frame delta (like mouse motion): its raw value is cleared after each snapshot.</summary>
    public void SetDeltaAxis(string axis, bool isDelta)
    {
        if (isDelta) deltaAxes.Add(axis); else deltaAxes.Remove(axis);
    }

    public void ReleaseAll() { rawKeys.Clear(); rawAxes.Clear(); }

    // the usual buttons by constant: they are asked about every frame
    internal static string MouseKey(int button) => button switch
    {
        0 => "mouse 0", 1 => "mouse 1", 2 => "mouse 2", 3 => "mouse 3", 4 => "mouse 4",
        _ => "mouse " + button,
    };

    internal void BeginFrame(float deltaSeconds)
    {
        foreach (var s in Sources) s(this);
        down.Clear(); up.Clear();
        foreach (var k in pressedSinceSnapshot) if (!held.Contains(k)) down.Add(k);
        foreach (var k in held) if (!rawKeys.Contains(k)) up.Add(k);
        foreach (var k in pressedSinceSnapshot) if (!rawKeys.Contains(k) && !held.Contains(k)) up.Add(k);
        held.Clear();
        held.UnionWith(rawKeys);
        pressedSinceSnapshot.Clear();
        axes.Clear();
        foreach (var (k, v) in rawAxes) axes[k] = v;
        foreach (var k in deltaAxes) rawAxes.Remove(k);
        KeyboardAxis(Axes.Horizontal, "d", Keys.RightArrow, "a", Keys.LeftArrow);
        KeyboardAxis(Axes.Vertical, "w", Keys.UpArrow, "s", Keys.DownArrow);
        mouse = rawMouse;
        Smooth(float.IsFinite(deltaSeconds) ? Math.Max(0f, deltaSeconds) : 0f);
    }

    /// <summary>The movement keys drive their axis, as a stick does, where nothing set the axis itself this frame.</summary>
    private void KeyboardAxis(string axis, string plus, string plusArrow, string minus, string minusArrow)
    {
        if (axes.TryGetValue(axis, out var set) && set != 0f) return;
        float v = (held.Contains(plus) || held.Contains(plusArrow) ? 1f : 0f) - (held.Contains(minus) || held.Contains(minusArrow) ? 1f : 0f);
        if (v != 0f) axes[axis] = v;
    }

    private void Smooth(float dt)
    {
        foreach (var (axis, s) in smoothing)
        {
            float target = GetAxisRaw(axis);
            float v = smoothed.TryGetValue(axis, out var cur) ? cur : 0f;
            if (s.Snap && target != 0f && MathF.Sign(target) != MathF.Sign(v) && v != 0f) v = 0f;
            float rate = target == 0f ? s.Gravity : s.Sensitivity;
            v = rate <= 0f ? target : MathX.MoveTowards(v, target, rate * dt);
            if (MathF.Abs(v) < 1e-5f) v = 0f;
            smoothed[axis] = v;
        }
    }

    // ---- reading (game code) ----
    public bool GetKey(string key) => key is not null && (held.Contains(key) || down.Contains(key));
    public bool GetKeyDown(string key) => key is not null && down.Contains(key);
    public bool GetKeyUp(string key) => key is not null && up.Contains(key);
    public bool GetMouseButton(int b) => GetKey(MouseKey(b));
    public bool GetMouseButtonDown(int b) => GetKeyDown(MouseKey(b));
    public bool GetMouseButtonUp(int b) => GetKeyUp(MouseKey(b));
    public float GetAxisRaw(string axis) => axis is not null && axes.TryGetValue(axis, out var v) ? v : 0f;

    /// <summary>The smoothed value of an axis: it moves towards the raw value at the axis's rates (unsmoothed axes read raw).</summary>
    public float GetAxis(string axis) =>
        axis is not null && smoothing.ContainsKey(axis) ? (smoothed.TryGetValue(axis, out var v) ? v : 0f) : GetAxisRaw(axis!);

    public bool AnyKey => held.Count > 0 || down.Count > 0;
    public bool AnyKeyDown => down.Count > 0;
}

/// <summary>How a smoothed axis follows its raw value, in units per second.</summary>
/// <param name="Sensitivity">Speed towards a non-zero raw value.</param>
/// <param name="Gravity">Speed back to 0 when the raw value is 0.</param>
/// <param name="Snap">Jump to 0 first when the raw value changes sign.</param>
public readonly record struct AxisSmoothing(float Sensitivity, float Gravity, bool Snap)
{
    /// <summary>The usual keyboard movement axes: full travel in a third of a second, snapping on reversal.</summary>
    public static AxisSmoothing Keys => new(3f, 3f, true);
}

/// <summary>The names of the standard axes.</summary>
public static class Axes
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseScrollWheel = "Mouse ScrollWheel";
}

/// <summary>Key names as the input knows them (case does not matter). Letters are their own names ("w", "e").</summary>
public static class Keys
{
    public const string Tab = "tab";
    public const string Return = "return";
    public const string Escape = "escape";
    public const string Space = "space";
    public const string Backspace = "backspace";
    public const string LeftShift = "left shift";
    public const string RightShift = "right shift";
    public const string LeftControl = "left ctrl";
    public const string RightControl = "right ctrl";
    public const string LeftAlt = "left alt";
    public const string UpArrow = "up";
    public const string DownArrow = "down";
    public const string LeftArrow = "left";
    public const string RightArrow = "right";
    /// <summary>A top-row digit key ("1").</summary>
    public static string Alpha(int digit) => digit.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>A keypad digit key ("[1]"), distinct from the top row.</summary>
    public static string Keypad(int digit) => "[" + digit.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
    public static string Mouse(int button) => InputState.MouseKey(button);
}
