using System.Numerics;

namespace Platform;

/// <summary>
/// A world's immediate-mode GUI. Each frame's GUI pass runs every component's GUI step, ordered by the
/// depth each set in its last step (higher depth first, so lower depth draws on top; ties in creation
/// order), with the state (colour, skin, depth, enabled, layout) reset before each component. Every draw
/// is recorded in a <see cref="GuiPass"/>. A click injected with <see cref="ClickAt"/> or
/// <see cref="ClickButton"/> acts in the next pass: the control it lands on is the topmost matching one
/// in the pass the player last saw (if there was none, the first matching one in the next pass), and
/// only that control reports the click. Components reach it through the <see cref="Gui"/> and
/// <see cref="GuiLayout"/> doors.
/// </summary>
public sealed class ImmediateGui : IGuiModule
{
    private readonly World world;
    private readonly List<GuiPass> history = new();
    private GuiInjection? pending, armed;
    private GuiPass? current, previous;
    private long warnedFrame = -1;

    internal ImmediateGui(World world)
    {
        this.world = world;
        Order = new DepthOrder();
        State = new GuiState(DefaultSkin);
    }

    /// <summary>The world's GUI (installed with the world).</summary>
    public static ImmediateGui For(World world)
    {
        if (world.Gui is ImmediateGui g) return g;
        var gui = new ImmediateGui(world);
        world.Gui = gui;
        return gui;
    }

    public GuiSkin DefaultSkin { get; } = new("default");
    /// <summary>How many past passes are kept.</summary>
    public int HistoryLimit { get; set; } = 60;
    /// <summary>The kept passes, oldest first (a copy: the history moves on each frame).</summary>
    public IReadOnlyList<GuiPass> Passes
    {
        get
        {
            foreach (var p in history) p.Keep();
            return history.ToArray();
        }
    }

    public GuiPass? LastPass
    {
        get
        {
            var last = Latest;
            last?.Keep();
            return last;
        }
    }

    private GuiPass? Latest => history.Count > 0 ? history[^1] : null;
    public bool InPass => current is not null;
    /// <summary>The window last brought to the front or focused, if any.</summary>
    public int? FocusedWindow { get; internal set; }

    internal GuiState State { get; }
    public IComparer<Behaviour>? Order { get; }

    // ---- injection ----
    /// <summary>A click at a screen point (pixels from the top-left), acting in the next pass.</summary>
    public void ClickAt(Vector2 point) => pending = Resolve(new GuiInjection { Point = point }, IsClickable);

    /// <summary>A click on the button (or toggle) captioned <paramref name="label"/>, acting in the next pass.</summary>
    public void ClickButton(string label) => pending = Resolve(new GuiInjection { Label = label ?? "" }, IsClickable);

    /// <summary>Replaces the text of the text field at a point, in the next pass.</summary>
    public void TypeAt(Vector2 point, string text) =>
        pending = Resolve(new GuiInjection { Point = point, Typed = text ?? "" }, d => d.Kind == GuiDrawKind.TextField);

    private static bool IsClickable(GuiDraw d) => d.Kind is GuiDrawKind.Button or GuiDrawKind.RepeatButton or GuiDrawKind.Toggle;

    private GuiInjection Resolve(GuiInjection i, Func<GuiDraw, bool> kind)
    {
        if (Latest is { } seen)
        {
            var top = seen.Draws.LastOrDefault(d => kind(d) && i.Matches(d.Rect, d.Text));
            if (top is not null) { i.Owner = top.OwnerRef; i.Index = top.ControlIndex; }
        }
        return i;
    }

    // ---- the pass ----
    public void BeginPass()
    {
        previous = Latest;
        serial++;
        if (sparePasses.Count > 0) { current = sparePasses[^1]; sparePasses.RemoveAt(sparePasses.Count - 1); current.Refill(world.FrameCount, serial); }
        else current = new GuiPass(world.FrameCount, serial, previous?.Draws.Count ?? 0);
        armed = pending;
        pending = null;
        State.Reset(DefaultSkin, null);
    }

