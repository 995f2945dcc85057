/*
 * Tests the immediate-mode GUI, where components redraw their controls in OnGuiPass each frame and
 * learn of input from the return values. Small Behaviours draw known controls, the tests queue
 * clicks or typing on the world's ImmediateGui, and a following Step runs the pass that delivers
 * them. Results are read from the component's own fields or from the recorded passes, which keep
 * every draw's kind, text, rectangle and colour. The later tests cover how passes and draws are
 * reused and released as the history moves on.
 */
using System.Numerics;
using Platform;
using TestSupport;

namespace Platform.Tests.Gui;

public class ImmediateGuiTests
{
    /// <summary>
    /// Records the frame with each press, so a click that is answered late or twice can be seen.
    /// SecondRect lets a test lay "Quit" over "Play".
    /// </summary>
    private sealed class Menu : Behaviour
    {
        public readonly List<(long frame, string button)> Pressed = new();
        public Func<Rect>? SecondRect;
        protected override void OnGuiPass()
        {
            if (Platform.Gui.Button(new Rect(10, 10, 100, 20), "Play")) Pressed.Add((Clock.FrameCount, "Play"));
            if (Platform.Gui.Button(SecondRect?.Invoke() ?? new Rect(10, 40, 100, 20), "Quit")) Pressed.Add((Clock.FrameCount, "Quit"));
        }
    }

    private sealed class Tinter : Behaviour
    {
        public Color? Set;
        public int Depth;
        public Color Seen;
        protected override void OnGuiPass()
        {
            // Read before the component sets its own colour, so Seen is what the pass handed over.
            Seen = Platform.Gui.color;
            // Depth is set from inside the pass, so it can order the components no sooner than the
            // next one. Tests therefore step at least twice before they look at the order.
            Platform.Gui.depth = Depth;
            if (Set is { } c) Platform.Gui.color = c;
            Platform.Gui.Box(new Rect(0, 0, 50, 50), Name);
        }
    }

    private static ImmediateGui GuiOf(TestGame g) => ImmediateGui.For(g.World);

    [Fact]
    public void ButtonIsTrueOnlyInThePassAfterTheClickAndOnlyForItsRectangle()
    {
        var game = new TestGame();
        var menu = game.Spawn("menu", new Menu());
        game.Step(2);
        // y 45 lies in Quit's 40 to 60 and outside Play's 10 to 30. The click is queued, so
        // Pressed stays empty until the next Step.
        GuiOf(game).ClickAt(new Vector2(50, 45));      // inside "Quit" only
        Assert.Empty(menu.Pressed);
        game.Step();
        long clickedFrame = game.World.FrameCount;
        // Further passes with no new click must not report the press again.
        game.Step(3);
        Assert.Equal(new[] { (clickedFrame, "Quit") }, menu.Pressed);
        Assert.True(GuiOf(game).Passes.Single(p => p.Frame == clickedFrame).OfKind(GuiDrawKind.Button).Single(d => d.Hit).Text == "Quit");

        GuiOf(game).ClickAt(new Vector2(500, 500));    // on nothing
        game.Step(2);
        Assert.Single(menu.Pressed);
    }

    [Fact]
    public void LabelledClickAndTheTopmostOfOverlappingButtons()
    {
        var game = new TestGame();
        // Both buttons share one rectangle. A click by position goes to the one drawn last, while
        // ClickButton reaches the covered one by its text.
        var menu = game.Spawn("menu", new Menu { SecondRect = () => new Rect(10, 10, 100, 20) });   // "Quit" drawn over "Play"
        game.Step();
        GuiOf(game).ClickAt(new Vector2(20, 15));
        game.Step();
        GuiOf(game).ClickButton("Play");
        game.Step();
        Assert.Equal(new[] { "Quit", "Play" }, menu.Pressed.Select(p => p.button));
    }

    [Fact]
    public void ColourAndDepthAreResetForEachComponentAndDepthOrdersThem()
    {
        var game = new TestGame();
        var red = game.Spawn("red", new Tinter { Set = new Color(2f, 0f, 0f), Depth = 0 });
        var back = game.Spawn("back", new Tinter { Depth = 5 });
        game.Step(2);
        Assert.Equal(Color.white, back.Seen);          // not the colour the other one left
        Assert.Equal(Color.white, red.Seen);
        var pass = GuiOf(game).LastPass!;
        Assert.Equal(new[] { "back", "red" }, pass.Draws.Select(d => d.Text));   // higher depth drawn first (behind)
        // "red" is second because its depth 0 comes after 5.
        Assert.Equal(2f, pass.Draws[1].Color.r);       // over-bright tint kept
        Assert.Contains("Box (0, 0, 50x50) \"red\"", ScreenDump.Describe(game.World));
    }

