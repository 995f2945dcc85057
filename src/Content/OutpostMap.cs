/*
 * Assembles the map in one pass: the common scene parts come first and yield the match object,
 * then the walls, cover and spawn points, then the map's own builders, some of which extend that
 * match.
 */
using System.Numerics;
using Platform;

namespace Content;

/// <summary>The map "Outpost": a walled yard of 60 by 60 metres with a few crates for cover.</summary>
public static class OutpostMap
{
    public const string Name = "Outpost";

    public static void Build(World w)
    {
        var match = MapScene.BuildCommon(w, Name);
        MapScene.WalledSquare(w, 60);
        // Positions are block centres, so y is half the height: 0.75 for a crate 1.5 high rests it
        // on the ground.
        MapScene.Block(w, "Crate1", new Vector3(-8, 0.75f, 4), new Vector3(1.5f, 1.5f, 1.5f));
        MapScene.Block(w, "Crate2", new Vector3(6, 0.75f, -3), new Vector3(1.5f, 1.5f, 1.5f));
        MapScene.Block(w, "Crate3", new Vector3(0, 1, 12), new Vector3(3, 2, 1.5f));
        MapScene.Block(w, "Bunker", new Vector3(-15, 1.5f, -15), new Vector3(6, 3, 4));
        OfflineMatch.Points(w, new Vector3(0, 0, -20),
            [new(-25, 0, 25), new(0, 0, 26), new(25, 0, 25), new(-26, 0, 0), new(26, 0, 0), new(25, 0, -25)],
            [new(-20, 0.3f, 20), new(20, 0.3f, 20), new(-10, 0.3f, -5), new(15, 0.3f, -15), new(0, 0.3f, 5)]);
        OutpostPlayArea.Build(w, match);
        OutpostShops.Build(w, match);
        OutpostVehicles.Build(w);
        OutpostWeapons.Build(w);
        OutpostMatchArea.Build(w, match);
        OutpostWaves.Build(w);
        // Runs last because it looks up the HUD and the shop by name and tag, and silently omits
        // the ammunition marker if either is missing.
        OutpostModeProps.Build(w);
    }
}
