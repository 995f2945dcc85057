/*
 * Drives UI widgets as a player would, through UiDriver, and compares values, listener calls,
 * pointer events and laid-out rectangles with worked numbers. Each test builds its own TestGame,
 * so no widget state passes from one to the next. Ui creates objects that need a rectangle or a
 * parent, game.Spawn those that need neither. One rule recurs: slider, toggle and dropdown
 * listeners stay silent when code sets the value and run when the driver changes it.
 */
using System.Numerics;
using Platform;
using TestSupport;

namespace Platform.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Records pointer events in the order they arrive. A click entry ends in t when the event
    /// carries a click time above zero and in 0 otherwise, so a test can check the time without
    /// knowing its value.
    /// </summary>
    private sealed class Tile : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerClick(PointerEventData e) => Events.Add($"click@{(e.clickTime > 0 ? "t" : "0")}");
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    }

    /// <summary>
    /// The rectangle's position becomes anchoredPosition, which is relative to the parent: an icon
    /// at (5, 5) in a slot at (100, 100) starts at (105, 105) on the screen.
    /// </summary>
    private static GameObject Ui(TestGame game, string name, Rect rect, Transform? parent = null) => game.Do(() =>
    {
        var go = game.World.CreateObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        r.anchoredPosition = rect.position;
        r.sizeDelta = rect.size;
        return go;
    });

    [Fact]
    public void SliderClampsAndOnlyThePlayerRunsTheListeners()
    {
        var game = new TestGame();
        var slider = game.Spawn("exp", new Slider { maxValue = 10f });
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        game.Do(() =>
        {
            slider.value = 42f;
            Assert.Equal(10f, slider.value);
            // NaN compares false with both bounds, so a clamp made of comparisons could let it
            // through. The slider keeps its 10 and logs the refusal, which is checked at the end.
            slider.value = float.NaN;
            Assert.Equal(10f, slider.value);
            slider.maxValue = 4f;                        // shrinking the range re-clamps
            Assert.Equal(4f, slider.value);
            slider.value = -3f;
            Assert.Equal(0f, slider.value);
            // Three assignments and a smaller range have run no listener so far.
            Assert.Empty(heard);
            UiDriver.Drag(slider, 2.5f);
            UiDriver.Drag(slider, 2.5f);                 // no change, no call
            UiDriver.Drag(slider, 99f);
        });
        // The drag to 99 is heard as the clamped 4.
        Assert.Equal(new[] { 2.5f, 4f }, heard);
        game.AssertLogged("ignored non-finite value");
    }

    [Fact]
    public void ButtonsToggleAndLabelsArePressedByTheDriver()
    {
        var game = new TestGame();
        var play = Ui(game, "PlayButton", new Rect(0, 0, 100, 30));
        int clicks = 0;
        var button = game.Do(() => play.AddComponent<Button>());
        button.onClick.AddListener(() => clicks++);
        // Sits between two counting listeners, so a total of 1 + 10 = 11 proves that both of them
        // ran.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => clicks += 10);
        // The press below names the plain word, without the colour tags, and the click has to
        // reach the button on the label's parent.
        game.Do(() => Ui(game, "Label", new Rect(0, 0, 100, 30), play.transform).AddComponent(new Text { text = "<color=yellow>Play</color>" }));

        Assert.True(UiDriver.Press(game.World, "Play"));
        Assert.Equal(11, clicks);                         // a throwing listener doesn't stop the others
        game.AssertLogged("boom");
        // Press returns false both for a button that is not interactable and for a text that
        // matches nothing.
        button.interactable = false;
        Assert.False(UiDriver.Press(game.World, "Play"));
        Assert.False(UiDriver.Press(game.World, "Nothing"));
        Assert.Equal(11, clicks);

        var toggle = game.Spawn("sound", new Toggle());
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        // Set by code, so it is not heard. The click then flips true to false, the single entry in
        // the list.
        toggle.isOn = true;
        UiDriver.Click(toggle);
        Assert.Equal(new[] { false }, seen);
    }

    [Fact]
    public void PointerEventsBubbleToTheHandlerAndCarryAClickTime()
    {
        var game = new TestGame();
        var canvas = Ui(game, "Canvas", new Rect(0, 0, 800, 600));
        game.Do(() => canvas.AddComponent<Canvas>());
        var slot = Ui(game, "WeaponSlot", new Rect(100, 100, 50, 50), canvas.transform);
        var tile = game.Do(() => slot.AddComponent<Tile>());
        game.Do(() => slot.AddComponent<Image>());
        // The icon covers 105 to 125 on both axes, inside the slot's 100 to 150. It has an image
        // to be hit but no handler, so the event goes up to the Tile on its parent.
        var icon = Ui(game, "Icon", new Rect(5, 5, 20, 20), slot.transform);
        game.Do(() => icon.AddComponent<Image>());
        game.Step();

        Assert.True(UiDriver.ClickAt(game.World, new Vector2(110, 110)));   // lands on the icon, handled by the slot
        // Moving off the slot gives the exit entry. The enter entry came with the click, ahead of
        // it.
        UiDriver.HoverAt(game.World, new Vector2(400, 400));
        // x = 900 lies to the right of the 800 wide canvas, so nothing is hit and the tile hears
        // nothing more.
        Assert.False(UiDriver.ClickAt(game.World, new Vector2(900, 10)));
        Assert.Equal(new[] { "enter", "click@t", "exit" }, tile.Events);
    }

    [Fact]
    public void HigherCanvasOrderIsHitFirst()
    {
        var game = new TestGame();
        // Both layers cover the same rectangle, so the sorting order has to decide. Popup is
        // created first, which rules out that the hit goes to whichever was added last.
        GameObject Layer(string name, int order)
        {
            var c = Ui(game, name, new Rect(0, 0, 800, 600));
            game.Do(() => { c.AddComponent(new Canvas { sortingOrder = order }); c.AddComponent<Image>(); c.AddComponent<Tile>(); });
            return c;
        }
        var popup = Layer("Popup", 5);
        var hud = Layer("Hud", 0);
        UiDriver.ClickAt(game.World, new Vector2(10, 10));
        // This form of Single counts the entries equal to "click@t", so an enter entry beside it
        // does no harm.
        Assert.Single(popup.GetComponent<Tile>()!.Events, "click@t");
        Assert.DoesNotContain("click@t", hud.GetComponent<Tile>()!.Events);
        // The popup now lets the pointer through, and the same click reaches the layer with order
        // 0.
        game.Do(() => popup.AddComponent(new CanvasGroup { blocksRaycasts = false }));
        UiDriver.ClickAt(game.World, new Vector2(10, 10));
        Assert.Contains("click@t", hud.GetComponent<Tile>()!.Events);
    }

    [Fact]
    public void InputFieldTypingMaskingAndEndEdit()
    {
        var game = new TestGame();
        var label = game.Spawn("shown", new Text());
        var pin = game.Spawn("pin", new InputField { contentType = InputContentType.IntegerNumber, characterLimit = 4 });
        var pass = game.Spawn("password", new InputField { contentType = InputContentType.Password, textComponent = label });
        var changes = new List<string>();
        var ended = new List<string>();
        pin.onValueChanged.AddListener(changes.Add);
        pin.onEndEdit.AddListener(ended.Add);

        // The characters are taken one by one: a is no digit, and 5 comes when four characters are
        // already in. A refused character causes no change call, hence four entries for six
        // characters.
        UiDriver.Type(pin, "12a345");
        Assert.Equal("1234", pin.text);
        Assert.True(pin.isFocused);
        Assert.Equal(new[] { "1", "12", "123", "1234" }, changes);
        UiDriver.Submit(pin);
        Assert.False(pin.isFocused);
        Assert.Equal(new[] { "1234" }, ended);
        // Typing focuses the field again even though the 9 is refused, so Return has an edit to
        // end and the end listener runs a second time.
        UiDriver.Type(pin, "9");
        game.Input.TapKey(Keys.Return);                  // Return ends editing too
        game.Step();
        Assert.False(pin.isFocused);
        Assert.Equal(new[] { "1234", "1234" }, ended);   // at the limit: the 9 was refused
        pin.text = null!;
        Assert.Equal("", pin.text);

        // \b works as Backspace and removes the t, which leaves five characters and therefore five
        // asterisks in the label.
        UiDriver.Type(pass, "s3cret\b");
        Assert.Equal("s3cre", pass.text);
        Assert.Equal("*****", label.text);
        // The text dump must hide the password just as the label does.
        Assert.DoesNotContain("s3cre", UiDump.Describe(game.World));
    }

    [Fact]
    public void DropdownScrollViewAndTexts()
    {
        var game = new TestGame();
        var caption = game.Spawn("caption", new Text());
        var dd = game.Spawn("quality", new Dropdown { captionText = caption });
        dd.AddOptions(new[] { "Low", "High" });
        var picked = new List<int>();
        dd.onValueChanged.AddListener(picked.Add);
        // With two options the last index is 1. The 7 is clamped to it and the caption follows,
        // without a listener call.
        dd.value = 7;
        Assert.Equal((1, "High"), (dd.value, caption.text));
        UiDriver.Choose(dd, 0);
        Assert.Equal(new[] { 0 }, picked);

        var scroll = game.Spawn("list", new ScrollRect());
        scroll.verticalNormalizedPosition = 2.1f;          // kept as set
        Assert.Equal(2.1f, scroll.verticalNormalizedPosition);
        // 2.1 - 0.5 = 1.6 is limited to 1. The next scroll starts from that 1 and gives 0.5.
        UiDriver.Scroll(scroll, 0, -0.5f);                 // the player's scroll stays within 0..1
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        UiDriver.Scroll(scroll, 0, -0.5f);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition);

        // The red and bold tags are understood and removed. The ochre colour is not, so its tags,
        // the closing one included, stay as plain text.
        var name = game.Spawn("name", new Text { text = "<color=red>Bob</color> <color=ochre>x</color> <b>!</b>" });
        Assert.Equal("Bob <color=ochre>x</color> !", name.PlainText);
        name.supportRichText = false;
        Assert.StartsWith("<color=red>", name.PlainText);
        name.text = null!;
        Assert.Equal("", name.text);
        var img = game.Spawn("icon", new Image { sprite = null });
        game.Step();
        Assert.Contains("icon: Image sprite=-", UiDump.Describe(game.World));
        // Alpha is limited to 1, so 255 means fully opaque.
        Assert.Equal(1f, game.Do(() => new GameObject("g").AddComponent(new CanvasGroup { alpha = 255f })).alpha);
    }

    [Fact]
    public void GridAndVerticalLayoutsPlaceChildrenAndFitContent()
    {
        var game = new TestGame();
        var grid = Ui(game, "Grid", new Rect(0, 0, 230, 0));
        // A width of 230 holds two columns, 100 + 10 + 100 = 210, while a third would need 320.
        // The second row starts at 20 + 50 + 5 = 75, and the fitted height is 75 + 50 = 125.
        game.Do(() => grid.AddComponent(new GridLayoutGroup { cellSize = new Vector2(100, 50), spacing = new Vector2(10, 5), padding = new RectOffset(top: 20), resizeToFit = true }));
        for (int i = 0; i < 3; i++) Ui(game, "tile" + i, new Rect(0, 0, 1, 1), grid.transform);
        // Lays out at once, so the rectangles can be read without a step.
        game.Do(() => LayoutRebuilder.ForceRebuildLayoutImmediate(grid.GetComponent<RectTransform>()!));
        var rects = grid.transform.Children.Select(c => c.gameObject.GetComponent<RectTransform>()!.ScreenRect).ToList();
        Assert.Equal(new[] { new Rect(0, 20, 100, 50), new Rect(110, 20, 100, 50), new Rect(0, 75, 100, 50) }, rects);
        Assert.Equal(125f, grid.GetComponent<RectTransform>()!.height);

        var list = Ui(game, "Content", new Rect(0, 0, 300, 0));
        game.Do(() => list.AddComponent(new VerticalLayoutGroup { spacing = 2, resizeToFit = true }));
        for (int i = 0; i < 4; i++) Ui(game, "row" + i, new Rect(0, 0, 300, 40), list.transform);
        game.Step();                                       // layouts rebuild each frame
        Assert.Equal(4 * 40 + 3 * 2, list.GetComponent<RectTransform>()!.height);
        // The fourth row lies below three rows and three gaps: 3 * (40 + 2) = 126.
        Assert.Equal(126f, list.transform.GetChild(3).gameObject.GetComponent<RectTransform>()!.anchoredPosition.Y);
    }

    [Fact]
    public void AGroupMovedIntoAnotherIsFittedBeforeItIsPlaced()
    {
        var game = new TestGame();
        var outer = Ui(game, "outer", new Rect(0, 0, 300, 0));
        game.Do(() => outer.AddComponent(new VerticalLayoutGroup { resizeToFit = true }));
        Ui(game, "top", new Rect(0, 0, 300, 40), outer.transform);
        var inner = Ui(game, "inner", new Rect(0, 0, 300, 0));
        game.Do(() => inner.AddComponent(new VerticalLayoutGroup { resizeToFit = true }));
        for (int i = 0; i < 2; i++) Ui(game, "row" + i, new Rect(0, 0, 300, 40), inner.transform);
        // Lays out both groups while they are still side by side; inner is then 80 high.
        game.Step();
        // now deeper than the group it was level with: it is fitted to its new row first, in the same frame
        game.Do(() => inner.transform.SetParent(outer.transform));
        // Inner must grow from 80 to 120 before outer reads its height. In the wrong order outer
        // would come out at 40 + 80 = 120 instead of 160.
        Ui(game, "row2", new Rect(0, 0, 300, 40), inner.transform);
        game.Step();
        Assert.Equal(40 + 3 * 40, outer.GetComponent<RectTransform>()!.height);
    }

    // A list of three 40-pixel rows 2 apart, laid out and left alone for some frames, then one change: the
    // next frame places the rows as a first layout would.
    [Theory]
    [InlineData("resize", 144f, 2, 104f)]
    [InlineData("deactivate", 82f, 2, 42f)]
    [InlineData("add", 166f, 3, 126f)]
    [InlineData("destroy", 82f, 2, 42f)]
    [InlineData("move out", 82f, 2, 42f)]
    [InlineData("reorder", 124f, 2, 0f)]
    [InlineData("spacing", 140f, 2, 100f)]
    [InlineData("padding", 132f, 2, 92f)]
    [InlineData("moved by hand", 124f, 2, 84f)]
    public void ASettledLayoutFollowsEachChangeItReads(string change, float height, int row, float y)
    {
        var game = new TestGame();
        var list = Ui(game, "Content", new Rect(0, 0, 300, 0));
        var group = game.Do(() => list.AddComponent(new VerticalLayoutGroup { spacing = 2, resizeToFit = true }));
        var rows = Enumerable.Range(0, 3).Select(i => Ui(game, "row" + i, new Rect(0, 0, 300, 40), list.transform)).ToList();
        // Once settled, the rows lie at 0, 42 and 84, and the list is 3 * 40 + 2 * 2 = 124 high.
        for (int i = 0; i < 3; i++) game.Step();
        RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;
        game.Do(() =>
        {
            switch (change)
            {
                // The last row moves to 60 + 2 + 40 + 2 = 104, and the height becomes 144.
                case "resize": Rect(rows[0]).height = 60; break;
                // An inactive row takes up neither its height nor a gap: 40 + 2 + 40 = 82, with
                // the last row at 42. A destroyed or moved-out row counts the same way.
                case "deactivate": rows[1].SetActive(false); break;
                case "add": rows.Add(Ui(game, "row3", new Rect(0, 0, 300, 40), list.transform)); break;
                // The list of rows keeps its entry for the destroyed object, so index 2 still
                // means the last row.
                case "destroy": EngineObject.DestroyImmediate(rows[0]); break;
                case "move out": rows[0].transform.SetParent(null); break;
                // Index 2 names the object and not its place: it is now first, at 0, and the
                // height stays 124.
                case "reorder": rows[2].transform.SetAsFirstSibling(); break;
                // Two gaps of 10 give 120 + 20 = 140, with the last row at 2 * 50 = 100.
                case "spacing": group.spacing = 10; break;
                case "padding": group.padding = new RectOffset(top: 8); break;
                // The layout owns the position, so the next frame puts the row back at 84.
                case "moved by hand": Rect(rows[2]).anchoredPosition = new Vector2(5, 5); break;
            }
        });
        game.Step();
        Assert.Equal(height, Rect(list).height);
        Assert.Equal(y, Rect(rows[row]).anchoredPosition.Y);
    }

    [Fact]
    public void CopiedWidgetsKeepTheirOwnListenerLists()
    {
        var game = new TestGame();
        var button = game.Spawn("b", new Button());
        int a = 0;
        button.onClick.AddListener(() => a++);
        // The copy takes over the listener already added, and from then on the two lists are
        // separate.
        var copy = game.Do(() => EngineObject.Instantiate(button.gameObject).GetComponent<Button>()!);
        copy.onClick.AddListener(() => a += 100);
        UiDriver.Click(button);
        // A shared list would give 101 here.
        Assert.Equal(1, a);
        UiDriver.Click(copy);
        // The copy runs both of its listeners: 1 + 1 + 100 = 102.
        Assert.Equal(102, a);
    }
}
