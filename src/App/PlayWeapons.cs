using System.Numerics;
using Content;
using Game;
using Platform;
using Platform.Networking;
using static App.InWorld;
using static App.PlayText;

namespace App;

/// <summary>
/// The weapons in the map: the first player steps up to the target boards by the east wall, fires each
/// carried gun at them, reloads it, stabs and throws a grenade; with a second player, the first shoots
/// the second to death and every peer is asked what it counted; the second comes back in slow motion.
/// </summary>
public sealed class PlayWeapons
{
    /// <summary>Where the shooter stands for the range: six metres from the middle board, facing it.</summary>
    public static Vector3 RangeSpot => new(18, 0, 0);
    /// <summary>Shots a single-fire gun takes at the boards, and seconds an automatic one holds its trigger.</summary>
    public const int SingleShots = 6;
    public const float BurstSeconds = 0.6f;
    /// <summary>The longest the duel may take, in shots.</summary>
    public const int DuelShots = 20;
    /// <summary>
    /// Seconds of network time after the respawn at which the peers are asked about the protection: past the
    /// protection's own seconds, before the slowest slow motion's end of it.
    /// </summary>
    public const float SlowProtectionCheck = 7;

    private readonly PlayMatch _match;
    private readonly TextWriter _output;
    private readonly HashSet<GameObject> _hits = [];
    private readonly HashSet<GameObject> _explosions = [];

    public PlayWeapons(PlayMatch match, TextWriter output)
    {
        _match = match;
        _output = output;
    }

    private World Shooter => _match.Worlds[0];

    private static GameObject? PlayerOf(World w)
    {
        using var _ = w.Enter();
        var match = RoomMultiplayerMenu.instance;
        return match != null && match.Player != null ? match.Player : null;
    }

    private static Account? AccountOf(World w)
    {
        using var _ = w.Enter();
        var auth = Authentication.instance;
        return auth != null ? auth.MyAccount : null;
    }

