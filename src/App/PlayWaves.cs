using System.Numerics;
using Content;
using Game;
using Platform;
using Platform.Networking;
using static App.InWorld;
using static App.PlayText;

namespace App;

/// <summary>
/// A "Survival" round: the wave director sends its waves at the copies' players (a dead player
/// spectates until its countdown or the next wave brings it back); each turns to the nearest enemy it
/// sees, aims and fires. It prints each wave as it starts and ends (spawns and kills), each death and
/// who is spectating, and ends when the players have cleared every wave: a wipe does not end it.
/// </summary>
public sealed class PlayWaves
{
    /// <summary>Enemies alive at once per player, as the lobby's option would set it.</summary>
    public const int EnemiesPerPlayer = 3;
    /// <summary>Game seconds the round may take before the run gives up on it.</summary>
    public const float MaxSeconds = 300;
    /// <summary>Farthest an enemy is fired at.</summary>
    public const float FiringRange = 14;

    private readonly PlayMatch _match;
    private readonly TextWriter _output;
    private readonly Dictionary<int, (int spawned, int killed)> _waves = [];
    private readonly HashSet<string> _spectating = [];
    /// <summary>When each player spectating now died, by its own game clock; and the players who stayed dead past their countdown.</summary>
    private readonly Dictionary<string, double> _diedAt = [];
    private readonly HashSet<string> _notBack = [];
    /// <summary>A player killed is back within its death view's countdown, with a moment to spare.</summary>
    public const float ComeBackSeconds = Content.PlayerRagdoll.CountdownSeconds + 2;
    private readonly Dictionary<World, GameObject> _armed = [];
    private int _wave;
    private int _spawnedBefore;

    public PlayWaves(PlayMatch match, TextWriter output)
    {
        _match = match;
        _output = output;
    }

    private World Master => _match.Worlds.First(w => Do(w, () => Net.InRoom && Net.IsMasterClient));

    /// <summary>Plays the round out; true when it ended (won or lost) with every peer agreeing on the waves.</summary>
    public bool Run()
    {
        // the room was made with no enemies, so the walk and the shops went undisturbed: now they come,
        // as many per player as the lobby's option would have let in
        foreach (var w in _match.Worlds)
            using (w.Enter())
                if (ConnectMenu.instance.OrNull() is { } connect) connect.maxAi = EnemiesPerPlayer;
        _output.WriteLine($"the waves: {EnemiesPerPlayer} enemies per player at once");
        var guns = _match.Guns.Mark();
        int frames = (int)(MaxSeconds / _match.Worlds[0].DefaultFrameSeconds);
        string? end = null;
        for (int i = 0; i < frames && end is null; i++)
        {
            foreach (var w in _match.Worlds) Fight(w);
            _match.Step();
            Watch();
            end = Ended();
        }
        foreach (var w in _match.Worlds) _match.PlayerAt(w).ReleaseAll();
        if (end is null)
        {
            _output.WriteLine($"the round did not end within {MaxSeconds} s");
            _match.Guns.Judge(guns, "the waves", _output);
            return false;
        }
        _output.WriteLine(end);
        // the peers agree on the waves: the same wave number and the same enemies left
        var waves = _match.Worlds.Select(w => Do(w, () => MultiplayerWaveManager.instance!.currentWave)).Distinct().ToList();
        foreach (var (wave, (spawned, killed)) in _waves.OrderBy(p => p.Key))
            _output.WriteLine($"wave {wave}: {spawned} spawned, {killed} killed");
        _output.WriteLine("spectating at the end: " + (_spectating.Count == 0 ? "nobody" : string.Join(", ", _spectating.Order())));
        bool agree = waves.Count == 1;
        if (!agree) _output.WriteLine("the peers disagree on the wave: " + string.Join(", ", waves));
        bool registers = _match.Guns.Judge(guns, "the waves", _output);
        return agree && registers && _notBack.Count == 0 && _waves.Count > 0 && _waves.Values.Sum(v => v.spawned) > 0;
    }

