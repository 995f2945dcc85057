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
    private readonly Dictionary<Behaviour, int> depths = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Behaviour, (string Name, string Label)> ownerLabels = new(ReferenceEqualityComparer.Instance);
    private readonly List<GuiPass> history = new();
    private GuiInjection? pending, armed;
    private GuiPass? current;
    private long warnedFrame = -1;

    internal ImmediateGui(World world)
    {
        this.world = world;
        Order = new DepthOrder(this);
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
    public IReadOnlyList<GuiPass> Passes => history;
    public GuiPass? LastPass => history.Count > 0 ? history[^1] : null;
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
        if (LastPass is { } seen)
        {
            var top = seen.Draws.LastOrDefault(d => kind(d) && i.Matches(d.Rect, d.Text));
            if (top is not null) { i.Owner = top.OwnerRef; i.Index = top.ControlIndex; }
        }
        return i;
    }

    // ---- the pass ----
    public void BeginPass()
    {
        current = new GuiPass(world.FrameCount);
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
            if (history.Count > Math.Max(1, HistoryLimit)) history.RemoveRange(0, history.Count - Math.Max(1, HistoryLimit));
        }
        foreach (var dead in depths.Keys.Where(b => b.IsDestroyed).ToList()) depths.Remove(dead);
        current = null;
        armed = null;
        State.Reset(DefaultSkin, null);
    }

    private void FinishComponent()
    {
        if (State.Owner is { } owner) depths[owner] = State.Depth;
    }

    internal int DepthOf(Behaviour b) => depths.TryGetValue(b, out var d) ? d : 0;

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
        current.Draws.Add(new GuiDraw(kind, rect, text, style?.name ?? "", State.Color, texture?.name,
            OwnerLabel(owner), State.Depth, State.Enabled, hit is not null, value)
        { OwnerRef = owner, ControlIndex = index });
        return hit;
    }

    /// <summary>"name/Type" of a draw's component, made once per name: every pass draws the same controls again.</summary>
    private string OwnerLabel(Behaviour? owner)
    {
        if (owner is null) return "-";
        var name = owner.Name;
        if (ownerLabels.TryGetValue(owner, out var known) && ReferenceEquals(known.Name, name)) return known.Label;
        if (ownerLabels.Count >= 4096) ownerLabels.Clear(); // components come and go: keep only the recent ones
        var label = $"{name}/{owner.GetType().Name}";
        ownerLabels[owner] = (name, label);
        return label;
    }

    private sealed class DepthOrder(ImmediateGui gui) : IComparer<Behaviour>
    {
        public int Compare(Behaviour? x, Behaviour? y)
        {
            if (x is null || y is null) return 0;
            int c = gui.DepthOf(y).CompareTo(gui.DepthOf(x));
            return c != 0 ? c : x.CreationOrder.CompareTo(y.CreationOrder);
        }
    }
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
        Layout.Clear();
    }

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
