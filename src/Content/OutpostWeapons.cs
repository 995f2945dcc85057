using System.Numerics;
using Platform;

namespace Content;

/// <summary>
/// The shooting range of "Outpost": target boards by the east wall, clear of the spawn points, and
/// loose wooden crates that bullets knock about and explosions throw.
/// </summary>
public static class OutpostWeapons
{
    public const string TargetPrefix = "Target";
    public const string LooseCratePrefix = "LooseCrate";

    /// <summary>Where the boards stand: a row by the east wall, facing west across the yard.</summary>
    public static IReadOnlyList<Vector3> TargetPositions => [new(24, 1.5f, -6), new(24, 1.5f, 0), new(24, 1.5f, 6)];

    public static IReadOnlyList<Vector3> CratePositions => [new(18, 0.4f, -3), new(18, 0.4f, 3), new(-20, 0.4f, 5)];

    public static void Build(World w)
    {
        for (int i = 0; i < TargetPositions.Count; i++)
        {
            var board = w.CreateObject(TargetPrefix + (i + 1), TargetPositions[i]);
            board.tag = "Wood";
            board.AddComponent(new BoxCollider { size = new Vector3(0.2f, 3, 1.5f) });
            board.AddComponent(new MeshRenderer());
        }
        for (int i = 0; i < CratePositions.Count; i++)
        {
            var crate = w.CreateObject(LooseCratePrefix + (i + 1), CratePositions[i]);
            crate.tag = "Wood";
            crate.AddComponent(new BoxCollider { size = new Vector3(0.8f, 0.8f, 0.8f), friction = 0.8f });
            crate.AddComponent(new Rigidbody { mass = 8 });
            crate.AddComponent(new MeshRenderer());
        }
    }
}
