/*
 * Checks the character selection screen: which characters each team lists, and how owning and
 * choosing one is stored and shown. Open registers character and row templates, builds the screen
 * switched off, and then activates it so that m_CharacterSlots starts filling the two team panels
 * over several frames. Tests wait for Built before reading Rows or clicking. The chosen character
 * is stored under "Player1" or "Player2", and ownership under "Char1: " or "Char2: " followed by
 * the character's name.
 */
using Platform;
using TestSupport;

namespace Game.Tests.Frontend;

public class CharacterSlotsTests
{
    private sealed class Screen
    {
        public TestGame Game = new();
        public m_CharacterSlots Slots = null!;
        public GameObject Team1 = null!, Team2 = null!, Loading = null!;

        /// <summary>
        /// The key is looked up first because reading through the handler with a default stores
        /// that default. Without the check, the helper itself would create the entry it is asked
        /// about.
        /// </summary>
        public string Stored(string key) => Game.Do(() => m_PrefsHandler.HasKey(key) ? m_PrefsHandler.GetString(key, "") : "<none>");
        /// <summary>
        /// Gives -1 for a key that was never written, which differs from the stored 0 of a
        /// character that is listed but not owned.
        /// </summary>
        public int Owned(string key) => Game.Do(() => m_PrefsHandler.HasKey(key) ? m_PrefsHandler.GetInt(key, 0) : -1);

        /// <summary>The rows of a team: (character, label, marker shown).</summary>
        public List<(string Name, string Label, bool Equipped)> Rows(GameObject content) => Game.Do(() =>
            content.transform.Children.Where(r => !r.IsDestroyed).Select(r => (
                r.GetChild(0).GetComponent<Image>()!.sprite!.name,
                r.GetComponentInChildren<Text>(includeInactive: true)!.text,
                r.GetChild(2).gameObject.activeSelf)).ToList());

        /// <summary>
        /// Both conditions are needed, since the loading panel is also off before the build begins.
        /// Only the first team is looked at, so tests that read the second one also wait for its
        /// row count.
        /// </summary>
        public bool Built => !Loading.activeSelf && Game.Do(() => Team1.transform.childCount > 0);

        public void Click(GameObject content, string character)
        {
            // Skips destroyed rows, which can still be among the children after a rebuild, so the
            // click lands on a row of the current list.
            var row = Game.Do(() => content.transform.Children.First(r => !r.IsDestroyed && r.GetChild(0).GetComponent<Image>()!.sprite!.name == character));
            Assert.True(UiDriver.Click(row.gameObject));
        }
    }

    private static void Character(TestGame game, string path, string name, bool data = true) =>
        game.Template(path, go =>
        {
            var model = new GameObject("Model", go.transform);
            // With data set to false the model carries no m_CharacterData and so has no icon to
            // show, as for "Bare".
            if (data) model.AddComponent(new m_CharacterData { Icon = new Sprite(name) });
            model.Name = data ? name : "Model";
            go.Name = name;
        });

    private static Screen Open(Action<TestGame>? before = null)
    {
        var s = new Screen();
        Character(s.Game, "Characters/Team1/Player1", "Player1");
        Character(s.Game, "Characters/Team1/Ranger", "Ranger");
        // "Example" and "Bare" are here to be left out: the tests expect just two rows for this
        // team, the default character and "Ranger".
        Character(s.Game, "Characters/Team1/Example", "Example");
        Character(s.Game, "Characters/Team1/Bare", "Bare", data: false);
        Character(s.Game, "Characters/Team2/Player2", "Player2");
        Character(s.Game, "Characters/Team2/Raider", "Raider");
        s.Game.Template("UI/Row", row =>
        {
            row.AddComponent(new Button());
            // The order of these children matters, because Rows and Click take the icon as child 0
            // and the marker as child 2.
            new GameObject("Icon", row.transform).AddComponent(new Image());
            new GameObject("Label", row.transform).AddComponent(new Text { text = "Choose" });
            new GameObject("Marker", row.transform);
        });
        before?.Invoke(s.Game);
        s.Game.Scene("Main", w =>
        {
            var screen = w.CreateObject("Characters");
            // The screen stays off until Open activates it after the load, so the component
            // doesn't start before its panels and row template are assigned.
            screen.SetActive(false);
            s.Team1 = w.CreateObject("Team1", screen.transform);
            s.Team2 = w.CreateObject("Team2", screen.transform);
            s.Loading = w.CreateObject("Loading", screen.transform);
            s.Loading.SetActive(false);
            s.Slots = screen.AddComponent(new m_CharacterSlots
            {
                team1_content = s.Team1, team2_content = s.Team2, loadingPan = s.Loading,
                team_prefab = w.Assets.Load<Template>("UI/Row"),
            });
        });
        s.Game.Load("Main");
        s.Game.Do(() => s.Slots.gameObject.SetActive(true));
        return s;
    }

