/*
 * Sets up the label once on creation, then copies the object's name every frame for the GUI pass
 * to draw through NameLabel.
 */
using Platform;

namespace Game;

/// <summary>The name alone over a player object, tinted by its health.</summary>
public class DrawPlayerName1 : Behaviour
{
    public GuiSkin? guiSKin;
    public Transform? positionDisplay;
    public Texture? hpLine;
    public string playerName = "";
    public PlayerDamage? pd;
    public GuiStyle hpStyle = new();

    /// <summary>
    /// Replaces pd and hpStyle whatever they held; positionDisplay falls back to this transform
    /// only when null.
    /// </summary>
    protected override void OnCreated() => NameLabel.Prepare(this, ref pd, ref positionDisplay, ref hpStyle, guiSKin);

    protected override void OnFrame() => playerName = gameObject.name;

    protected override void OnGuiPass() => NameLabel.Draw(guiSKin, positionDisplay, playerName, hpStyle, pd, hpLine, withBar: false);
}
