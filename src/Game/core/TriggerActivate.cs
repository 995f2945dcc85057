using Platform;

namespace Game;

/// <summary>
/// The objective's goal volume: standing in it and pressing F teleports the player, hands out the extra
/// weapons, clears the fog and completes the objective (the menu's stopwatch stops). It then removes itself.
/// </summary>
public class TriggerActivate : Behaviour
{
    public const string Prompt = "Press ´F´ for MORE GUNS!        ";

    public GuiSkin? guiStyle;
    public GameObject? weaps;
    public Transform? teleportPoint;
    public MainMenu? mm;
    public bool inside;
    public GameObject? player;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        inside = true;
        player = other.gameObject;
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        player = null;
        inside = false;
    }

    protected override void OnFrame()
    {
        if (!inside || !GameInput.GetKeyDown("f") || player == null) return;
        if (teleportPoint != null)
        {
            player.transform.position = teleportPoint.position;
            player.transform.rotation = teleportPoint.rotation;
        }
        inside = false;
        if (weaps != null) weaps.SetActive(true);
        if (mm != null) mm.finishedGame = true;
        RenderSettings.fog = false;
        Destroy(gameObject);
    }

    protected override void OnGuiPass()
    {
        if (!inside) return;
        if (guiStyle is not null) Gui.skin = guiStyle;
        Gui.color = new Color(1, 1, 1, 0.9f);
        Gui.depth = -10;
        int length = Prompt.Length;
        Gui.Box(new Rect(Screen.width / 2 - 9 * length / 2, Screen.height / 2 - 25, 9 * length, 50), Prompt);
    }
}
