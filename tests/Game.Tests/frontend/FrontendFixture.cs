using Platform;
using TestSupport;

namespace Game.Tests.Frontend;

/// <summary>
/// One game copy with the objects that live for the whole run (registry, popup, account client with a
/// guest record, connection object with three maps) made by the login scene, and menu scenes built by
/// each test. Every scene gets its settings and a button handler.
/// </summary>
internal sealed class FrontendFixture
{
    public const string Boot = ConnectMenu.LoginScene;
    public static readonly string[] MapNames = ["Outpost", "Docks", "Quarry"];

    public readonly TestGame Game = new();
    public Feedback Popup = null!;
    public Account Account = null!;
    public ConnectMenu Connect = null!;

    public FrontendFixture()
    {
        Game.Scene(Boot, w =>
        {
            w.CreateObject("Registry").AddComponent(new GameResources());
            var popup = w.CreateObject("Popup");
            var panel = w.CreateObject("PopupPanel", popup.transform);
            Popup = popup.AddComponent(new Feedback
            {
                FeedbackObj = panel,
                FeedbackText = panel.AddComponent(new Text()),
                m_loadingObject = w.CreateObject("Loading", popup.transform),
            });
            panel.SetActive(false);
            Popup.m_loadingObject!.SetActive(false);
            Account = new Account { username = "Survivor 7", IsGuest = true };
            w.CreateObject("Auth").AddComponent(new Authentication()).MyAccount = Account;
            Connect = w.CreateObject("Connect").AddComponent(new ConnectMenu
            {
                allMaps = MapNames.Select(m => new AllMaps { mapName = m, mapPreview = new Texture2D(m + " preview", 256, 128) }).ToList(),
            });
            w.CreateObject("Settings").AddComponent(new Settings());
            w.CreateObject("MenuButtonHandler").AddComponent(new MenuButtonHandler());
        });
        Game.Load(Boot);
        Game.Step();
    }

    /// <summary>Registers a scene with the settings and a button handler, plus what <paramref name="build"/> adds.</summary>
    public FrontendFixture Scene(string name, Action<World> build)
    {
        Game.Scene(name, w =>
        {
            w.CreateObject("Settings").AddComponent(new Settings());
            w.CreateObject("MenuButtonHandler").AddComponent(new MenuButtonHandler());
            build(w);
        });
        return this;
    }

    /// <summary>Loads a scene and runs its first frame (start hooks).</summary>
    public void Open(string name)
    {
        Game.Load(name);
        Game.Step();
    }

    public string ActiveScene => Game.World.Scenes.ActiveSceneName;
    public bool PopupShown => Popup.FeedbackObj!.activeSelf;
    public string PopupText => Popup.FeedbackText!.text;

    /// <summary>A menu button with an image of the given colour.</summary>
    public MenuButton Button(ButtonAction action, string kind = "", Color? color = null, Transform? parent = null, string name = "Button") => Game.Do(() =>
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new Image { color = color ?? new Color(0.2f, 0.2f, 0.2f) });
        return go.AddComponent(new MenuButton { action = action, kind = kind });
    });

    /// <summary>A real click on the button, as the player's tap delivers it.</summary>
    public void Click(MenuButton button) => Assert.True(UiDriver.Click(button.gameObject));

    /// <summary>The scene a load asked for (at once or in the background) by the end of the next frames.</summary>
    public string SceneAfter(int frames = 6)
    {
        Game.Step(frames);
        return ActiveScene;
    }
}
