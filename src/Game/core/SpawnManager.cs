using Platform;

namespace Game;

/// <summary>
/// Spawns at a number of its child spawn points chosen at random. A used point is destroyed at once,
/// so no point is used twice and each choice is among the points that remain.
/// </summary>
public class SpawnManager : Behaviour
{
    public int m_numberToSpawn = 1;

    protected override void OnCreated()
    {
        for (int i = 0; i < m_numberToSpawn; i++)
        {
            if (transform.childCount == 0) throw new InvalidOperationException($"{Name}: more spawns than spawn points");
            var point = transform.GetChild(Rng.Range(0, transform.childCount));
            var spawner = point.GetComponent<Spawner>().OrThrow($"{point.Name} has no spawner");
            spawner.Spawn();
            DestroyImmediate(point.gameObject);
        }
    }
}