    /// <summary>Turns a copy's player to the nearest enemy it sees and holds the trigger while one is in range.</summary>
    private void Fight(World w)
    {
        using var _ = w.Enter();
        var me = _match.PlayerAt(w);
        var player = ScriptedPlayer.Body();
        if (player == null)
        {
            me.ReleaseAll();
            return;
        }
        var at = player.transform.position;
        var nearest = ScriptedPlayer.Nearest(w.FindObjectsOfType<MultiplayerAi>().Where(e => e.health > 0 && Vector3.Distance(e.transform.position, at) < FiringRange),
            e => e.transform.position, at);
        if (nearest != null) me.FaceToward(nearest.transform.position + new Vector3(0, 1.1f, 0));
        var weapons = WeaponManager.instance;
        // a fresh player takes up the rifle first
        if (weapons != null && weapons.allWeapons.Count > WeaponManager.PrimarySlot && _armed.GetValueOrDefault(w) != player)
        {
            _armed[w] = player;
            me.TakeUp(WeaponManager.PrimarySlot);
        }
        float distance = nearest != null ? ScriptedPlayer.Planar(nearest.transform.position, at) : float.MaxValue;
        me.UseWeapons(ScriptedPlayer.ChooseWeapon(grenadesThrowable: true), nearest != null, distance, FiringRange);
    }

    /// <summary>Prints what changed on the master: a wave's start and end, each death.</summary>
    private void Watch()
    {
        var master = Master;
        using (master.Enter())
        {
            var d = MultiplayerWaveManager.instance!;
            if (d.currentWave != _wave && !RoomMultiplayerMenu.instance!.roundEnded)
            {
                if (_wave > 0) Close(_wave, d);
                _wave = d.currentWave;
                _spawnedBefore = _wave == 1 ? 0 : d.aiSpawned;
                _output.WriteLine($"[{Format(Clock.GameClock)} s] wave {_wave}/{d.BackUpListZombie.Count} on its way: \"{(d.zombieWaves.Count > 0 ? d.zombieWaves[0].msg : "")}\"");
            }
            else if (_wave > 0)
                _waves[_wave] = (d.aiSpawned - _spawnedBefore, d.aiSpawned - _spawnedBefore - d.aiAlive.Count(a => a != null));
        }
        foreach (var w in _match.Worlds)
        {
            using var _ = w.Enter();
            if (!Net.InRoom || RoomMultiplayerMenu.instance.OrNull() is not { } m || WaveHumanSpectatorManager.instance.OrNull() is not { } humans || m.roundEnded) continue;
            bool listed = humans.players.Any(p => p != null && p.name == Net.NickName);
            if (m.Player == null && !listed && humans.happendAtleastOnce && _spectating.Add(Who(w)))
            {
                _diedAt[Who(w)] = Clock.GameClock;
                _output.WriteLine($"[{Format(Clock.GameClock)} s] {Who(w)} died: spectating {string.Join(", ", _spectating.Order())}; survivors {humans.players.Count(p => p != null)}");
            }
            else if (m.Player != null && _spectating.Remove(Who(w)))
                _output.WriteLine($"[{Format(Clock.GameClock)} s] {Who(w)} is back in");
            else if (m.Player == null && _spectating.Contains(Who(w)) && Clock.GameClock - _diedAt[Who(w)] > ComeBackSeconds && _notBack.Add(Who(w)))
                _output.WriteLine($"[{Format(Clock.GameClock)} s] {Who(w)} did not come back within {Format(ComeBackSeconds)} s of its death");
        }
    }

    private void Close(int wave, MultiplayerWaveManager d)
    {
        int spawned = d.aiSpawned - _spawnedBefore;
        // a wave is cleared when none of it is left
        int killed = spawned - d.aiAlive.Count(a => a != null);
        _waves[wave] = (spawned, killed);
        // each player's kills of the round so far, as its own client counts them
        var kills = _match.Worlds.Select(w => $"{Who(w)} {Do(w, () => RoomProperties.ReadInt(Net.LocalPlayer.CustomProperties, PlayerProperties.Kills))}");
        _output.WriteLine($"[{Format(Clock.GameClock)} s] wave {wave} cleared: {spawned} spawned, {killed} killed; kills {string.Join(", ", kills)}; " +
            $"spectating {(_spectating.Count == 0 ? "nobody" : string.Join(", ", _spectating.Order()))}");
    }

    /// <summary>The round's end as the master sees it, or null while it runs.</summary>
    private string? Ended()
    {
        using var _ = Master.Enter();
        var m = RoomMultiplayerMenu.instance!;
        if (!m.roundEnded) return null;
        var d = MultiplayerWaveManager.instance!;
        if (d.zombieWaves.Count == 0)
        {
            Close(_wave, d);
            return $"[{Format(Clock.GameClock)} s] every wave cleared: \"{(IngameInterface.instance.OrNull()?.WinText.OrNull() is { } t ? t.text : MultiplayerWaveManager.WinText)}\"";
        }
        return $"[{Format(Clock.GameClock)} s] the round ended in wave {d.currentWave} with waves left";
    }
}
