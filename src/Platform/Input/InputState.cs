using System.Numerics;

namespace Platform;

/// <summary>
/// Per-world input: keys by name and mouse buttons with down/held/up edges per frame, named axes,
/// the mouse position and the cursor state. Sources (scripts, bots, touch controls, the terminal)
/// write the raw state at any time; the main loop takes a snapshot at the start of each frame.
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

    public Vector2 MousePosition { get; set; }
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>Sources that feed this input each frame before the snapshot (scripts, bots, touch controls).</summary>
    public List<Action<InputState>> Sources { get; } = new();

    // ---- writing (sources) ----
    public void SetKey(string key, bool pressed)
    {
        if (pressed) { if (rawKeys.Add(key)) pressedSinceSnapshot.Add(key); }
        else rawKeys.Remove(key);
    }

    /// <summary>Presses and releases a key within one frame: it reads as down (and up) in the next frame.</summary>
    public void TapKey(string key) { pressedSinceSnapshot.Add(key); }

    public void SetMouseButton(int button, bool pressed) => SetKey(MouseKey(button), pressed);
    public void SetAxis(string axis, float value) => rawAxes[axis] = float.IsFinite(value) ? Math.Clamp(value, -1000f, 1000f) : 0f;
    public void ReleaseAll() { rawKeys.Clear(); rawAxes.Clear(); }

    internal static string MouseKey(int button) => "mouse " + button;

    internal void BeginFrame()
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
    }

    // ---- reading (game code) ----
    public bool GetKey(string key) => held.Contains(key) || down.Contains(key);
    public bool GetKeyDown(string key) => down.Contains(key);
    public bool GetKeyUp(string key) => up.Contains(key);
    public bool GetMouseButton(int b) => GetKey(MouseKey(b));
    public bool GetMouseButtonDown(int b) => GetKeyDown(MouseKey(b));
    public bool GetMouseButtonUp(int b) => GetKeyUp(MouseKey(b));
    public float GetAxisRaw(string axis) => axes.TryGetValue(axis, out var v) ? v : 0f;
    public float GetAxis(string axis) => GetAxisRaw(axis);
    public bool AnyKey => held.Count > 0 || down.Count > 0;
}
