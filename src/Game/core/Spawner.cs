using Platform;

namespace Game;

/// <summary>A spawn point that makes one template, chosen at random from a resource folder, where it stands.</summary>
public class Spawner : Behaviour
{
    /// <summary>The resource folder whose templates are the candidates.</summary>
    public string m_folder = "";

    /// <summary>Makes one of the folder's templates at this point, without a parent. An empty folder fails the caller's step.</summary>
    public void Spawn() => SpawnFrom(m_folder, transform);

    /// <summary>One template of <paramref name="folder"/>, chosen uniformly, made at the pose of <paramref name="at"/>.</summary>
    internal static GameObject SpawnFrom(string folder, Transform at) => SpawnOneOf(TemplatesIn(folder), at);

    /// <summary>The candidates of a resource folder; an empty folder is a fault of the scene.</summary>
    internal static IReadOnlyList<Template> TemplatesIn(string folder)
    {
        var templates = Assets.LoadAll<Template>(folder);
        if (templates.Count == 0) throw new InvalidOperationException($"no templates under \"{folder}\"");
        return templates;
    }

    /// <summary>One of <paramref name="templates"/>, chosen uniformly, made at the pose of <paramref name="at"/>.</summary>
    internal static GameObject SpawnOneOf(IReadOnlyList<Template> templates, Transform at) =>
        Instantiate(templates[Rng.Range(0, templates.Count)], at.position, at.rotation);
}
