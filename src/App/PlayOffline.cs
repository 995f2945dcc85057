using System.Numerics;
using Content;
using Game;
using Platform;
using static App.PlayText;

namespace App;

/// <summary>
/// `fps play --offline --mode M`: free play as a player reaches it. The front end into the lobby, then
/// "Single Player", the mode's button on the setup screen, "Maps", the tile of "Outpost" and "Play",
/// with the numbers the screen's pickers show; the match is played by a scripted player until it is
/// won or lost. The player keeps its distance from the nearest enemy, turns to it and fires; in the
/// find-object mode it walks to the collectible and presses E. Its shot is a straight ray from the eyes
/// that hits as the player's bullet does (head or body damage, the enemy's flinch and the money).
/// Prints what happens and, at the end, kills, money, time and result; the engine's own log only on
/// request.
/// </summary>
public static class PlayOffline
{
    /// <summary>The modes by their director state names, as --mode takes them.</summary>
    public static IEnumerable<string> Modes => Enum.GetNames<AiSpawner.AiSpawnerStates>();

    private const float MaxMatchSeconds = 900f;
    private const float FireRange = 15f;
    /// <summary>Game seconds any one step of the road through the menus may take.</summary>
    private const float StepSeconds = 15f;
    /// <summary>The map the run plays.</summary>
    private const string Map = OutpostMap.Name;
    /// <summary>Most game seconds after the end for the end screen to come up (a lost match waits before it shows it).</summary>
    private const float EndScreenSeconds = SinglePlayerGameManager.LossWaitSeconds + 1f;

    public static int Run(PlayOptions options, TextWriter output)
    {
        var state = AiSpawner.AiSpawnerStates.SpWave;
        if (options.Mode is { } m && !Enum.TryParse(m, ignoreCase: false, out state))
        {
            output.WriteLine($"--offline: --mode must be one of {string.Join(", ", Modes)} (got \"{m}\")");
            return 2;
        }
        var world = EmbeddedService.Install(new World(new WorldOptions { Seed = options.Seed, EchoLog = options.EngineLog ? output : null, Label = "world" }));
        GameContent.Register(world);
        try { return Play(world, state, options, output); }
        catch (OperationCanceledException) when (options.Stop is { Stopped: true } stop)
        {
            world.Stop();
            return PlayCommand.Stopped(stop, world, output);
        }
    }

    private static int Play(World world, AiSpawner.AiSpawnerStates state, PlayOptions options, TextWriter output)
    {
        var step = Stepping(world, options.Stop);
        if (!PlayFrontEnd.Run(world, step, options, output) || !ThroughTheSetupMenu(world, step, AiSpawner.ModeName(state), options, output))
        {
            world.Stop();
            return PlayCommand.Failed(output, ["the road into the offline map"]);
        }
        output.WriteLine($"offline match: \"{AiSpawner.ModeName(state)}\" against zombies on \"{world.Scenes.ActiveSceneName}\"" +
            (state == AiSpawner.AiSpawnerStates.SpTime ? "; the clock in brackets counts down the time to survive" : ""));

        var policy = new Policy(world, step, output);
        // the first frame builds the match's HUD
        world.Step();
        PlayFrontEnd.Show(world, options, output);
        var failed = new List<string>();
        var run = new PlayCommand.OfflineRun(world, policy.Me, options, output, () => { step(); policy.Report(); });
        foreach (var stage in PlayCommand.OfflineStages(options, state.ToString()))
            if (!stage.ShowOffline!(run)) failed.Add(stage.Name);
        if (!policy.PlayToEnd(MaxMatchSeconds)) failed.Add("the match to its end");
        AwaitEndScreen(world, step);
        PlayFrontEnd.Show(world, options, output);
        world.Stop();
        output.WriteLine($"ran {world.FrameCount} frames, {Format(world.Time.GameClock)} s of game time, {world.Log.Errors.Count()} errors");
        return failed.Count == 0 ? 0 : PlayCommand.Failed(output, failed);
    }

    /// <summary>One frame of the world, unless a signal stopped the run (which then ends here).</summary>
    internal static Action Stepping(World world, StopSignals? stop) => () =>
    {
        stop?.ThrowIfStopped();
        world.Step();
    };

