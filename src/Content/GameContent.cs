using Platform;

namespace Content;

/// <summary>Registers every scene and template of the game with a world.</summary>
public static class GameContent
{
    /// <summary>The scene the program starts in.</summary>
    public const string StartScene = "Demo";

    public static void Register(World world)
    {
        world.Scenes.Register(StartScene, DemoScene.Build, 0);
    }
}
