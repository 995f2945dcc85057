using System.Numerics;
using Game;
using Platform;
using TestSupport;
using Move = App.ScriptedPlayer.WeaponMove;

namespace App.Tests;

public class ScriptedPlayerTests
{
    /// <summary>
    /// A shooter 5 m from a player across a crate: the eye 1.8 m up, the muzzle 0.9 m ahead of it and 0.3 m
    /// lower, aiming 1.4 m up the target. A crate 1.5 m tall lets the eye see the target over its top while
    /// every bullet from the muzzle meets it.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]     // no crate
    [InlineData(1.0f, true)]   // a low crate: clear for both lines
    [InlineData(1.5f, false)]  // the eye sees over it, the muzzle does not
    [InlineData(2.5f, false)]  // the eye does not see over it either
    public void AShotReachesTheTargetOnlyWhenTheMuzzleClearsTheCrateToo(float crateHeight, bool reaches)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var target = World.Current.CreateObject("Target", new Vector3(2.5f, 0, 0));
            target.AddComponent(new CapsuleCollider { radius = 0.4f, height = 2, center = new Vector3(0, 1, 0) });
            if (crateHeight > 0)
                World.Current.CreateObject("Crate", new Vector3(0, crateHeight / 2, 0)).AddComponent(new BoxCollider { size = new Vector3(1, crateHeight, 1) });
            var eye = new Vector3(-2.5f, 1.8f, 0);
            var muzzle = new Vector3(-1.6f, 1.5f, 0);
            Assert.Equal(reaches, ScriptedPlayer.ShotReaches(eye, muzzle, new Vector3(2.5f, 1.4f, 0), target));
        });
    }

    /// <summary>Where other players stand, the walker at the origin going along +z.</summary>
    public static TheoryData<string, float, Vector3[], bool, bool> Crowds => new()
    {
        { "nobody about", 20, [], true, true },
        { "two team mates 1.4 m apart across the way", 20, [new(-0.7f, 0, 1.5f), new(0.7f, 0, 1.5f)], false, true },
        { "one straight ahead", 20, [new(0, 0, 2)], false, true },
        { "one standing past the point", 1, [new(0, 0, 2.6f)], true, true },
        { "one behind, one beside", 20, [new(0, 0, -1), new(1.3f, 0, 0)], true, true },
        { "a ring all round", 20, Enumerable.Range(0, 12).Select(i => new Vector3(MathF.Sin(i * MathF.PI / 6), 0, MathF.Cos(i * MathF.PI / 6)) * 1.3f).ToArray(), false, false },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void AWalkGoesRoundPlayersInItsWayOrWaits(string what, float toGoal, Vector3[] others, bool straight, bool goes)
    {
        _ = what; // names the row
        int side = 1;
        var way = ScriptedPlayer.ClearWay(Vector3.Zero, Vector3.UnitZ, toGoal, others, ref side);
        Assert.Equal(goes, way is not null);
        if (way is not { } w) return;
        Assert.Equal(straight, Vector3.Distance(w, Vector3.UnitZ) < 1e-4f);
        // along the way it keeps clear of every body it comes nearer to, never squeezing between two
        float reach = MathF.Min(ScriptedPlayer.LookAhead, toGoal);
        foreach (var o in others)
        {
            float along = Math.Clamp(Vector3.Dot(o, w), 0, reach);
            if (Vector3.Dot(o, w) > 0) Assert.True(Vector3.Distance(o, w * along) >= MathF.Min(ScriptedPlayer.Clearance, o.Length()) - 1e-3f, $"passes {o} {Vector3.Distance(o, w * along)} m off");
        }
    }

    /// <summary>Crowds a walk has to go round as a whole, the walker at the origin, its goal 8 m along -z.</summary>
    public static TheoryData<string, Vector3, Vector3[], float, bool> CrowdsToGoRound => new()
    {
        { "a row of team mates 1.4 m apart across the way", Vector3.Zero,
            Enumerable.Range(-3, 7).Select(i => new Vector3(i * 1.4f, 0, -2)).ToArray(), 0, true },
        // where the first copy stood among nine team mates on its way to the shop, wedged between two of them
        { "wedged in a crowd", new(2.10f, 0, 0.84f),
            [new(1.66f, 0, 2.47f), new(0.52f, 0, 6.02f), new(1.31f, 0, -1.10f), new(1.18f, 0, 1.55f), new(5.65f, 0, 6.14f),
             new(-0.36f, 0, 5.35f), new(5.66f, 0, 2.43f), new(3.02f, 0, 0.21f), new(4.91f, 0, 5.30f)], 0, true },
        { "a row across a corridor, no way round it", Vector3.Zero,
            Enumerable.Range(-2, 5).Select(i => new Vector3(i * 1.4f, 0, -2)).ToArray(), 3, false },
        { "a ring all round", Vector3.Zero,
            Enumerable.Range(0, 12).Select(i => new Vector3(MathF.Sin(i * MathF.PI / 6), 0, MathF.Cos(i * MathF.PI / 6)) * 1.3f).ToArray(), 0, false },
    };

    [Theory]
    [MemberData(nameof(CrowdsToGoRound))]
    public void AWalkGoesRoundACrowdAsAWholeOrWaitsWhenShutIn(string what, Vector3 start, Vector3[] others, float corridor, bool reaches)
    {
        _ = what; // names the row
        var goal = start + new Vector3(0, 0, -8);
        // the ground: everywhere, or a corridor of that half width along the way
        Func<Vector3, bool> ground = corridor > 0 ? at => MathF.Abs(at.X - start.X) <= corridor : _ => true;
        var crowd = new CrowdWay();
        int side = 1;
        var at = start;
        var nearest = others.Select(o => Vector3.Distance(o, at)).ToArray();
        for (int step = 0; step < 400 && Vector3.Distance(at, goal) > 0.3f; step++)
        {
            if (ScriptedPlayer.WayPast(at, goal - at, Vector3.Distance(at, goal), goal, others, ground, crowd, ref side) is not { } way)
            {
                Assert.False(reaches, $"waits at {at}");
                // it came as near as it could and waits there, on this side of the bodies
                Assert.True(Vector3.Distance(at, goal) > others.Min(o => Vector3.Distance(o, goal)), $"went past the bodies to {at}");
                return;
            }
            at += way * 0.1f;
            Assert.True(ground(at), $"off the ground at {at}");
            for (int i = 0; i < others.Length; i++)
            {
                float d = Vector3.Distance(others[i], at);
                // it keeps its clearance, and from a body it stood nearer to comes no nearer than bodies can stand
                Assert.True(d >= MathF.Min(ScriptedPlayer.Clearance, MathF.Max(CrowdWay.Touching, nearest[i] - CrowdWay.Cell)) - 0.11f, $"{d:0.00} m from {others[i]} at {at}");
                nearest[i] = MathF.Min(nearest[i], d);
            }
        }
        Assert.True(reaches, "went though it should have waited");
        Assert.True(Vector3.Distance(at, goal) <= 0.3f, $"stopped at {at}");
    }

    private const int Pistol = WeaponManager.SecondarySlot, Rifle = WeaponManager.PrimarySlot;

    /// <summary>The knife's and the grenade's slots, then the pistol's and the rifle's rounds (magazine, reserve).</summary>
    private static List<(int, int)?> Guns((int, int) pistol, (int, int) rifle) => [null, null, pistol, rifle];

    public static TheoryData<string, List<(int, int)?>, int, int, Move, int> Choices => new()
    {
        { "rounds in the magazine", Guns((5, 0), (30, 90)), Pistol, 3, Move.Fire, Pistol },
        { "an empty magazine with a reserve", Guns((0, 48), (30, 90)), Pistol, 3, Move.Reload, Pistol },
        { "the pistol dry: the rifle", Guns((0, 0), (30, 90)), Pistol, 3, Move.TakeUp, Rifle },
        { "the pistol dry, the rifle's reserve only", Guns((0, 0), (0, 90)), Pistol, 3, Move.TakeUp, Rifle },
        { "the rifle dry: back to the pistol", Guns((12, 0), (0, 0)), Rifle, 0, Move.TakeUp, Pistol },
        { "every gun dry: a grenade", Guns((0, 0), (0, 0)), Pistol, 2, Move.Grenade, WeaponManager.GrenadeSlot },
        { "every gun dry, no grenade: the knife", Guns((0, 0), (0, 0)), Pistol, 0, Move.Knife, WeaponManager.KnifeSlot },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void APlayerWithItsGunDryTakesUpAnotherThenItsGrenadesThenTheKnife(string what, List<(int, int)?> guns, int inHand, int grenades, Move move, int slot)
    {
        _ = what; // names the row
        Assert.Equal((move, slot), ScriptedPlayer.ChooseWeapon(guns, inHand, grenades));
    }
}

public class PlayShopsTests
{
    private static PlayShops.PickUps Shown(int grenades, params string[] log) => new(log, grenades);

    public static TheoryData<string, PlayShops.PickUps, PlayShops.PickUps, bool> Goings => new()
    {
        { "a grenade more and its log line", Shown(1), Shown(2, "Picked ammo for | Grenade"), true },
        { "a log line for the item, an older one ageing out", Shown(2, "Picked ammo for | Grenade"), Shown(3, "Picked ammo for | Grenade"), true },
        { "a grenade more, the log already full of old lines", Shown(1, "Picked ammo for | Pistol"), Shown(2), true },
        { "gone, nothing given", Shown(1), Shown(1), false },
        { "gone, only an old line left in the log", Shown(1, "Picked ammo for | Grenade"), Shown(1, "Picked ammo for | Grenade"), false },
        { "gone while another weapon's line came", Shown(1), Shown(1, "Picked ammo for | Pistol"), false },
    };

    [Theory]
    [MemberData(nameof(Goings))]
    public void AnItemCountsAsTakenOnlyWhenThePlayersLogOrGrenadesShowIt(string what, PlayShops.PickUps before, PlayShops.PickUps after, bool taken)
    {
        _ = what; // names the row
        Assert.Equal(taken, PlayShops.ShowsTaken(before, after, "Grenade"));
    }
}
