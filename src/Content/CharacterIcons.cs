using Platform;

namespace Content;

/// <summary>The pictures of the player characters on the lobby's character screen, "CharacterIcons/" plus the character's name.</summary>
public static class CharacterIcons
{
    public const string Folder = "CharacterIcons/";

    /// <summary>The character's icon, made the first time it is asked for.</summary>
    public static Sprite For(World w, string character)
    {
        var icon = w.Assets.Load<Sprite>(Folder + character);
        if (icon is not null) return icon;
        icon = new Sprite(character, new Texture2D(character + " icon", 64, 64));
        w.Assets.Register(Folder + character, icon);
        return icon;
    }
}
