using System.Numerics;
using Content;
using Game;
using Platform;
using static App.PlayText;

namespace App;

/// <summary>
/// `fps play --offline --mode M`: an offline match on "Outpost" without any networking, played by a
/// scripted player until it is won or lost. The player keeps its distance from the nearest enemy,
/// turns to it and fires; in the find-object mode it walks to the collectible and presses E. Its shot
/// is a straight ray from the eyes that hits as the player's bullet does (head or body damage, the
/// enemy's flinch and the money). Prints what happens and, at the end, kills, money, time and result.
/// </summary>
public static class PlayOffline
{
    /// <summary>The modes by their director state names, as --mode takes them.</summary>
    public static IEnumerable<string> Modes => Enum.GetNames<AiSpawner.AiSpawnerStates>();

    private const float MaxMatchSeconds = 900f;
    private const float FireRange = 15f;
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
        var world = new World(new WorldOptions { Seed = options.Seed, EchoLog = output, Label = "offline" });
        GameContent.Register(world);
        OfflineMatch.Start(world, menu =>
        {
            menu.gameMode = AiSpawner.ModeName(state);
            menu.enemyType = "Zombies";
            menu.aiFolders = OfflineMatch.FreeModeFolders;
            menu.maxAi = 4;
            menu.zombiesToKill = 12;
            menu.MatchTime = 1;
            menu.objectsToFind = 3;
        });
        output.WriteLine($"offline match: \"{AiSpawner.ModeName(state)}\" against zombies on \"{world.Scenes.ActiveSceneName}\"" +
            (state == AiSpawner.AiSpawnerStates.SpTime ? "; the clock in brackets counts down the time to survive" : ""));

        var policy = new Policy(world, output);
        // the first frame builds the match's HUD
        world.Step();
        PlayFrontEnd.Show(world, options, output);
        bool reachedEnd = policy.PlayToEnd(MaxMatchSeconds);
        AwaitEndScreen(world);
        PlayFrontEnd.Show(world, options, output);
        world.Stop();
        output.WriteLine($"ran {world.FrameCount} frames, {Format(world.Time.GameClock)} s of game time, {world.Log.Errors.Count()} errors");
        return reachedEnd ? 0 : 1;
    }

    /// <summary>Plays on until the end screen is up and filled in, or for as long as it may take to come.</summary>
    internal static void AwaitEndScreen(World world)
    {
        double end = world.Time.GameClock + EndScreenSeconds;
        while (world.Time.GameClock < end && !world.IsStopped)
        {
            world.Step();
            using var _ = world.Enter();
            if (SinglePlayerGameManager.Instance.OrNull() is { gameOver: true } && SingleplayerWinScreen.Instance.OrNull() is { } screen && screen.gameObject.activeInHierarchy) break;
        }
        // the screen's texts are written at the end of the frame that shows it
        world.Step();
    }

    internal sealed class Policy(World world, TextWriter output)
    {
        private int kills, found, wave = 1, health = 100;
        private string? lastCountdown;

        public bool Over
        {
            get { using var _ = world.Enter(); var m = SinglePlayerGameManager.Instance; return m != null && m.gameOver; }
        }

        /// <summary>Plays until the match is won or lost, or for at most the game seconds; prints the result; true when it ended.</summary>
        public bool PlayToEnd(double maxSeconds)
        {
            double end = world.Time.GameClock + maxSeconds;
            while (!Over && world.Time.GameClock < end && !world.IsStopped)
            {
                Act();
                world.Step();
                Report();
            }
            bool ended = Over;
            Summarise(ended);
            return ended;
        }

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

        private void Report()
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
