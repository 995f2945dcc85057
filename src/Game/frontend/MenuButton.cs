using System.Numerics;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The button of every front-end menu, of the single-player setup screen and of the in-match pause
/// menu: <see cref="action"/> names what a click does. It also gives the button its look: the image
/// colour eases toward <see cref="curColor"/>, a click shrinks the button and it eases back, and the
/// highlighted state is shared with the other buttons of its selection group (<see cref="kind"/>).
/// </summary>
public class MenuButton : Behaviour, IPointerClickHandler
{
    /// <summary>The selection group of the single-player enemy-type buttons.</summary>
    public const string EnemyKind = "spEnemy";
    /// <summary>What a click takes off each component of the button's own scale.</summary>
    public const float ClickShrink = 0.5f;

    /// <summary>
    /// One component of the scale after a click: half a unit less. A component between 0 and half a unit is
    /// halved instead, since half a unit off would make a shown button vanish or turn it mirrored. A
    /// component at or below 0 (a mirrored button) loses half a unit as any other does; it stays mirrored,
    /// and the look eases it back.
    /// </summary>
    public static float Shrunk(float component) =>
        component > 0 && component <= ClickShrink ? component / 2 : component - ClickShrink;

    public ButtonAction action;
    public Color NormalColor;
    public Color SelectedColor;
    public Color curColor;
    public string kind = "";
    public bool SetSelectedOnStart;
    public Vector3 originalScale;
    public bool joinedTeamOnce;

    /// <summary>Scenes in which a button may select itself when it starts.</summary>
    private static bool SelectsOnStartIn(string scene) =>
        string.Equals(scene, ConnectMenu.SingleplayerMenuScene, StringComparison.OrdinalIgnoreCase)
        || string.Equals(scene, ConnectMenu.LobbyScene, StringComparison.OrdinalIgnoreCase)
        || string.Equals(scene, ConnectMenu.LoginScene, StringComparison.OrdinalIgnoreCase);

    protected override void OnCreated()
    {
        originalScale = transform.localScale;
        var image = GetComponent<Image>();
        if (image != null) NormalColor = image.color;
        if (SelectedColor.a <= 0f) SelectedColor = Color.white;
    }

    protected override void OnStarted()
    {
        curColor = NormalColor;
        if (!SetSelectedOnStart) return;
        if (!SelectsOnStartIn(Scenes.ActiveName)) return;
        if (kind == EnemyKind && !IsLastEnemyButton()) return;
        if (MenuButtonHandler.instance != null) MenuButtonHandler.instance.SetButton(this);
        OnPointerClick(new PointerEventData { clickTime = 0f });
    }

    private bool IsLastEnemyButton()
    {
        var last = m_PrefsHandler.GetString(PrefKeys.LastSpEnemy, "");
        return (last, action) switch
        {
            (OfflineProgress.Zombies, ButtonAction.FightAgainstZombies) => true,
            (OfflineProgress.Humans, ButtonAction.FightAgainstSoldiers) => true,
            (OfflineProgress.ImZombie, ButtonAction.ImZombie) => true,
            _ => false,
        };
    }

    // Menus stay live while a match is paused (time scale 0), so the look eases in real frame time.
    protected override void OnFrame()
    {
        float dt = Clock.UnscaledDeltaTime;
        var image = GetComponent<Image>();
        if (image != null) image.color = Color.Lerp(image.color, curColor, MathX.Clamp01(dt * 25f));
        transform.localScale = Vector3.Lerp(transform.localScale, originalScale, MathX.Clamp01(dt * 15f));
    }

    public void SetButtonSelected() => curColor = SelectedColor;
    public void SetButtonUnSelected() => curColor = NormalColor;

    /// <summary>
    /// The click: the button shrinks by half a unit from the scale it has now, so a quick second click
    /// goes on from where the first left it, and the look eases it back; becomes its group's highlighted
    /// button, and performs its action.
    /// A click made by code (selection on start) has click time 0.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        var scale = transform.localScale;
        transform.localScale = new Vector3(Shrunk(scale.X), Shrunk(scale.Y), Shrunk(scale.Z));
        if (MenuButtonHandler.instance != null) MenuButtonHandler.instance.SetButton(this);
        try { MenuActions.Perform(this, eventData); }
        catch (MissingMenuObject missing) { Log.Warning($"{action}: {missing.Message}; nothing done"); }
    }
}