    [Fact]
    public void TheOrderFollowsDepthsThatChangeAndStepsThatComeAndGo()
    {
        var game = new TestGame();
        var steps = new List<Tinter>();
        // Depths are 0, 1, 2, 0, 1 for t0 to t4, which gives ties to order as well as different
        // depths.
        for (int i = 0; i < 5; i++) steps.Add(game.Spawn("t" + i, new Tinter { Depth = i % 3 }));
        game.Step(2);
        string Order() => string.Join(",", GuiOf(game).LastPass!.Draws.Select(d => d.Text));
        // deepest first, equal depths in creation order
        Assert.Equal("t2,t1,t4,t0,t3", Order());
        steps[0].Depth = 7;
        steps[3].gameObject.SetActive(false);
        game.Step(2);   // the new depth counts from the pass after it was set
        Assert.Equal("t0,t2,t1,t4", Order());
        steps[3].gameObject.SetActive(true);
        steps.Add(game.Spawn("t5", new Tinter { Depth = 1 }));
        steps[2].Depth = -1;
        // Depths are now t0 7, t1, t4 and t5 1, t3 0 and t2 -1. t3 returns to its place by depth,
        // and the new t5 follows t1 and t4, which are older.
        game.Step(3);
        Assert.Equal("t0,t1,t4,t5,t3,t2", Order());
        for (int i = 6; i < 20; i++) game.Spawn("t" + i, new Tinter { Depth = 9 });   // many new at once
        game.Step(3);
        // Ties follow creation, not name: sorted as text, t10 would come before t6.
        Assert.Equal("t6,t7,t8,t9,t10,t11,t12,t13,t14,t15,t16,t17,t18,t19,t0,t1,t4,t5,t3,t2", Order());
    }

    /// <summary>
    /// The controls hold no state of their own. Each call takes the present value and returns the
    /// new one, so the form must store the result or the edit is lost.
    /// </summary>
    private sealed class Form : Behaviour
    {
        public string Player = "";
        public bool Sound;
        public Vector2 Scroll;
        public readonly List<string> Clicked = new();
        protected override void OnGuiPass()
        {
            Platform.Gui.Window(1, new Rect(100, 100, 300, 200), Contents, "Settings");
        }
        private void Contents(int id)
        {
            GuiLayout.BeginVertical();
            GuiLayout.Label("Name");
            Player = GuiLayout.TextField(Player, GuiLayout.Width(120));
            GuiLayout.Space(10);
            GuiLayout.BeginHorizontal();
            Sound = GuiLayout.Toggle(Sound, "Sound", GuiLayout.Width(80));
            // Applies to the controls that follow, so it is switched back on right after "Locked"
            // to leave the rest of the window usable.
            Platform.Gui.enabled = false;
            if (GuiLayout.Button("Locked", GuiLayout.Width(60), GuiLayout.Height(30))) Clicked.Add("Locked");
            Platform.Gui.enabled = true;
            GuiLayout.EndHorizontal();
            Scroll = GuiLayout.BeginScrollView(Scroll, GuiLayout.Width(200), GuiLayout.Height(50));
            if (GuiLayout.Button("Row", GuiLayout.Width(100))) Clicked.Add("Row");
            GuiLayout.EndScrollView();
            GuiLayout.EndVertical();
        }
    }

    [Fact]
    public void WindowsLayoutTogglesTextFieldsAndDisabledControls()
    {
        var game = new TestGame();
        var form = game.Spawn("form", new Form { Scroll = new Vector2(0, 5) });
        game.Step(2);
        var draws = GuiOf(game).LastPass!.Draws;
        // Takes the first draw with that text, so the labels in the form need to differ.
        Rect At(string text) => draws.First(d => d.Text == text).Rect;
        Assert.Equal(new Rect(100, 100, 300, 200), At("Settings"));
        // Contents start at the window's own corner, with nothing set aside for the title. The
        // natural width fits 8 per character plus 10: 42 for "Name", and 50 for "below" in the
        // columns test.
        Assert.Equal(new Rect(100, 100, 42, 22), At("Name"));
        Assert.Equal(new Rect(100, 122, 120, 22), draws.Single(d => d.Kind == GuiDrawKind.TextField).Rect);
        // The field ends at 122 + 22 = 144, and Space(10) brings this row to 154. "Locked" starts
        // at 100 + 80 = 180, and its height of 30 makes the row end at 184.
        Assert.Equal(new Rect(100, 154, 80, 22), At("Sound"));
        Assert.Equal(new Rect(180, 154, 60, 30), At("Locked"));
        Assert.Equal(new Rect(100, 179, 100, 22), At("Row"));   // scroll view at y 184, content scrolled up by 5

        var gui = GuiOf(game);
        // The point is inside the text field, which spans x 100 to 220 and y 122 to 144. Each
        // input gets its own Step, so one pass handles one event.
        gui.TypeAt(new Vector2(110, 130), "Ann");
        game.Step();
        gui.ClickButton("Sound");
        game.Step();
        gui.ClickButton("Locked");
        game.Step();
        // Row is drawn from y 179 to 201 but the scroll view begins at 184, so 185 hits its
        // visible part.
        gui.ClickAt(new Vector2(150, 185));
        game.Step();
        Assert.Equal(("Ann", true), (form.Player, form.Sound));
        Assert.Equal(new[] { "Row" }, form.Clicked);
    }

