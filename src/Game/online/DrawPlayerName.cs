using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The name and health bar drawn over a player object with the immediate-mode GUI; the player's network
/// object enables it on team mates' copies only.
/// </summary>
public class DrawPlayerName : Behaviour
{
    public GuiSkin? guiSKin;
    public Transform? positionDisplay;
    public Texture? hpLine;
    public string playerName = "";
    public PlayerDamage? pd;
    public GuiStyle hpStyle = new();
    public int rank;
    public Sprite? rankSprite;

    protected override void OnCreated() => NameLabel.Prepare(this, ref pd, ref positionDisplay, ref hpStyle, guiSKin);

    protected override void OnFrame()
    {
        playerName = gameObject.name;
        var owner = ownView.On(gameObject).OrNull() is { } view ? view.Owner : null;
        rank = owner != null ? RoomProperties.ReadInt(owner.CustomProperties, PlayerProperties.Level) : 0;
        rankSprite = GameResources.instance.OrNull() is { } registry ? registry.GetRankSpriteByLevel(rank) : null;
    }

    // the object's network view, asked for every frame
    private KeptComponent<NetworkView> ownView;

    protected override void OnGuiPass() => NameLabel.Draw(guiSKin, positionDisplay, playerName, hpStyle, pd, hpLine, withBar: true);
}

/// <summary>What both name labels share: their set-up and their drawing.</summary>
public static class NameLabel
{
    public static readonly Color Tint = new(0.1f, 0.9f, 0.5f, 1);

    public static void Prepare(Behaviour owner, ref PlayerDamage? pd, ref Transform? positionDisplay, ref GuiStyle style, GuiSkin? skin)
    {
        pd = owner.GetComponent<PlayerDamage>();
        if (positionDisplay == null) positionDisplay = owner.transform;
        var label = skin != null ? skin.label : null;
        style = new GuiStyle
        {
            font = label?.font,
            fontSize = label?.fontSize ?? 0,
            alignment = TextAnchor.MiddleCenter,
            // a name is the player's own choice: it is shown as written, never as markup
            richText = false,
        };
        style.normal.textColor = Color.white;
    }

    /// <summary>The lift over the point: three pixels a unit of depth, at most 50.</summary>
    public static float Lift(float depth) => MathF.Min(depth * 3, 50);

    public static Color HealthColour(float health) => health > 60 ? Color.green : health > 30 ? Color.yellow : Color.red;

    public static void Draw(GuiSkin? skin, Transform? at, string name, GuiStyle style, PlayerDamage? pd, Texture? hpLine, bool withBar)
    {
        if (skin != null) Gui.skin = skin;
        Gui.depth = 2;
        Gui.color = Tint;
        var cam = Camera.main;
        if (cam == null || at == null) return;
        var p = cam.WorldToScreenPoint(at.position);
        if (p.Z <= 0) return;
        float lift = Lift(p.Z);
        // the screen keeps its size through a frame's GUI pass: one look serves the whole label
        int height = Screen.height;
        Gui.Label(new Rect(p.X - 100, height - p.Y - 5 - lift, 200, 30), name, style);
        float current = pd != null ? pd.currentHp : 0;
        Gui.color = HealthColour(current);
        if (!withBar || pd == null) return;
        Gui.Box(new Rect(p.X - pd.hp * 0.5f, height - p.Y + 25 - lift, pd.hp, 5), "");
        Gui.DrawTexture(new Rect(p.X - pd.hp * 0.5f, height - p.Y + 25 - lift, current, 5), hpLine);
    }
}