    public void BeforeComponent(Behaviour component)
    {
        FinishComponent();
        State.Reset(DefaultSkin, component);
    }

    public void EndPass()
    {
        FinishComponent();
        if (current is not null)
        {
            history.Add(current);
            int over = history.Count - Math.Max(1, HistoryLimit);
            if (over > 0)
            {
                for (int i = 0; i < over; i++) Retire(history[i]);
                history.RemoveRange(0, over);
            }
        }
        current = null;
        previous = null;
        armed = null;
        State.Reset(DefaultSkin, null);
    }

    // Passes and draws nobody was handed come back for the next passes: a long run's GUI then records
    // its history without garbage. A draw shared with a later pass waits for that one.
    private readonly List<GuiPass> sparePasses = new();
    private readonly List<GuiDraw> spareDraws = new();
    private long serial;

    private void Retire(GuiPass pass)
    {
        if (pass.Kept) return;
        foreach (var d in pass.Draws) if (!d.Kept && d.LastPass == pass.Serial) spareDraws.Add(d.Release());
        pass.Draws.Clear();
        if (sparePasses.Count < 4) sparePasses.Add(pass);
    }

    private void FinishComponent()
    {
        if (State.Owner is { } owner) owner.GuiDepth = State.Depth;
    }

    internal static int DepthOf(Behaviour b) => b.GuiDepth;

    /// <summary>Whether a GUI call may draw now; outside a pass it is ignored with one warning a frame.</summary>
    internal bool CanDraw()
    {
        if (current is not null) return true;
        if (warnedFrame != world.FrameCount)
        {
            warnedFrame = world.FrameCount;
            world.Log.Warning("GUI call outside the GUI pass ignored");
        }
        return false;
    }

    /// <summary>Records a draw (rect already in screen space); for controls, reports whether the injected input acts on it.</summary>
    internal GuiInjection? Draw(GuiDrawKind kind, Rect rect, string? text, GuiStyle? style, Texture? texture = null, string? value = null)
    {
        if (current is null) return null;
        text ??= "";
        GuiInjection? hit = null;
        int index = -1;
        if (kind is GuiDrawKind.Button or GuiDrawKind.RepeatButton or GuiDrawKind.Toggle or GuiDrawKind.TextField)
        {
            index = State.ControlIndex++;
            if (armed is { Consumed: false } a && (a.Typed is not null) == (kind == GuiDrawKind.TextField)
                && (a.Owner is not null ? ReferenceEquals(a.Owner, State.Owner) && a.Index == index : a.Matches(rect, text)))
            {
                a.Consumed = true;
                if (State.Enabled) hit = a;    // a disabled control swallows the click
            }
        }
        var owner = State.Owner;
        string styleName = style?.name ?? "", label = OwnerLabel(owner);
        string? textureName = texture?.name;
        var draws = current.Draws;
        // Most of a pass draws what the last one drew at the same place in its list: a draw is a value, so
        // that one stands for this one too and a still screen records its passes without new draws.
        GuiDraw draw;
        if (previous is { } last && draws.Count < last.Draws.Count && last.Draws[draws.Count] is var same
            && same.Is(kind, rect, text, styleName, State.Color, textureName, label, State.Depth, State.Enabled, hit is not null, value, owner, index))
            draw = same;
        else
        {
            if (spareDraws.Count > 0) { draw = spareDraws[^1]; spareDraws.RemoveAt(spareDraws.Count - 1); }
            else draw = new GuiDraw();
            draw.Set(kind, rect, text, styleName, State.Color, textureName, label, State.Depth, State.Enabled, hit is not null, value, owner, index);
        }
        draw.LastPass = current.Serial;
        if (current.Kept) draw.Kept = true;
        draws.Add(draw);
        return hit;
    }

    /// <summary>"name/Type" of a draw's component, made once per name: every pass draws the same controls again.</summary>
    private static string OwnerLabel(Behaviour? owner)
    {
        if (owner is null) return "-";
        var name = owner.Name;
        var known = owner.GuiLabel ??= new GuiOwnerLabel();
        if (!ReferenceEquals(known.Name, name))
        {
            known.Label = $"{name}/{owner.GetType().Name}";
            known.Name = name;
        }
        return known.Label;
    }