    private sealed class Columns : Behaviour
    {
        protected override void OnGuiPass()
        {
            GuiLayout.BeginArea(new Rect(10, 10, 400, 300));
            GuiLayout.BeginHorizontal();
            // The height is fixed at 100 though the box inside needs 30, while the width is left
            // to the content and becomes 150.
            GuiLayout.BeginVertical(GuiLayout.Height(100));
            GuiLayout.Box("wide column", GuiLayout.Width(150), GuiLayout.Height(30));
            GuiLayout.EndVertical();
            GuiLayout.Button("next");
            GuiLayout.EndHorizontal();
            GuiLayout.Label("below");
            GuiLayout.EndArea();
        }
    }

    [Fact]
    public void NestedGroupsTakeTheirFixedOrNaturalSize()
    {
        var game = new TestGame();
        game.Spawn("cols", new Columns());
        game.Step(2);
        var draws = GuiOf(game).LastPass!.Draws;
        // x is the area's 10 plus 150. The "below" label's y is 10 plus the row's 100.
        Assert.Equal(new Rect(160, 10, 42, 22), draws.Single(d => d.Text == "next").Rect);     // after the 150 px wide column
        Assert.Equal(new Rect(10, 110, 50, 22), draws.Single(d => d.Text == "below").Rect);   // under the 100 px high row
    }

    [Fact]
    public void CallsOutsideThePassAreIgnoredAndWorldsDoNotShare()
    {
        var a = new TestGame();
        var b = new TestGame();
        a.Do(() =>
        {
            // Do runs outside OnGuiPass, so the button answers false and the call is logged
            // instead of drawn.
            Assert.False(Platform.Gui.Button(new Rect(0, 0, 10, 10), "x"));
            Platform.Gui.color = Color.red;
        });
        a.AssertLogged("GUI call outside the GUI pass");
        Assert.Equal(Color.white, b.Do(() => Platform.Gui.color));
        Assert.NotSame(ImmediateGui.For(a.World), ImmediateGui.For(b.World));
    }

    [Fact]
    public void SkinStylesAndTextures()
    {
        var game = new TestGame();
        var skin = new GuiSkin("hud");
        // A copy keeps the name of its source, which is why the draw still reports "label" after
        // the size and alignment have changed.
        var label = new GuiStyle(skin.label) { fontSize = 20, alignment = TextAnchor.MiddleCenter };
        var tex = new Texture2D("blood");
        var drawer = game.Spawn("drawer", new HudDrawer { Skin = skin, Style = label, Tex = tex });
        game.Step(2);
        var pass = ImmediateGui.For(game.World).LastPass!;
        // Single also shows that the DrawTexture call with a null texture recorded no draw.
        Assert.Equal("blood", pass.OfKind(GuiDrawKind.Texture).Single().Texture);
        Assert.Equal("label", pass.OfKind(GuiDrawKind.Label).Single().Style);
        Assert.Equal("box", pass.OfKind(GuiDrawKind.Box).Single().Style);
        Assert.Equal(0.5f, pass.OfKind(GuiDrawKind.Texture).Single().Color.a);
        Assert.Same(skin, drawer.SkinSeen);
        game.AssertLogged("no style \"nope\"");
    }

