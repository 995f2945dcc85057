using Platform;

namespace Content.Tests;

public class ContentTests
{
    [Fact]
    public void StartSceneIsRegisteredAndLoadsWithoutErrors()
    {
        var world = new World();
        GameContent.Register(world);
        world.Scenes.LoadNow(GameContent.StartScene);
        world.RunFor(0.5f);
        Assert.Equal(GameContent.StartScene, world.Scenes.ActiveSceneName);
        Assert.Empty(world.Log.Errors);
    }
}
