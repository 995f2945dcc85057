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
        var templates = Assets.LoadAll<Template>(m_folder);
        if (templates.Count == 0) throw new InvalidOperationException($"no templates under \"{m_folder}\"");
        foreach (var at in gameObjects)
            Instantiate(templates[Rng.Range(0, templates.Count)], at.position, at.rotation);
    }
}