    private sealed class HudDrawer : Behaviour
    {
        public GuiSkin? Skin, SkinSeen;
        public GuiStyle? Style;
        public Texture? Tex;
        protected override void OnGuiPass()
        {
            Platform.Gui.skin = Skin!;
            SkinSeen = Platform.Gui.skin;
            Platform.Gui.color = new Color(1, 1, 1, 0.5f);
            Platform.Gui.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), Tex);
            Platform.Gui.DrawTexture(new Rect(0, 0, 1, 1), null);
            Platform.Gui.Label(new Rect(0, 0, 100, 20), "<size=20>Wave 3</size>", Style!);
            Platform.Gui.Box(new Rect(0, 0, 10, 10), "", "box");
            // The conversion from string is what looks the style up and logs the unknown name. The
            // discard just marks the variable as used.
            GuiStyle unknown = "nope";
            _ = unknown;
        }
    }

    [Fact]
    public void APassHandedOutKeepsItsDrawsWhileTheHistoryMovesOn()
    {
        var (game, gui) = TickerKeepingThreePasses();
        game.Step(2);
        var kept = gui.LastPass!;
        // Copied to strings now, because comparing the draws with themselves later would not
        // reveal that they had been refilled.
        var keptLines = kept.Draws.Select(d => d.ToString()).ToList();
        game.Step(20);  // passes leave the history and come back refilled; the one handed out must not
        Assert.Equal(keptLines, kept.Draws.Select(d => d.ToString()));
        Assert.Equal(2, kept.Frame);
        var passes = gui.Passes;
        // Two steps and then twenty end at frame 22, and a limit of three leaves 20 to 22.
        Assert.Equal(new long[] { 20, 21, 22 }, passes.Select(p => p.Frame));
        foreach (var p in passes)
        {
            Assert.Equal(new[] { "frame " + p.Frame, "still" }, p.Draws.Select(d => d.Text));
            // Ticker moves its label between x 10 on even frames and 30 on odd ones, so a stale
            // rectangle is noticed as well as stale text.
            Assert.Equal(p.Frame % 2 == 0 ? 10 : 30, p.Draws[0].Rect.x);
        }
        // the same draw on a still screen is one value in every pass, and equal to a fresh one
        Assert.Same(passes[1].Draws[1], passes[2].Draws[1]);
        Assert.Equal(kept.Draws[1], passes[2].Draws[1]);
    }

    [Fact]
    public void ADrawCarriedOnIsNotRefilledWhileALaterPassHoldsIt()
    {
        var (game, gui) = TickerKeepingThreePasses();
        // Do not read LastPass or Passes before this point: a pass that was handed out is kept
        // from reuse, and the test would no longer exercise the refilling.
        game.Step(12);  // nothing handed out: the passes leaving the history give their draws back, but only those no later pass holds
        foreach (var p in gui.Passes) Assert.Equal(new[] { "frame " + p.Frame, "still" }, p.Draws.Select(d => d.Text));
    }

    private static (TestGame, ImmediateGui) TickerKeepingThreePasses()
    {
        var game = new TestGame();
        game.Spawn("ticker", new Ticker());
        var gui = GuiOf(game);
        gui.HistoryLimit = 3;
        return (game, gui);
    }

    /// <summary>
    /// One draw changes every frame and one stays the same, so both refilled and carried-on draws
    /// occur.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        protected override void OnGuiPass()
        {
            Platform.Gui.Label(new Rect(Clock.FrameCount % 2 == 0 ? 10 : 30, 0, 100, 20), "frame " + Clock.FrameCount);
            Platform.Gui.Box(new Rect(0, 40, 10, 10), "still");
        }
    }

    private sealed class Caption : Behaviour
    {
        protected override void OnGuiPass() => Platform.Gui.Label(new Rect(0, 0, 100, 20), Name);
    }

    /// <summary>
    /// Hands back weak references alone. Inlining could leave a spawned component in a local of the
    /// test method, where the collector would still find it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> Captions(TestGame game, int count) =>
        Enumerable.Range(0, count).Select(i => new WeakReference(game.Spawn("caption " + i, new Caption()))).ToList();

    [Fact]
    public void TheGuiHoldsNoComponentOnceItIsDestroyedAndItsPassesAreGone()
    {
        var game = new TestGame();
        GuiOf(game).HistoryLimit = 2;
        game.Spawn("screen", new Caption()); // a screen that stays: the passes go on
        var captions = Captions(game, 20);
        game.Step(3);
        // The pass is read inside the lambda so that no local of the test keeps it, or what it
        // refers to, alive.
        Assert.Equal(20, game.Do(() => GuiOf(game).LastPass!.Draws.Count(d => d.Owner.StartsWith("caption "))));
        game.Do(() => { foreach (var c in game.World.FindObjectsOfType<Caption>()) if (c.name != "screen") EngineObject.Destroy(c.gameObject); });
        // Five frames are more than the history of two, so no remaining pass shows a caption.
        game.Step(5);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes objects that were waiting for their finalizers during the
        // first.
        GC.Collect();
        Assert.Equal(0, captions.Count(w => w.IsAlive));
    }
}
