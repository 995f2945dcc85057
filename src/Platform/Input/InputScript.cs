using System.Numerics;

namespace Platform;

/// <summary>
/// A scripted input source for tests and bots: a queue of input actions separated by waits, played
/// one step per frame at the input snapshot. Build it fluently and attach it to a world's input:
/// <code>InputScript.Attach(world).Press("w").Wait(10).Release("w").Tap("e");</code>
/// Everything up to a wait happens in the same frame.
/// </summary>
public sealed class InputScript
{
    private readonly Queue<Action<InputState>> actions = new();

    public static InputScript Attach(World world)
    {
        var script = new InputScript();
        world.Input.Sources.Add(script.Feed);
        return script;
    }

    /// <summary>True when every queued action has been played.</summary>
    public bool IsDone => actions.Count == 0;

    public InputScript Press(string key) => Then(i => i.SetKey(key, true));
    public InputScript Release(string key) => Then(i => i.SetKey(key, false));
    public InputScript Tap(string key) => Then(i => i.TapKey(key));
    public InputScript MouseDown(int button = 0) => Then(i => i.SetMouseButton(button, true));
    public InputScript MouseUp(int button = 0) => Then(i => i.SetMouseButton(button, false));
    public InputScript Click(int button = 0) => Then(i => i.TapMouseButton(button));
    public InputScript Axis(string axis, float value) => Then(i => i.SetAxis(axis, value));
    public InputScript MoveMouse(Vector2 position) => Then(i => i.SetMousePosition(position));
    public InputScript ReleaseAll() => Then(i => i.ReleaseAll());
    public InputScript Then(Action<InputState> action) { actions.Enqueue(Barrier.Wrap(action)); return this; }

    /// <summary>Lets this many frames pass before the next actions.</summary>
    public InputScript Wait(int frames = 1)
    {
        for (int i = 0; i < frames; i++) actions.Enqueue(Barrier.Instance);
        return this;
    }

    /// <summary>Holds a key for this many frames, then releases it.</summary>
    public InputScript Hold(string key, int frames) => Press(key).Wait(frames).Release(key);

    /// <summary>
    /// Reads a script from text, one command per line or separated by ';' (the terminal and bot files):
    /// <c>press KEY</c>, <c>release KEY</c>, <c>tap KEY</c>, <c>hold KEY FRAMES</c>, <c>axis NAME VALUE</c>,
    /// <c>mouse X Y</c>, <c>click [BUTTON]</c>, <c>wait [FRAMES]</c>, <c>release all</c>. Underscores in key and axis
    /// names stand for spaces ("left_shift", "Mouse_X"). Unknown commands throw <see cref="FormatException"/>.
    /// </summary>
    public InputScript Parse(string text)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var raw in (text ?? "").Split('\n', ';'))
        {
            var parts = raw.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            string Arg(int i) => i < parts.Length ? parts[i].Replace('_', ' ') : throw new FormatException($"input script: \"{raw.Trim()}\" needs more arguments");
            float Num(int i) => float.TryParse(Arg(i), System.Globalization.NumberStyles.Float, inv, out var v) ? v : throw new FormatException($"input script: bad number in \"{raw.Trim()}\"");
            switch (parts[0].ToLowerInvariant())
            {
                case "press": Press(Arg(1)); break;
                case "release" when parts.Length > 1 && parts[1] == "all": ReleaseAll(); break;
                case "release": Release(Arg(1)); break;
                case "tap": Tap(Arg(1)); break;
                case "hold": Hold(Arg(1), (int)Num(2)); break;
                case "axis": Axis(Arg(1), Num(2)); break;
                case "mouse": MoveMouse(new Vector2(Num(1), Num(2))); break;
                case "click": Click(parts.Length > 1 ? (int)Num(1) : 0); break;
                case "wait": Wait(parts.Length > 1 ? Math.Max(0, (int)Num(1)) : 1); break;
                default: throw new FormatException($"input script: unknown command \"{parts[0]}\"");
            }
        }
        return this;
    }

    internal void Feed(InputState input)
    {
        while (actions.Count > 0)
        {
            var a = actions.Dequeue();
            if (ReferenceEquals(a, Barrier.Instance)) return;
            a(input);
        }
    }

    private static class Barrier
    {
        public static readonly Action<InputState> Instance = _ => { };
        public static Action<InputState> Wrap(Action<InputState> a) => ReferenceEquals(a, Instance) ? (i => a(i)) : a;
    }
}
