/*
 * Drives one simulated game client for a test: it builds a game world, points the web client at
 * three service addresses and offers the moves a player makes. The Of overloads choose the
 * addresses and go through the private constructor, which creates the objects and runs the first
 * frame. Login and Register type into the panel, press a button and end in SettleAll, so a test
 * can read the results as soon as they return. Account, popup and preferences are read inside
 * Game.Do.
 */
using Content;
using Game;
using Platform;
using TestSupport;

namespace AccountService.Tests;

/// <summary>
/// One phone: a game world with the persistent objects, the login panel, a least lobby (players panel
/// with two children) and the web client pointed at the real services or at a scripted server.
/// </summary>
public sealed class Phone
{
    public TestGame Game { get; }
    public World World => Game.World;
    public LoginInterface Panel { get; private set; } = null!;
    public LobbyInterface Lobby { get; private set; } = null!;

    private Phone(WebSettings web, IPreferenceStore? prefs)
    {
        Game = new TestGame(prefs: prefs ?? new MemoryPreferenceStore());
        // The web settings go in before the persistent objects are made, so whatever those send
        // already goes to the test's addresses.
        WebClient.Install(World, web);
        Game.Do(() =>
        {
            var w = World.Current;
            PersistentObjects.EnsureIn(w);
            var lobby = w.CreateObject("Lobby");
            var players = w.CreateObject("Players", lobby.transform);
            w.CreateObject("Ranking", players.transform).SetActive(false);
            w.CreateObject("GuestNotice", players.transform);
            Lobby = lobby.AddComponent(new LobbyInterface { Players = players, PlayerNameField = new GameObject("Name").AddComponent(new InputField()) });
            Panel = AccountPanels.LoginPanel(w);
        });
        // One frame runs before the phone is handed out, so start-up work needs no further step
        // from the test.
        Game.Step();
    }

    public static Phone Of(ServiceFixture s, IPreferenceStore? prefs = null, Action<WebSettings>? tweak = null) => Of(s.Server, prefs, tweak);

    public static Phone Of(AccountServer server, IPreferenceStore? prefs = null, Action<WebSettings>? tweak = null)
    {
        var web = new WebSettings();
        web.BaseAddresses["NameServer"] = server.AccountBase;
        web.BaseAddresses["AccountSite"] = server.SiteBase;
        web.BaseAddresses["HighscoreServer"] = server.HighscoreBase;
        // The tweak runs after the three addresses are set, so it can replace them as well as
        // change other settings.
        tweak?.Invoke(web);
        return new Phone(web, prefs);
    }

    public static Phone Of(ScriptedWebServer server, IPreferenceStore? prefs = null)
    {
        var web = new WebSettings { Handler = server };
        // The three services share one address here, so scripted replies can be told apart only by
        // path.
        foreach (var name in new[] { "NameServer", "AccountSite", "HighscoreServer" }) web.BaseAddresses[name] = "https://accounts.test/";
        return new Phone(web, prefs);
    }

    public Authentication Client => Game.Do(() => Authentication.instance!);
    /// <summary>
    /// The "!" checks nothing at run time: while MyAccount is unset this returns null, so make a
    /// guest or log in first.
    /// </summary>
    public Account Account => Game.Do(() => Authentication.instance!.MyAccount!);
    public string Feedback => Panel.Feedback!.text;
    public Color FeedbackColor => Panel.Feedback!.color;
    /// <summary>
    /// A hidden popup reads as "", the same as a shown one without text. The Game property hides
    /// the namespace of that name, hence "global::".
    /// </summary>
    public string Popup => Game.Do(() => global::Game.Feedback.instance!.FeedbackObj!.activeSelf ? global::Game.Feedback.instance.FeedbackText!.text : "");

    public string Stored(string key) => Game.Do(() => m_PrefsHandler.GetString(key, ""));
    /// <summary>
    /// The default of -1000 keeps a missing key distinct from a stored 0.
    /// </summary>
    public int StoredInt(string key) => Game.Do(() => m_PrefsHandler.GetInt(key, -1000));
    public bool Has(string key) => Game.Do(() => m_PrefsHandler.HasKey(key));

    /// <summary>Steps frames, waiting for replies of the real network when requests are out, until the condition holds.</summary>
    public bool Settle(Func<bool> condition, int maxFrames = 2000)
    {
        var web = WebClient.For(World);
        for (int i = 0; i < maxFrames; i++)
        {
            // The condition is tested before the step, so one that already holds costs no frame.
            if (Game.Do(condition)) return true;
            // Frames run far faster than a network answers, so without this wait maxFrames could
            // be used up before the reply came. The limit counts frames, not time: each may wait
            // up to 5 seconds.
            if (web.PendingCount > 0) web.WaitForArrival(TimeSpan.FromSeconds(5));
            Game.Step();
        }
        // The last step of the loop may have met the condition, so it is tested once more.
        return Game.Do(condition);
    }

    /// <summary>Runs until no request is out and no login or registration runs.</summary>
    public void SettleAll()
    {
        // A press just made gets a frame to start its request; otherwise the idle test below could
        // pass before anything was sent.
        Game.Step();
        // IsBusy is tested too because a login that sends several requests can have none out
        // between two of them.
        Assert.True(Settle(() => WebClient.For(World).PendingCount == 0 && !Client.IsBusy), "the account client did not settle");
    }

    /// <summary>Clears the field and types the text as a player would.</summary>
    public void Type(InputField? field, string text)
    {
        field!.text = "";
        // Empty text leaves the field cleared and skips the driver.
        if (text.Length > 0) Assert.True(UiDriver.Type(field, text));
    }
    public void Press(string label) => Assert.True(UiDriver.Press(World, label), $"no button \"{label}\"");

    public void Login(string name, string password)
    {
        Type(Panel.Username, name);
        Type(Panel.Password, password);
        Press(AccountPanels.LoginLabel);
        SettleAll();
    }

    public void Register(string name, string password, string? confirm = null)
    {
        // The panel is opened only when hidden, so Register can be called again while it is still
        // open.
        if (!Panel.Register!.activeSelf) Press(AccountPanels.RegisterLabel);
        Type(Panel.RegisterUsername, name);
        Type(Panel.RegisterPassword, password);
        // Without a confirm argument the password is repeated; pass another text to try a
        // mismatch.
        Type(Panel.RegisterPasswordConfirm, confirm ?? password);
        Press(AccountPanels.CreateLabel);
        SettleAll();
    }
}
