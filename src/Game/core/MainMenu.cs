using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The objective scene's stopwatch and pause menu: the scene starts paused behind the menu with the
/// weapon hidden; "Start Game" arms the player and starts the clock, Tab opens and closes the menu, and
/// the objective trigger freezes the clock into the final time.
/// </summary>
public class MainMenu : Behaviour
{
    public static string[] HelpLines =>
    [
        "Tab - Main Menu", "Q - slow motion", "P - Fullscreen", "C - crouch", "Left Ctrl - prone", "LMB - fire",
        "RMB - aim", "F - weapon pick up", "R - reload", "Left Shift - run", "Space - jump", "1/2 - weapon change",
        "While selected STW-25 press G for flashlight",
    ];

    public GuiSkin? guiStyle;
    public string objective = "";
    public bool showTime = true;
    public bool finishedGame;
    public WeaponManager? weaponManager;
    public bool startGame = true;
    public float timer;
    public bool mainMenu;
    public Resolution[] resolutions = [];
    public string[] QualityNames = [];
    public int resolutionIndex = 3;
    public Vector2 scroll, scroll2, scroll3;
    public string niceTime = "";

    // Colours above 1 are how the designers tinted these lines; they are kept as set.
    private static Color ObjectiveTint => new(0, 20, 0, 0.6f);
    private static Color HelpTint => new(20, 20, 0, 0.6f);
    private static Color ChosenTint => new(0, 20, 20, 0.6f);
    private static Color OtherTint => new(20, 20, 20, 0.6f);

    /// <summary>Pauses while the menu is open (a tiny time scale, so the menu still runs), else runs at normal speed.</summary>
    public void Pause() => Clock.TimeScale = mainMenu ? 0.0001f : 1f;

    protected override void OnStarted()
    {
        var player = GameObject.FindWithTag("Player").OrThrow("no object tagged \"Player\"");
        weaponManager = player.transform.root.GetComponentInChildren<WeaponManager>(true);
        mainMenu = true;
        Invoke(nameof(Pause), 0.01f);
        resolutions = Screen.resolutions;
        resolutionIndex = (resolutions.Length - 1) / 2;
        QualityNames = QualitySettings.names;
    }

    private WeaponManager Manager => weaponManager.OrThrow("the objective menu has no weapon manager");

    protected override void OnFrame()
    {
        if (startGame)
        {
            var selected = Manager.SelectedWeapon;
            if (selected != null) selected.gameObject.SetActive(false);
        }
        else
        {
            if (!finishedGame) timer += Clock.DeltaTime;
            if (GameInput.GetKeyDown(Keys.Tab))
            {
                mainMenu = !mainMenu;
                Pause();
            }
        }
        if (GameInput.GetKeyDown("p"))
        {
            // A full-screen change shows only from the next frame on, so the flag still reads the old value
            // here: leaving full screen goes windowed, entering it applies the chosen resolution.
            Screen.fullScreen = !Screen.fullScreen;
            if (!Screen.fullScreen && resolutionIndex >= 0 && resolutionIndex < resolutions.Length)
            {
                var r = resolutions[resolutionIndex];
                Screen.SetResolution(r.width, r.height, true);
            }
        }
    }

    /// <summary>The stopwatch as minutes and seconds, e.g. 125.7 s is "2:05".</summary>
    public static string FormatTime(float seconds)
    {
        int m = (int)MathF.Floor(seconds / 60);
        int s = (int)MathF.Floor(seconds - 60 * m);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}:{1:00}", m, s);
    }

    protected override void OnGuiPass()
    {
        int w = Screen.width / 2, h = Screen.height / 2;
        if (guiStyle is not null) Gui.skin = guiStyle;
        Gui.color = new Color(1, 1, 1, 0.7f);
        niceTime = FormatTime(timer);
        if (showTime)
        {
            if (!finishedGame) Gui.Box(new Rect(w - 50, 40, 100, 30), niceTime);
            else Gui.Box(new Rect(w - 100, 40, 200, 30), "Your Time | " + niceTime);
        }
        if (!mainMenu) return;
        Gui.Window(0, new Rect(w - 250, h - 150, 500, 300), MenuWindow, "Main Menu");
        Gui.Window(1, new Rect(w - 240, h - 100, 150, 100), ResolutionWindow, "Resolution");
        Gui.Window(2, new Rect(w - 85, h - 100, 150, 100), QualityWindow, "Quality");
    }

    private void MenuWindow(int id)
    {
        GuiLayout.Space(10);
        GuiLayout.BeginHorizontal();
        string resolution = resolutionIndex >= 0 && resolutionIndex < resolutions.Length
            ? resolutions[resolutionIndex].width + " x " + resolutions[resolutionIndex].height
            : "";
        GuiLayout.Box(resolution, GuiLayout.Width(150), GuiLayout.Height(20));
        var names = QualitySettings.names;
        int level = QualitySettings.GetQualityLevel();
        GuiLayout.Box(level >= 0 && level < names.Length ? names[level] : "", GuiLayout.Width(150), GuiLayout.Height(20));
        GuiLayout.Space(15);
        if (startGame)
        {
            if (GuiLayout.Button("Start Game", GuiLayout.Width(150), GuiLayout.Height(30))) StartGame();
        }
        else if (GuiLayout.Button("Restart Game", GuiLayout.Width(150), GuiLayout.Height(30)))
        {
            Clock.TimeScale = 1;
            Scenes.Load(0);
        }
        GuiLayout.EndHorizontal();

        GuiLayout.Space(90);
        Gui.color = ObjectiveTint;
        GuiLayout.Label(finishedGame ? "Objective: Completed with time: " + niceTime + " min" : objective);
        GuiLayout.Space(5);
        Gui.color = Color.white;
        scroll3 = GuiLayout.BeginScrollView(scroll3, GuiLayout.Width(480), GuiLayout.Height(115));
        Gui.color = HelpTint;
        foreach (var line in HelpLines) GuiLayout.Label(line);
        GuiLayout.EndScrollView();
    }

    private void StartGame()
    {
        mainMenu = false;
        startGame = false;
        Pause();
        var selected = Manager.SelectedWeapon;
        if (selected != null) selected.gameObject.SetActive(true);
        Manager.TakeFirstWeapon(selected);
    }

    private void ResolutionWindow(int id)
    {
        Gui.BringWindowToFront(id);
        scroll = GuiLayout.BeginScrollView(scroll, GuiLayout.Width(140), GuiLayout.Height(75));
        var current = Screen.currentResolution;
        for (int i = 0; i < resolutions.Length; i++)
        {
            var r = resolutions[i];
            Gui.color = r.width == current.width && r.height == current.height ? ChosenTint : OtherTint;
            if (GuiLayout.Button(r.width + " x " + r.height))
            {
                resolutionIndex = i;
                if (Screen.fullScreen) Screen.SetResolution(r.width, r.height, true);
            }
        }
        GuiLayout.EndScrollView();
    }

    private void QualityWindow(int id)
    {
        Gui.BringWindowToFront(id);
        scroll2 = GuiLayout.BeginScrollView(scroll2, GuiLayout.Width(140), GuiLayout.Height(75));
        int level = QualitySettings.GetQualityLevel();
        for (int i = 0; i < QualityNames.Length; i++)
        {
            // The current level is drawn in the grey the resolution list uses for the others, as designed.
            Gui.color = i == level ? OtherTint : ChosenTint;
            if (GuiLayout.Button(QualityNames[i])) QualitySettings.SetQualityLevel(i, true);
        }
        GuiLayout.EndScrollView();
    }
}