    /// <summary>Runs the range and, with two or more players, the duel; true when everything it set out to show happened.</summary>
    public bool Run()
    {
        bool ok = Range();
        if (_match.Worlds.Count < 2) return ok;
        bool duelled = Duel(_match.Worlds[1]);
        ok &= duelled;
        // only a player killed in the duel comes back
        if (duelled && RoomMode(Shooter) is not (GameModes.Survival or GameModes.YouVsBots)) ok &= ProtectedInSlowMotion(_match.Worlds[1]);
        return ok;
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _match.Step();
            using var _ = Shooter.Enter();
            foreach (var p in Shooter.FindObjectsOfType<ParticleSystem>())
                if (p.gameObject.name == "Wood" && OnABoard(p.transform.position)) _hits.Add(p.gameObject);
            foreach (var e in Shooter.FindObjectsOfType<ExplosionDamage>()) _explosions.Add(e.gameObject);
        }
    }

    private void Seconds(float s) => Step(Math.Max(1, (int)MathF.Ceiling(s / Shooter.DefaultFrameSeconds)));

    private static bool OnABoard(Vector3 p) =>
        OutpostWeapons.TargetPositions.Any(t => MathF.Abs(p.X - t.X) < 0.3f && MathF.Abs(p.Y - t.Y) < 1.6f && MathF.Abs(p.Z - t.Z) < 0.9f);

    /// <summary>The players walk to their places and turn to their yaws, looking level.</summary>
    private bool Place(params (World w, Vector3 at, float yaw)[] places) =>
        _match.GoTo(places.ToDictionary(p => p.w, p => (p.at, p.yaw)));

    private bool Range()
    {
        var w = Shooter;
        var who = Who(w);
        Place((w, RangeSpot, 90));
        Seconds(0.5f);
        var manager = Do(w, () => WeaponManager.instance);
        if (manager == null)
        {
            _output.WriteLine($"{who}: has no weapons");
            return false;
        }
        bool ok = true;
        int guns = Do(w, () => manager.allWeapons.Count);
        for (int slot = WeaponManager.SecondarySlot; slot < guns; slot++) ok &= FireAtTheBoards(w, manager, slot);

        // the knife: a quick stab, back to the gun
        _match.PlayerAt(w).Press(WeaponKeys.Knife);
        Seconds(1.6f);
        int stabs = Do(w, () => manager.allWeapons[WeaponManager.KnifeSlot].lastShot > 0 ? 1 : 0);
        _output.WriteLine($"{who}: Knife: {stabs} stab");

        // the HUD's grenade button (the touch layout's, kept on the desktop) throws in every mode
        int before = Do(w, () => manager.GrenadesCarried);
        int blasts = _explosions.Count;
        var button = Do(w, () => w.FindObjectOfType<CrossPlatformNadeButton>());
        _output.WriteLine($"{who}: taps the HUD's \"Grenade\" button");
        if (button == null || !ScriptedPlayer.Tap(button.gameObject)) _output.WriteLine($"{who}: the grenade button is not there or does not answer");
        Seconds(4f);
        int after = Do(w, () => manager.GrenadesCarried);
        bool exploded = _explosions.Count > blasts;
        _output.WriteLine($"{who}: Grenade: {before - after} thrown, {(exploded ? "exploded" : "did not explode")}, {after} left");
        ok &= before - after == 1 && exploded;

        // G also switches the flashlight on the camera, with its click
        var light = Do(w, () => manager.GetComponentInParent<Flashlight>());
        bool LightOn() => light != null && Do(w, () => light.flashLight != null && light.flashLight.enabled);
        bool wasOn = LightOn();
        long pressed = Do(w, () => w.FrameCount);
        _match.PlayerAt(w).Press(WeaponKeys.Grenade);
        Step(2);
        bool switched = LightOn() != wasOn;
        bool clicked = light != null && Do(w, () => AudioSystem.For(w).PlayedClip("Click").Any(p => p.Frame >= pressed && p.Source == light.Name));
        _output.WriteLine($"{who}: presses G: the flashlight {(switched ? (wasOn ? "goes off" : "comes on") : "stays as it was")}{(clicked ? ", with a click from the camera" : ", and no click is heard")}");
        ok &= switched && clicked;
        return ok;
    }

    private bool FireAtTheBoards(World w, WeaponManager manager, int slot)
    {
        var who = Who(w);
        var gun = Do(w, () => manager.allWeapons[slot]);
        // the player brings the view back onto the middle board after the last gun's recoil
        Place((w, RangeSpot, 90));
        TakeUp(w, manager, slot);
        Seconds(0.3f);
        int hitsBefore = _hits.Count;
        var (magazine, reserve) = Ammunition(w, gun);
        if (gun.singleFire)
        {
            float interval = MathF.Max(0.25f, FireInterval(gun) + 0.05f);
            for (int i = 0; i < SingleShots; i++)
            {
                _match.PlayerAt(w).FireOnce();
                Seconds(interval);
            }
        }
        else
        {
            _match.PlayerAt(w).Fire(true);
            Seconds(BurstSeconds);
            _match.PlayerAt(w).Fire(false);
        }
        Seconds(0.3f);
        var (left, _) = Ammunition(w, gun);
        int shots = magazine - left;
        int hits = _hits.Count - hitsBefore;

        // reload what was spent from the reserve
        _match.PlayerAt(w).Press(WeaponKeys.Reload);
        Seconds(0.1f);
        bool reloading = Do(w, () => gun.isReload);
        Seconds(ReloadTime(gun) + 0.3f);
        var (full, rest) = Ammunition(w, gun);
        bool reloaded = !reloading || full > left;
        _output.WriteLine($"{who}: {gun.weaponName}: {shots} shots, {hits} hits on the targets, {full}/{rest} rounds left{(reloading ? ", reloaded" : "")}");
        _ = reserve;
        return shots > 0 && hits > 0 && reloaded;
    }

    /// <summary>Takes up the slot's gun and gives the switch its second.</summary>
    private void TakeUp(World w, WeaponManager manager, int slot)
    {
        for (int tries = 0; tries < 4 && Do(w, () => manager.index != slot); tries++)
        {
            Do(w, () => _match.PlayerAt(w).TakeUp(slot));
            Seconds(1f);
        }
    }

    private static (int magazine, int reserve) Ammunition(World w, WeaponScript gun) => Do(w, () => ScriptedPlayer.Rounds(gun));

    private static float FireInterval(WeaponScript gun) => gun.GunType switch
    {
        WeaponScript.gunType.SHOTGUN => gun.ShotGun.fireRate,
        WeaponScript.gunType.GRENADE_LAUNCHER => gun.grenadeLauncher.reloadTime,
        _ => gun.machineGun.fireRate,
    };

    private static float ReloadTime(WeaponScript gun) => gun.GunType switch
    {
        WeaponScript.gunType.SHOTGUN => gun.ShotGun.reloadTime,
        WeaponScript.gunType.GRENADE_LAUNCHER => gun.grenadeLauncher.reloadTime + gun.grenadeLauncher.waitBeforeReload,
        _ => gun.machineGun.reloadTime,
    };

    private static PlayerNetworkController? CopyOf(World on, int actor)
    {
        using var _ = on.Enter();
        return on.FindObjectsOfType<PlayerNetworkController>().FirstOrDefault(p => p.networkView.OrNull() is { IsMine: false } v && v.OwnerActorNr == actor);
    }

    private static int Counter(World on, int actor, string key)
    {
        using var _ = on.Enter();
        var player = Net.CurrentRoom?.GetPlayer(actor);
        return player is null ? 0 : RoomProperties.ReadInt(player.CustomProperties, key);
    }

    /// <summary>The first player shoots the second, who stands still in front of it, until the second is dead.</summary>
    private bool Duel(World victimWorld)
    {
        var w = Shooter;
        var (who, victim) = (Who(w), Who(victimWorld));
        int shooterActor = Do(w, () => Net.LocalPlayer.ActorNumber);
        int victimActor = Do(victimWorld, () => Net.LocalPlayer.ActorNumber);
        var mode = RoomMode(w);
        if (mode is GameModes.Survival or GameModes.YouVsBots)
        {
            _output.WriteLine($"{who}: in \"{mode}\" players' bullets never hurt players; no duel");
            return true;
        }
        if (PlayerOf(victimWorld) == null)
        {
            _output.WriteLine($"{victim}: has no player to duel with");
            return false;
        }
        Place((w, new Vector3(0, 0, -6), 0), (victimWorld, new Vector3(0, 0, 2), 180));
        _output.WriteLine($"{who}: faces {victim} across 8 m and opens fire");
        // until the copy stands where its owner does and its spawn protection is over
        _match.RunUntil(() => CopyOf(w, victimActor).OrNull() is { } c && Do(w, () => !c.IsSpawnProtected && Vector3.Distance(c.transform.position, new Vector3(0, 0, 2)) < 0.2f), 8f);
        var manager = Do(w, () => WeaponManager.instance!);
        TakeUp(w, manager, WeaponManager.SecondarySlot);
        var gun = Do(w, () => manager.SelectedWeapon!);
        int shots = 0;
        bool Dead() => CopyOf(w, victimActor).OrNull() is not { } c || Do(w, () => c.GetComponent<PlayerDamage>()!.weKilled);
        while (!Dead() && shots < DuelShots)
        {
            var (magazine, _) = Ammunition(w, gun);
            if (magazine == 0)
            {
                _match.PlayerAt(w).Press(WeaponKeys.Reload);
                Seconds(ReloadTime(gun) + 0.3f);
                continue;
            }
            if (gun.singleFire) _match.PlayerAt(w).FireOnce();
            else _match.PlayerAt(w).Fire(true);
            Seconds(MathF.Max(0.25f, FireInterval(gun) + 0.05f));
            _match.PlayerAt(w).Fire(false);
            shots++;
        }
        Seconds(1.5f);
        _output.WriteLine($"{who}: {(Dead() ? $"killed {victim}" : $"did not kill {victim}")} with {shots} shots of the {gun.weaponName}");
        bool ok = Dead();
        foreach (var peer in _match.Worlds)
        {
            int kills = Counter(peer, shooterActor, PlayerProperties.Kills);
            int deaths = Counter(peer, victimActor, PlayerProperties.Deaths);
            int shooterDeaths = Counter(peer, shooterActor, PlayerProperties.Deaths);
            _output.WriteLine($"{Who(peer)}: counts {who} {kills} kill{(kills == 1 ? "" : "s")}, {victim} {deaths} death{(deaths == 1 ? "" : "s")}");
            ok &= kills == 1 && deaths == 1 && shooterDeaths == 0;
        }
        int accountKills = AccountOf(w) is { } mine ? mine.kills : 0;
        int accountDeaths = AccountOf(victimWorld) is { } theirs ? theirs.deaths : 0;
        _output.WriteLine($"{who}'s account: {accountKills} kill; {victim}'s account: {accountDeaths} death");
        ok &= accountKills == 1 && accountDeaths == 1;
        return ok;
    }

    /// <summary>
    /// The player killed in the duel comes back and switches slow motion on at once: its own clock then counts
    /// the spawn protection down at the slow time scale, and every peer has to keep it protected as long, past
    /// the protection's usual seconds of network time. Then it switches slow motion off again.
    /// </summary>
    private bool ProtectedInSlowMotion(World w)
    {
        var who = Who(w);
        if (RoomMode(w) == GameModes.GunGame)
        {
            _output.WriteLine($"{who}: in \"{GameModes.GunGame}\" players come back without spawn protection");
            return true;
        }
        if (!_match.RunUntil(() => PlayerOf(w) != null, 10f))
        {
            _output.WriteLine($"{who}: did not come back after the duel");
            return false;
        }
        var me = _match.PlayerAt(w);
        me.Press("q");
        Seconds(0.1f);
        string box = PlayYard.SlowMoBox(w);
        _output.WriteLine($"{who}: comes back after the duel and presses Q: the HUD shows \"{box}\"");
        int actor = Do(w, () => Net.LocalPlayer.ActorNumber);
        var own = Do(w, () => PlayerOf(w)!.GetComponent<PlayerNetworkController>()!);
        double spawned = Do(w, () => own.networkView!.InstantiatedAt);
        double Since() => Do(w, () => Net.Time - spawned);
        _match.RunUntil(() => Since() >= SlowProtectionCheck, SlowProtectionCheck + 1);
        var (protectedHere, left) = Do(w, () => (own.IsSpawnProtected, own.SpawnProtectionTimer));
        var peers = _match.Worlds.Where(p => p != w).Select(p => (p, shown: CopyOf(p, actor).OrNull() is { } c && Do(p, () => c.IsSpawnProtected))).ToList();
        _output.WriteLine($"{who}: {Format(Since())} s after the spawn: {(protectedHere ? $"protected on its own clock ({Format(left)} s left)" : "no longer protected on its own clock")}, " +
            string.Join(", ", peers.Select(x => $"on {Who(x.p)} {(x.shown ? "protected" : "not protected")}")));
        me.Press("q");
        Seconds(0.1f);
        string after = PlayYard.SlowMoBox(w);
        _output.WriteLine($"{who}: presses Q again: the HUD shows \"{after}\"");
        return box.EndsWith("True", StringComparison.Ordinal) && protectedHere && peers.All(x => x.shown) && after.EndsWith("False", StringComparison.Ordinal);
    }
}
