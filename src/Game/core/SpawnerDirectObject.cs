using Platform;

namespace Game;

/// <summary>Makes one template, chosen at random from a resource folder, where it stands, as soon as it is created.</summary>
public class SpawnerDirectObject : Behaviour
{
    public string m_folder = "";

    protected override void OnCreated() => Spawner.SpawnFrom(m_folder, transform);
}