    [Fact]
    public void AFirstRunStoresTheDefaultsAsOwnedAndChosenAndShowsThemEquipped()
    {
        var s = Open();
        s.Game.Step();
        Assert.Equal(("Player1", "Player2"), (s.Stored("Player1"), s.Stored("Player2")));
        Assert.Equal((1, 1), (s.Owned("Char1: Player1"), s.Owned("Char2: Player2")));
        Assert.True(s.Game.RunUntil(() => s.Built, 100));
        Assert.Equal([("Player1", "Equipped", true), ("Ranger", "Choose", false)], s.Rows(s.Team1));
        Assert.Equal([("Player2", "Equipped", true), ("Raider", "Choose", false)], s.Rows(s.Team2));
        // the never-owned ones are read with the default 0, which is stored
        Assert.Equal(0, s.Owned("Char1: Ranger"));
    }

    [Fact]
    public void ChoosingACharacterOwnsAndEquipsItForItsTeamOnly()
    {
        var s = Open();
        Assert.True(s.Game.RunUntil(() => s.Built, 100));
        s.Click(s.Team1, "Ranger");
        Assert.Equal(("Ranger", 1), (s.Stored("Player1"), s.Owned("Char1: Ranger")));
        // Lets the rebuild caused by the click begin. Without this step Built could already be
        // true for the old rows.
        s.Game.Step();
        Assert.True(s.Game.RunUntil(() => s.Built && s.Rows(s.Team2).Count == 2, 100));
        // The labels separate three states: "Equipped" for the chosen character, "Unequipped" for
        // one that is owned but not chosen, and "Choose" for one not owned yet.
        Assert.Equal([("Player1", "Unequipped", false), ("Ranger", "Equipped", true)], s.Rows(s.Team1));
        Assert.Equal([("Player2", "Equipped", true), ("Raider", "Choose", false)], s.Rows(s.Team2));
        Assert.Equal("Player2", s.Stored("Player2"));

        // choosing the equipped one again changes nothing stored
        s.Click(s.Team1, "Ranger");
        Assert.Equal("Ranger", s.Stored("Player1"));
    }

    [Fact]
    public void TheDefaultsStayOwnedWhateverIsStoredAndANewBuildNeverDoublesTheRows()
    {
        var s = Open(g => g.Do(() =>
        {
            // The store already names "Ranger" as chosen but says nothing about "Player1". The
            // start must add ownership of the default without replacing the choice.
            m_PrefsHandler.SetString("Player1", "Ranger");
            m_PrefsHandler.SetInt("Char1: Ranger", 1);
        }));
        s.Game.Step();
        Assert.Equal(1, s.Owned("Char1: Player1"));
        Assert.Equal("Ranger", s.Stored("Player1"));
        s.Game.Step(2);
        s.Game.Do(s.Slots.refresh); // a second build while the first is still going
        Assert.True(s.Game.RunUntil(() => s.Built && s.Rows(s.Team2).Count == 2, 100));
        // Further frames are run after the list looks complete, so that rows added late by the
        // interrupted first build would be counted.
        s.Game.Step(10);
        Assert.Equal(2, s.Rows(s.Team1).Count);
        Assert.Equal(2, s.Rows(s.Team2).Count);
    }

    [Fact]
    public void AnEmptyFolderStillEndsTheBuild()
    {
        var s = new Screen();
        s.Game.Scene("Main", w =>
        {
            s.Team1 = w.CreateObject("Team1");
            s.Team2 = w.CreateObject("Team2");
            // This panel starts switched on, and there are no templates to list, so it can only go
            // off if the build reaches its end with nothing to add.
            s.Loading = w.CreateObject("Loading");
            s.Slots = w.CreateObject("Characters").AddComponent(new m_CharacterSlots { team1_content = s.Team1, team2_content = s.Team2, loadingPan = s.Loading });
        });
        s.Game.Load("Main");
        s.Game.Step(3);
        Assert.False(s.Loading.activeSelf);
        s.Game.AssertNoErrors();
    }
}
