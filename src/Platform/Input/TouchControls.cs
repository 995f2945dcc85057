using System.Numerics;

namespace Platform;

/// <summary>
/// The on-screen touch controls of one world: virtual sticks and buttons that feed the same axes and
/// keys as a keyboard, so game code reads them through <see cref="GameInput"/> like any other input.
/// Touches are set by the touch screen (or a test or bot) at any time; the controls write them into
/// the input at the next snapshot.
/// </summary>
public sealed class TouchControls
{
    private readonly List<VirtualStick> sticks = new();
    private readonly List<VirtualButton> buttons = new();

    private TouchControls(InputState input) => input.Sources.Add(Feed);

    /// <summary>The world's touch controls, created (and hooked into its input) on first use.</summary>
    public static TouchControls For(World world) =>
        PlatformService.Of(world, w => new TouchControls(w.Input));

    public IReadOnlyList<VirtualStick> Sticks => sticks;
    public IReadOnlyList<VirtualButton> Buttons => buttons;

    /// <summary>Adds a stick writing its x and y to two axes (by default the movement axes).</summary>
    public VirtualStick AddStick(string name, string xAxis = Axes.Horizontal, string yAxis = Axes.Vertical)
    {
        var s = new VirtualStick(name, xAxis, yAxis);
        sticks.Add(s);
        return s;
    }

    /// <summary>Adds a button that holds a key while it is touched.</summary>
    public VirtualButton AddButton(string name, string key)
    {
        var b = new VirtualButton(name, key);
        buttons.Add(b);
        return b;
    }

    public VirtualStick? Stick(string name) => sticks.Find(s => s.Name == name);
    public VirtualButton? Button(string name) => buttons.Find(b => b.Name == name);

    private void Feed(InputState input)
    {
        foreach (var s in sticks) s.Feed(input);
        foreach (var b in buttons) b.Feed(input);
    }
}

/// <summary>An on-screen stick: a deflection in the unit circle, written to two axes while touched.</summary>
public sealed class VirtualStick
{
    private bool wasTouched;

    internal VirtualStick(string name, string xAxis, string yAxis) { Name = name; XAxis = xAxis; YAxis = yAxis; }

    public string Name { get; }
    public string XAxis { get; }
    public string YAxis { get; }
    public bool IsTouched { get; private set; }
    public Vector2 Value { get; private set; }

    /// <summary>Touches the stick with a deflection; it is clamped to the unit circle (non-finite values read as centred).</summary>
    public void Touch(Vector2 deflection)
    {
        if (!float.IsFinite(deflection.X) || !float.IsFinite(deflection.Y)) deflection = Vector2.Zero;
        if (deflection.LengthSquared() > 1f) deflection = Vector2.Normalize(deflection);
        Value = deflection;
        IsTouched = true;
    }

    public void Release() { IsTouched = false; Value = Vector2.Zero; }

    internal void Feed(InputState input)
    {
        // While untouched the stick leaves the axes to other sources; it centres them once on release.
        if (IsTouched || wasTouched)
        {
            input.SetAxis(XAxis, Value.X);
            input.SetAxis(YAxis, Value.Y);
        }
        wasTouched = IsTouched;
    }
}

/// <summary>An on-screen button holding a key while touched; a tap reads as one press.</summary>
public sealed class VirtualButton
{
    private bool wasPressed, tapPending;

    internal VirtualButton(string name, string key) { Name = name; Key = key; }

    public string Name { get; }
    public string Key { get; }
    public bool IsPressed { get; private set; }

    public void Press() => IsPressed = true;
    public void Release() => IsPressed = false;
    /// <summary>Presses and lifts within one frame: the key reads as down in the next frame.</summary>
    public void Tap() => tapPending = true;

    internal void Feed(InputState input)
    {
        if (IsPressed != wasPressed) input.SetKey(Key, IsPressed);
        wasPressed = IsPressed;
        if (tapPending) { input.TapKey(Key); tapPending = false; }
    }
}
