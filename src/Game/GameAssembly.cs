namespace Game;

/// <summary>Marker for the game's assembly (used by tools and tests to find it).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
