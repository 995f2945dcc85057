using System.Numerics;
using Game;
using Platform;

namespace Content;

/// <summary>
/// What the players of "Outpost" use: the two teams' spawn points at opposite ends of the yard (the
/// survivors' points in the middle), a ladder up the bunker's side, a low table to crouch under, a
/// ramp and a flight of steps.
/// </summary>
public static class OutpostPlayArea
{
    public static readonly Vector3[] Team1Spawns = [new(-6, 0, -24), new(0, 0, -24), new(6, 0, -24), new(-12, 0, -22)];
    public static readonly Vector3[] Team2Spawns = [new(-6, 0, 24), new(0, 0, 24), new(6, 0, 24), new(12, 0, 22)];
    public static readonly Vector3[] SurvivalSpawns = [new(-3, 0, 0), new(3, 0, 0), new(0, 0, -3)];

    /// <summary>The ladder's foot, against the bunker's east face (the bunker's top is 3 m up).</summary>
    public static readonly Vector3 LadderFoot = new(-11.5f, 0, -15);
    public static readonly Vector3 TableCentre = new(10, 0, 8);
    /// <summary>The table top's underside: room for a crouch (1.5 m), not to stand (2 m).</summary>
    public const float TableClearance = 1.7f;

    public static void Build(World w, RoomMultiplayerMenu match)
    {
        match.gunGameWeapons = [2, 3];
        match.team_1.spawnPoints.AddRange(Points(w, "Team1Spawn", Team1Spawns, 0));
        match.team_2.spawnPoints.AddRange(Points(w, "Team2Spawn", Team2Spawns, 180));
        match.WaveSoldierSpawn.AddRange(Points(w, "SurvivorSpawn", SurvivalSpawns, 0));

        var ladder = w.CreateObject("Ladder", LadderFoot + new Vector3(0, 1.6f, 0));
        // A strip close against the face: the climber is latched only on entering it, and only where the
        // face is within its reach; a deeper volume would latch it out of reach and let go at once.
        ladder.AddComponent(new BoxCollider { center = new Vector3(-0.4f, 0, 0), size = new Vector3(0.4f, 3.2f, 1.6f), isTrigger = true });
        var bottom = w.CreateObject("LadderBottom", LadderFoot);
        var top = w.CreateObject("LadderTop", LadderFoot + new Vector3(0, 3.2f, 0));
        ladder.AddComponent(new Ladder { ladderBottom = bottom, ladderTop = top });

        MapScene.Block(w, "TableTop", TableCentre + new Vector3(0, TableClearance + 0.05f, 0), new Vector3(3, 0.1f, 3));

        var ramp = w.CreateObject("Ramp", new Vector3(16, 1, -8));
        ramp.transform.rotation = MathX.Euler(-20, 0, 0);
        ramp.AddComponent(new BoxCollider { size = new Vector3(4, 0.2f, 8) });
        for (int i = 0; i < 5; i++)
            MapScene.Block(w, "Step" + (i + 1), new Vector3(22, 0.1f + i * 0.2f, -10 + i * 0.5f), new Vector3(4, 0.2f + i * 0.4f, 0.5f));
    }

    private static IEnumerable<Transform> Points(World w, string name, Vector3[] at, float yaw)
    {
        for (int i = 0; i < at.Length; i++)
        {
            var point = w.CreateObject(name + (i + 1), at[i]);
            point.transform.rotation = MathX.Euler(0, yaw, 0);
            yield return point.transform;
        }
    }
}
