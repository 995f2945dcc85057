using System.Numerics;
using Game;
using Platform;

namespace Content;

/// <summary>
/// What "Outpost" adds for the match loop: a spinning blade in the north-east corner that kills whoever it
/// touches, the barriers in front of both teams' spawn areas, and the FindObject collectibles with their
/// hiding places.
/// </summary>
public static class OutpostMatchArea
{
    public static readonly Vector3 BladeCentre = new(24, 0.6f, 24);
    /// <summary>Hiding places at the height of a player's eyes, where the interaction ray finds them.</summary>
    public static readonly Vector3[] CollectiblePoints = [new(-20, 1.6f, 0), new(14, 1.6f, -12), new(0, 1.6f, 20), new(0, 1.6f, -18), new(-20, 1.6f, 18)];
    /// <summary>The networked enemies "YouVsBots" tops the room up with (the pool names their resource paths).</summary>
    public static readonly string[] BotPaths = ["WaveAI/" + OutpostWaves.UndeadFolder + "/Walker", "WaveAI/" + OutpostWaves.RaiderFolder + "/Gunner"];

    public static void Build(World w, RoomMultiplayerMenu match)
    {
        var blade = w.CreateObject("KillBlade", BladeCentre);
        blade.AddComponent(new BoxCollider { size = new Vector3(6, 0.6f, 0.4f) });
        blade.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
        blade.AddComponent(new Rotate { speed = 90 });
        blade.AddComponent(new KillPlayerIfTouch());

        // on the west flank of each spawn area, clear of the spawn points and the ways out of them
        Barrier(w, "Team1Barrier", new Vector3(-18, 1.5f, -22), TeamNames.Team1);
        Barrier(w, "Team2Barrier", new Vector3(-18, 1.5f, 22), TeamNames.Team2);

        match.collectibleObjects = [new Template("Collectible", c =>
        {
            c.tag = VehicleDetector.CollectibleTag;
            // solid, so the interaction ray finds it
            c.AddComponent(new SphereCollider { radius = 0.4f });
            c.AddComponent(new MeshRenderer());
        })];
        match.collectibleObjectsSpawnPoints = CollectiblePoints.Select((p, i) => w.CreateObject("CollectiblePoint" + (i + 1), p).transform).ToArray();
        match.aiPool = BotPaths.Select(path => new Template(path, _ => { })).ToList();
        match.aiSpawnPoints = OutpostWaves.EnemySpawns.Select((p, i) => w.CreateObject("BotSpawn" + (i + 1), p).transform).ToList();
        match.objectsRemainingText = UiParts.Label(w, "ObjectsRemaining", w.Find("HUD").OrNull() is { } hud ? hud.transform : match.transform, "", 20, 150, 260);
    }

    private static void Barrier(World w, string name, Vector3 at, string team)
    {
        var barrier = w.CreateObject(name, at);
        barrier.AddComponent(new BoxCollider { size = new Vector3(0.2f, 3, 6) });
        barrier.AddComponent(new MeshRenderer { material = new Material() });
        barrier.AddComponent(new SpawnProtection { Team = team, HitClip = new AudioClip("BarrierHit", 0.3f) });
        // only the team modes guard their spawn areas
        barrier.AddComponent(new DisableIfNotTDMOrDM());
    }
}
