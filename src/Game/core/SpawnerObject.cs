using Platform;

namespace Game;

/// <summary>Makes a template, chosen independently at random from a resource folder, at each of its children.</summary>
public class SpawnerObject : Behaviour
{
    public string m_folder = "";
    public List<Transform> gameObjects = new();

    protected override void OnStarted()
    {
        gameObjects.AddRange(transform.Children);
        var templates = Spawner.TemplatesIn(m_folder);
        foreach (var at in gameObjects) Spawner.SpawnOneOf(templates, at);
    }
}