    private sealed class DepthOrder : IComparer<Behaviour>
    {
        public int Compare(Behaviour? x, Behaviour? y)
        {
            if (x is null || y is null) return 0;
            int c = DepthOf(y).CompareTo(DepthOf(x));
            return c != 0 ? c : x.CreationOrder.CompareTo(y.CreationOrder);
        }
    }
}

/// <summary>A component's draw label and the object name it was made for.</summary>
internal sealed class GuiOwnerLabel
{
    public string? Name;
    public string Label = "";
}

/// <summary>An injected click or typing, waiting for its pass.</summary>
internal sealed class GuiInjection
{
    public Vector2? Point;
    public string? Label;
    public string? Typed;
    public Behaviour? Owner;
    public int Index = -1;
    public bool Consumed;

    public bool Matches(Rect rect, string text) => Point is { } p ? rect.Contains(p) : text == Label;
}

/// <summary>The GUI state one component's step works with; reset before each component.</summary>
internal sealed class GuiState
{
    public Color Color, BackgroundColor, ContentColor;
    public GuiSkin Skin;
    public int Depth;
    public bool Enabled, Changed;
    public Behaviour? Owner;
    public int ControlIndex;
    public readonly Stack<Vector2> Origins = new();
    public readonly Stack<GuiLayoutGroup> Layout = new();

    public GuiState(GuiSkin skin) { Skin = skin; Reset(skin, null); }

    public void Reset(GuiSkin skin, Behaviour? owner)
    {
        Color = BackgroundColor = ContentColor = Color.white;
        Skin = skin;
        Depth = 0;
        Enabled = true;
        Changed = false;
        Owner = owner;
        ControlIndex = 0;
        Origins.Clear();
        while (Layout.Count > 0) SpareGroup(Layout.Pop());
    }

    // Layout groups begin and end in every pass: the ended ones serve the next.
    private readonly Stack<GuiLayoutGroup> spareGroups = new();

    public GuiLayoutGroup Group(Vector2 position, bool horizontal = false, bool isArea = false, Vector2? fixedSize = null, bool pushedOrigin = false)
    {
        var g = spareGroups.Count > 0 ? spareGroups.Pop() : new GuiLayoutGroup();
        g.Position = position;
        g.Horizontal = horizontal;
        g.Along = g.Across = 0;
        g.IsArea = isArea;
        g.FixedSize = fixedSize;
        g.PushedOrigin = pushedOrigin;
        return g;
    }

    public void SpareGroup(GuiLayoutGroup g) { if (spareGroups.Count < 32) spareGroups.Push(g); }

    public Vector2 Origin => Origins.Count > 0 ? Origins.Peek() : Vector2.Zero;
    public Rect ToScreen(Rect local) => local.Offset(Origin.X, Origin.Y);
}

/// <summary>An automatic-layout group: a row or a column placing its elements one after another.</summary>
internal sealed class GuiLayoutGroup
{
    public Vector2 Position;          // screen pixels of the group's top-left
    public bool Horizontal;
    public float Along, Across;
    public bool PushedOrigin;         // scroll views move the origin of what is drawn inside
    public Vector2? FixedSize;        // scroll views and sized groups advance their parent by this
    public bool IsArea;

    public Rect Place(float w, float h)
    {
        var r = Horizontal ? new Rect(Position.X + Along, Position.Y, w, h) : new Rect(Position.X, Position.Y + Along, w, h);
        Along += Horizontal ? w : h;
        Across = Math.Max(Across, Horizontal ? h : w);
        return r;
    }

    /// <summary>The size the group takes in its parent: the fixed size where given, else what its elements need.</summary>
    public Vector2 Size
    {
        get
        {
            var natural = Horizontal ? new Vector2(Along, Across) : new Vector2(Across, Along);
            return FixedSize is { } f ? new Vector2(f.X > 0 ? f.X : natural.X, f.Y > 0 ? f.Y : natural.Y) : natural;
        }
    }
}