    /// <summary>
    /// From the lobby through the setup screen into the map, as a player whose progress has every mode
    /// and map open against zombies (a new player could only play the first map of the first mode).
    /// </summary>
    private static bool ThroughTheSetupMenu(World world, Action step, string mode, PlayOptions options, TextWriter output)
    {
        InWorld.Do(world, () =>
        {
            m_PrefsHandler.SetString(PrefKeys.UnlockedGameModes(OfflineProgress.Zombies), string.Concat(OfflineProgress.Modes.Select(x => x + ";")));
            foreach (var each in OfflineProgress.Modes)
                m_PrefsHandler.SetString(PrefKeys.UnlockedMaps(OfflineProgress.Zombies, each), string.Concat(OfflineMaps.Ladder.Select(x => x + ";")));
        });
        output.WriteLine($"profile: every mode and map against zombies open ({string.Join(", ", OfflineProgress.Modes.Select(x => $"\"{x}\""))}; {string.Join(", ", OfflineMaps.Ladder)})");

        if (!Press(world, OfflineMenus.SingleplayerLabel, output) || !RunUntil(world, () => world.Scenes.ActiveSceneName == ConnectMenu.SingleplayerMenuScene, "the setup screen", step, output)) return false;
        world.Step();
        PlayFrontEnd.Show(world, options, output);
        // a real click on a mode stores it and opens the screen again, which then takes it
        int loads = world.Scenes.LoadCount;
        if (!Press(world, OfflineMenus.ModeLabel(mode), output) || !RunUntil(world, () => world.Scenes.LoadCount > loads && world.Scenes.ActiveSceneName == ConnectMenu.SingleplayerMenuScene, "the setup screen again", step, output)) return false;
        world.Step(); // the screen clicks the stored mode and enemy type once it starts
        world.Step();
        var chosen = InWorld.Do(world, () => ConnectMenu.instance.OrNull() is { } menu ? (menu.gameMode, menu.enemyType, menu.objectsToFind, menu.zombiesToKill, menu.MatchTime, menu.maxAi) : default);
        if (chosen.gameMode != mode)
        {
            output.WriteLine($"player: the setup screen did not take \"{mode}\" (it holds \"{chosen.gameMode}\")");
            return false;
        }
        output.WriteLine($"setup: \"{chosen.gameMode}\" against {chosen.enemyType}; objects {chosen.objectsToFind}, kills {chosen.zombiesToKill}, minutes {chosen.MatchTime}, enemies at once {chosen.maxAi}");
        if (!Press(world, OfflineMenus.MapsLabel, output)) return false;
        world.Step();
        PlayFrontEnd.Show(world, options, output);
        if (!Press(world, OfflineMenus.MapTileName(Map), output)) return false;
        var selected = InWorld.Do(world, () => SingleplayerCreateMenu.Instance.OrNull()?.selectedMap);
        if (selected != Map)
        {
            output.WriteLine($"player: the tile of \"{Map}\" is not open (chosen: \"{selected}\")");
            return false;
        }
        return Press(world, OfflineMenus.PlayLabel, output)
            && RunUntil(world, () => world.Scenes.ActiveSceneName == Map && InWorld.Do(world, () => SinglePlayerGameManager.Instance != null), $"the map \"{Map}\"", step, output);
    }

    private static bool Press(World world, string label, TextWriter output)
    {
        output.WriteLine($"player: presses \"{label}\" in \"{world.Scenes.ActiveSceneName}\"");
        if (UiDriver.Press(world, label)) return true;
        output.WriteLine("player: the button is not there or does not answer");
        return false;
    }

    private static bool RunUntil(World world, Func<bool> done, string what, Action step, TextWriter output)
    {
        for (int frame = world.FramesIn(StepSeconds); frame > 0 && !world.IsStopped; frame--)
        {
            if (done()) return true;
            step();
        }
        if (done()) return true;
        output.WriteLine($"player: did not reach {what} (scene \"{world.Scenes.ActiveSceneName}\")");
        return false;
    }

    /// <summary>Plays on until the end screen is up and filled in, or for as long as it may take to come.</summary>
    internal static void AwaitEndScreen(World world, Action step)
    {
        double end = world.Time.GameClock + EndScreenSeconds;
        while (world.Time.GameClock < end && !world.IsStopped)
        {
            step();
            using var _ = world.Enter();
            if (SinglePlayerGameManager.Instance.OrNull() is { gameOver: true } && SingleplayerWinScreen.Instance.OrNull() is { } screen && screen.gameObject.activeInHierarchy) break;
        }
        // the screen's texts are written at the end of the frame that shows it
        world.Step();
    }

    /// <param name="step">one frame of the world (<see cref="Stepping"/>: it ends the run on a signal)</param>
    internal sealed class Policy(World world, Action step, TextWriter output)
    {
        private int kills, found, wave = 1, health = 100;
        private string? lastCountdown;

        public bool Over
        {
            get { using var _ = world.Enter(); var m = SinglePlayerGameManager.Instance; return m != null && m.gameOver; }
        }

        /// <summary>
        /// Plays until the match is won or lost, or for at most the game seconds; prints the result; true when
        /// it ended. A map that starts behind its objective menu is started with its "Start Game" first.
        /// </summary>
        public bool PlayToEnd(double maxSeconds)
        {
            if (!PlayCourse.StartGame(Me, output)) return false;
            double end = world.Time.GameClock + maxSeconds;
            while (!Over && world.Time.GameClock < end && !world.IsStopped)
            {
                Act();
                step();
                Report();
            }
            bool ended = Over;
            Summarise(ended);
            return ended;
        }

        /// <summary>The copy's one scripted player, whom the run's other stages play too.</summary>
        public ScriptedPlayer Me => me;
        private readonly ScriptedPlayer me = new(world);

        private void Act()
        {
            using var _ = world.Enter();
            var player = ScriptedPlayer.Body();
            var manager = SinglePlayerGameManager.Instance;
            if (player == null || manager == null) return;

            var at0 = player.transform.position;
            var collectible = manager.activeCollectibleObjects.FirstOrDefault(o => o != null);
            var enemy = NearestEnemy(at0);
            Vector3 move = Vector3.Zero;
            Vector3? look = null;
            bool fire = false;
            float enemyDistance = enemy != null ? Vector3.Distance(enemy.transform.position, at0) : float.MaxValue;
            if (collectible != null && enemyDistance > 4)
            {
                // The objective first: walk to it, shooting whatever comes near on the way.
                var at = collectible.transform.position;
                if (ScriptedPlayer.Planar(at, at0) > 1.5f)
                {
                    move = me.Leg(at0, at);
                    if (enemyDistance < FireRange) { look = enemy!.transform.position; fire = true; }
                }
                else
                {
                    look = at;
                    me.Press("E");
                }
            }
            else if (enemy != null)
            {
                var at = enemy.transform.position;
                look = at;
                fire = enemyDistance < FireRange;
                if (enemyDistance < 1) move = ScriptedPlayer.Flat(at0 - at);
                else if (enemyDistance > 12) move = me.Leg(at0, at);
            }

            if (look is { } target) me.FaceToward(target);
            me.Walk(move);
            // An empty gun with no magazine left: the other gun of the loadout.
            var weapons = player.GetComponentInChildren<WeaponManager>();
            var gun = weapons != null ? weapons.SelectedWeapon : null;
            if (gun != null && !gun.isReload && gun.GunType == WeaponScript.gunType.MACHINE_GUN
                && gun.machineGun.bulletsLeft == 0 && gun.machineGun.clips == 0 && world.FrameCount % 30 == 0)
                me.TakeUp(weapons!.index == 3 ? 2 : 3);
            // Pressed and let go in turn: a single-fire weapon shoots once a press.
            me.Fire(fire && world.FrameCount % 8 < 4);
        }

        private static GameObject? NearestEnemy(Vector3 me)
        {
            var director = AiSpawner.Instance;
            if (director == null) return null;
            return ScriptedPlayer.Nearest(director.aiAlive.Where(e => e != null && e.activeInHierarchy && e.GetComponent<AI>().OrNull() is { health: > 0 }),
                e => e.transform.position, me);
        }

        /// <summary>Tells what happened in the match since the last look: kills, pick-ups, waves, hits, the wave countdown.</summary>
        public void Report()
        {
            using var _ = world.Enter();
            var manager = SinglePlayerGameManager.Instance;
            var director = AiSpawner.Instance;
            if (manager == null || director == null) return;
            if (director.kills != kills)
            {
                kills = director.kills;
                output.WriteLine($"[{Clock(manager)}] kill {kills}; money ${manager.upgradePoints}");
            }
            if (manager.collectibleObjectSspnawed != found)
            {
                found = manager.collectibleObjectSspnawed;
                output.WriteLine($"[{Clock(manager)}] picked up object {found}/{manager.numberOfCollectibleObjectsToSpawn}");
            }
            if (director.currentWave != wave)
            {
                wave = director.currentWave;
                output.WriteLine($"[{Clock(manager)}] wave {wave - 1} cleared");
            }
            var player = GameObject.FindWithTag("Player");
            var own = player != null ? player.GetComponent<SinglePlayerDamage>() : null;
            if (own != null && own.hp != health)
            {
                health = own.hp;
                output.WriteLine($"[{Clock(manager)}] the player is hit: health {health}");
            }
            var countdown = director.timeBetweenWavesCountdownText;
            if (director.state == AiSpawner.AiSpawnerStates.SpWave && countdown != null && countdown.gameObject.activeSelf && countdown.text != lastCountdown && countdown.text.EndsWith(" 5 seconds.", StringComparison.Ordinal))
                output.WriteLine($"[{Clock(manager)}] {countdown.text}");
            lastCountdown = countdown != null ? countdown.text : null;
        }

        private static string Clock(SinglePlayerGameManager manager) => manager.timeText != null ? manager.timeText.text : "--:--";

        private void Summarise(bool ended)
        {
            using var _ = world.Enter();
            var manager = SinglePlayerGameManager.Instance;
            var director = AiSpawner.Instance;
            if (manager == null || director == null)
            {
                output.WriteLine("no offline match in the scene");
                return;
            }
            double seconds = AiSpawner.MatchClock - director.refTime;
            string result = !ended ? "not ended" : manager.wonGame ? "won" : "lost";
            output.WriteLine($"result: {result}; kills {director.kills}; money ${manager.upgradePoints}; time {Format(seconds)} s (clock {Clock(manager)})");
        }
    }
}
