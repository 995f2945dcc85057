namespace Game;

/// <summary>The keyboard style the player chose; stored and shown only.</summary>
public enum KeyboardStyle
{
    wasd = 0,
    zqsd = 1,
}
