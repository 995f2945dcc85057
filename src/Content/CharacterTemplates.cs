using Game;
using Platform;
using Platform.Networking;

namespace Content;

/// <summary>
/// The player characters of the two teams, "Characters/Team1/" and "Characters/Team2/" plus a name,
/// each carrying the <see cref="m_CharacterData"/> that lists it on the lobby's character screen. A
/// template another content file registered first is kept as it is.
/// </summary>
public static class CharacterTemplates
{
    public const string DefaultTeam1 = "Player1", DefaultTeam2 = "Player2";

    private static readonly string[] Team1 = [DefaultTeam1, "Ranger"];
    private static readonly string[] Team2 = [DefaultTeam2, "Raider"];

    public static IReadOnlyList<string> Team1Names => Team1;
    public static IReadOnlyList<string> Team2Names => Team2;

    public static void Register(World w)
    {
        foreach (var name in Team1) Character(w, m_CharacterSlots.Team1Folder + "/" + name, name);
        foreach (var name in Team2) Character(w, m_CharacterSlots.Team2Folder + "/" + name, name);
    }

    private static void Character(World w, string path, string name)
    {
        var icon = new Sprite(name, new Texture2D(name + " icon", 64, 64));
        w.Assets.Register("CharacterIcons/" + name, icon);
        if (w.Assets.Contains(path)) return;
        w.Assets.RegisterTemplate(path, go =>
        {
            go.AddComponent(new NetworkView());
            go.AddComponent(new m_CharacterData { Icon = icon });
        });
    }
}
