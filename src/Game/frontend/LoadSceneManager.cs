using Platform;

namespace Game;

/// <summary>A scene button that loads a scene by name.</summary>
public class LoadSceneManager : Behaviour
{
    public void LoadSceneName(string scenename) => Scenes.Load(scenename);
}
