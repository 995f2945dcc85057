using System.Collections;
using System.Globalization;
using System.Numerics;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The running work of the match: the master keeps the room's enemies topped up, every client publishes
/// its ping and follows the pause flag; each physics step ranks the players by "Kills", writes the HUD's
/// leader, score and kill texts, places its own collectibles and, outside the six modes, runs the clock.
/// </summary>
public partial class RoomMultiplayerMenu
{
    protected override void OnFrame()
    {
        if (!Net.InRoom) return;
        // A GunGame or FindObject end marks the round over (gameOver) without roundEnded: its restart has
        // cleared the enemy list, which must not be refilled before the next round begins.
        if (Net.IsMasterClient && RoomProperties.ReadString(RoomTable, RoomProperties.GameMode) != GameModes.Survival && !roundEnded && !gameOver)
            TopUpEnemies();
        if (enableHelper != null)
        {
            if (isPaused && enableHelper.activeSelf) enableHelper.SetActive(false);
            else if (!isPaused && !enableHelper.activeSelf) enableHelper.SetActive(true);
        }
        PublishPing();
    }

    private List<GameObject> AiAlive => MultiplayerWaveManager.instance.OrNull() is { } waves ? waves.aiAlive : _noWaves;
    private readonly List<GameObject> _noWaves = new();

    private int MaxAi => ConnectMenu.instance.OrNull() is { } c ? c.maxAi : 0;

    /// <summary>The most enemies "YouVsBots" keeps: the fixed limit, or fewer when few players are in.</summary>
    public int YouVsBotsLimit()
    {
        int perPlayers = MaxAi * Net.PlayerList.Length;
        return limitAiInYouVsBots < perPlayers ? limitAiInYouVsBots : perPlayers;
    }

    /// <summary>
    /// Until when top-ups wait after the room refused an enemy (the master's share of what the room keeps is used up),
    /// rather than asking again every step.
    /// </summary>
    private double topUpsHeldUntil;

    /// <summary>The room refused an enemy this master made: it is no longer counted, and the next waits a spawn's time.</summary>
    internal void EnemyRefused(GameObject enemy)
    {
        if (!AiAlive.Remove(enemy)) return;
        if (enemy.activeSelf) aiSpawned--;
        topUpsHeldUntil = Clock.Time + timeBetweenAiSpawns;
    }

    private void TopUpEnemies()
    {
        if (Clock.Time < topUpsHeldUntil) return;
        var alive = AiAlive;
        alive.RemoveAll(e => e == null);
        int limit = RoomProperties.ReadString(RoomTable, RoomProperties.GameMode) == GameModes.YouVsBots ? YouVsBotsLimit() : MaxAi;
        // Below the limit only: a room that holds more than its limit (players left, the limit fell) keeps
        // them, instead of adding one enemy every frame for good.
        if (alive.Count < limit) StartRoutine(Go());
    }

    private void PublishPing()
    {
        float t = Clock.Time;
        if (nextUpdateTime < t - updateRate) nextUpdateTime = t - Clock.DeltaTime;
        while (nextUpdateTime < t)
        {
            Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.Ping] = Net.Ping });
            nextUpdateTime += updateRate;
        }
    }

    /// <summary>Places one networked enemy.</summary>
    public IEnumerator Go()
    {
        var random = new Random(Clock.Now.Millisecond);
        if (aiPool.Count == 0) throw new InvalidOperationException("the match has no enemy pool");
        var pool = aiPool[random.Next(0, aiPool.Count)];
        var enemy = Net.Instantiate(pool.Name, new Vector3(0, -1000, 0), Quaternion.Identity, 0);
        if (enemy == null) yield break;
        enemy.SetActive(false);
        AiAlive.Add(enemy);
        bool bots = RoomProperties.ReadString(RoomTable, RoomProperties.GameMode) == GameModes.YouVsBots;
        var points = bots ? team_2.spawnPoints : aiSpawnPoints;
        if (points.Count == 0) throw new InvalidOperationException("the match has no enemy spawn points");
        // The last point of the list is never drawn; a list of one point always gives that point.
        var drawn = SpawnPointChoice.ButLast(points);
        if (aiSpawned >= (bots ? YouVsBotsLimit() : MaxAi)) yield return Wait.Seconds(timeBetweenAiSpawns);
        if (enemy == null) yield break;
        // judged when the enemy comes up, as somebody may have stepped onto a point during the wait; a point a
        // player stands on is taken only when players stand on every one, and then at once
        var point = SpawnPointChoice.ForEnemy(drawn);
        if (point == null) throw new InvalidOperationException("the match has no enemy spawn points");
        enemy.transform.position = point.position;
        enemy.SetActive(true);
        aiSpawned++;
        if (networkView.OrNull() is { } view) view.RPC("AiSpawned", RpcTarget.AllBufferedViaServer, enemy.GetComponent<NetworkView>()!.ViewId);
    }

    protected override void OnPhysicsStep()
    {
        if (!Net.InRoom) return;
        if (GameResources.instance.OrNull() is { } registry) registry.CursorLocked = registry.CursorLocked;
        if (gameMode == GameModes.FindObject)
        {
            SpawnCollectibleObjects();
            if (objectsRemainingText != null)
                objectsRemainingText.text = "Object#: " + collectibleObjectsPickedup + "/" + numberOfCollectibleObjectsToSpawn;
        }
        if (isPaused || gameMode is GameModes.DM or GameModes.Survival or GameModes.YouVsBots or GameModes.GunGame or GameModes.FindObject)
            Rank();
        WriteLeaderTexts();
        RunClock();
        team1Score = RoomProperties.ReadInt(RoomTable, RoomProperties.Team1Score);
        team2Score = RoomProperties.ReadInt(RoomTable, RoomProperties.Team2Score);
        WriteKillTexts();
    }

    /// <summary>Ranks the room's players by "Kills" and names the leader.</summary>
    public void Rank()
    {
        var room = Net.PlayerList;
        int n = room.Length;
        if (rankMap.Length < n) { rankMap = new int[n]; rankPlayers = new Player[n]; rankKills = new int[n]; rankCounted = new bool[n]; }
        for (int i = 0; i < n; i++)
        {
            rankPlayers[i] = room[i];
            rankMap[i] = i;
            // each player's "Kills" read once: the sort compares them many times
            rankCounted[i] = KillsOf(room[i], out rankKills[i]);
        }
        // Equal kills keep the room's order (the actor order), so every peer names the same leader. The
        // places are sorted as a stable ordering by that comparison would sort them (it leaves players
        // without "Kills" level with everyone), without making lists or delegates each time.
        rankOrder ??= CompareRanked;
        rankMap.AsSpan(0, n).Sort(rankOrder);
        allPlayers.Clear();
        for (int k = 0; k < n; k++) allPlayers.Add(rankPlayers[rankMap[k]]);
        Array.Clear(rankPlayers, 0, n);
        // a round that is over keeps the leader it was decided for (the first to reach the limit, who may
        // have been drawn level since) until the next one starts: the win screen, the leader text and the
        // result all name that player
        if (!roundEnded) leadingPlayer = allPlayers.Count > 0 ? allPlayers[0].NickName : null;
    }

    private Player[] rankPlayers = [];
    private int[] rankMap = [], rankKills = [];
    private bool[] rankCounted = [];
    private Comparison<int>? rankOrder;

    private int CompareRanked(int a, int b)
    {
        if (a == b) return 0;
        int c = ByKills(rankCounted[a], rankKills[a], rankCounted[b], rankKills[b]);
        if (c == 0) c = a.CompareTo(b);
        return c > 0 ? 1 : -1;
    }

    /// <summary>More kills first; 0 when either player has no "Kills".</summary>
    public static int SortPlayers(Player a, Player b) => ByKills(KillsOf(a, out int ka), ka, KillsOf(b, out int kb), kb);

    private static int ByKills(bool countedA, int a, bool countedB, int b) => countedA && countedB ? b - a : 0;

    private static bool KillsOf(Player p, out int kills) => RoomProperties.TryRead(p.CustomProperties, PlayerProperties.Kills, out kills);

    private readonly NumberedText leaderKillsLine = new(), ownKillsLine = new();

    private void WriteLeaderTexts()
    {
        if (gameMode is not (GameModes.DM or GameModes.Survival or GameModes.YouVsBots or GameModes.FindObject or GameModes.GunGame)) return;
        var hud = IngameInterface.instance;
        if (hud == null) return;
        if (hud.BestPlayerScore != null) hud.BestPlayerScore.text = leadingPlayer ?? "";
        bool withLimit = gameMode is GameModes.DM or GameModes.YouVsBots;
        int maxKills = ConnectMenu.instance.OrNull() is { } c ? c.maxKills : 0;
        int kills = allPlayers.Count > 0 ? RoomProperties.ReadInt(allPlayers[0].CustomProperties, PlayerProperties.Kills) : 0;
        string text = withLimit ? leaderKillsLine.Of("Kills: ", kills, "/", maxKills) : leaderKillsLine.Of("Kills: ", kills);
        if (hud.BestPlayerKills != null) hud.BestPlayerKills.text = text;
        if (withLimit && hud.TDMBestTeamKills != null) hud.TDMBestTeamKills.text = text;
    }

    private static bool InSixModes(string? mode) =>
        mode is GameModes.TDM or GameModes.DM or GameModes.GunGame or GameModes.Survival or GameModes.YouVsBots or GameModes.FindObject;

    private void RunClock()
    {
        if (InSixModes(gameMode) || delayAction || Net.Time == 0) return;
        double d = roundDuration * 60.0;
        double elapsed = Net.Time - referenceTime;
        double e = d > 0 ? elapsed - Math.Floor(elapsed / d) * d : double.NaN;
        if (roundEnded) currentRoundTime = 0;
        else if (e < d - 1) currentRoundTime = (float)(d - e);
        else
        {
            currentRoundTime = 0;
            if (IngameInterface.instance.OrNull() is { } hud) hud.SetScreen(4);
            if (weaponsAvailableGrid != null) weaponsAvailableGrid.SetActive(false);
            roundEnded = true;
            isPaused = false;
            StartRoutine(Restart(5));
        }
    }

    private void WriteKillTexts()
    {
        var feed = WhoKilledWho.instance;
        if (feed == null) return;
        int maxKills = ConnectMenu.instance.OrNull() is { } c ? c.maxKills : 0;
        // the local kills go through a line made again only when they change
        int kills = RoomProperties.ReadInt(Net.LocalPlayer.CustomProperties, PlayerProperties.Kills);
        switch (gameMode)
        {
            case GameModes.TDM:
                if (feed.team1Kills != null) feed.team1Kills.text = team_1.teamName + "  " + team1Score + "/" + maxKills;
                if (feed.team2Kills != null) feed.team2Kills.text = team_2.teamName + "  " + team2Score + "/" + maxKills;
                break;
            case GameModes.GunGame or GameModes.FindObject or GameModes.YouVsBots or GameModes.DM:
                if (feed.otherModKills != null) feed.otherModKills.text = ownKillsLine.Of("Your kills: ", kills);
                break;
            default:
                // against the current wave's goal; before the first wave and past the last the text stays
                if (feed.otherModKills != null && MultiplayerWaveManager.instance.OrNull() is { } waves
                    && waves.currentWave >= 1 && waves.currentWave <= waves.BackUpListZombie.Count)
                {
                    int goal = waves.BackUpListZombie[waves.currentWave - 1].numberToSpawn;
                    feed.otherModKills.text = ownKillsLine.Of("Your kills: ", kills, "/", goal);
                }
                break;
        }
    }

    /// <summary>
    /// Every other client follows the master's round start as it is published: one that joined during a
    /// round's end never got that end (it is not kept) nor ran its restart, and would keep the old start.
    /// </summary>
    public override void OnRoomPropertiesUpdate(PropertyTable changed)
    {
        if (!enabled || !Net.InRoom || Net.IsMasterClient || !changed.ContainsKey(RoomProperties.RefTime)) return;
        referenceTime = RoomProperties.ReadFloat(RoomTable, RoomProperties.RefTime);
    }

    /// <summary>
    /// Holds the clock to the master's new round start after a restart. It ends once the clock has left the
    /// start it held when it began, whether this took the new start or the property update did: waiting for
    /// the published start to differ from the clock's would wait for good once the update had set both
    /// alike, and every restart would leave one more routine waiting.
    /// </summary>
    public IEnumerator UpdateTime()
    {
        float held = referenceTime;
        while (Net.InRoom && referenceTime == held && RoomProperties.ReadFloat(RoomTable, RoomProperties.RefTime) == held) yield return null;
        if (Net.InRoom) referenceTime = RoomProperties.ReadFloat(RoomTable, RoomProperties.RefTime);
    }

    /// <summary>Begins placing a collectible when none is present and none is being placed.</summary>
    public void SpawnCollectibleObjects()
    {
        activeCollectibleObjects.RemoveAll(o => o == null);
        if (isSpawningObject || activeCollectibleObjects.Count > 0) return;
        isSpawningObject = true;
        StartRoutine(_SpawnCollectibleObjects());
    }

    /// <summary>Places one collectible, never at the point of the one before (unless the map has only one).</summary>
    public IEnumerator _SpawnCollectibleObjects()
    {
        if (collectibleObjectsSpawnPoints.Length == 0 || collectibleObjects.Length == 0)
            throw new InvalidOperationException("the map has no collectibles or no points to place them");
        while (true)
        {
            int index = Rng.Range(0, collectibleObjectsSpawnPoints.Length);
            var point = collectibleObjectsSpawnPoints[index];
            bool occupied = activeCollectibleObjects.Any(o => o != null && Vector3.DistanceSquared(o.transform.position, point.position) < 1e-10f);
            yield return null;
            // With a single point the rule against repeating it would never let a second collectible appear.
            bool fresh = index != lastSpawnPoint || collectibleObjectsSpawnPoints.Length == 1;
            if (!occupied && fresh)
            {
                lastSpawnPoint = index;
                var template = collectibleObjects[Rng.Range(0, collectibleObjects.Length)];
                activeCollectibleObjects.Add(Instantiate(template, point.position, Quaternion.Identity));
                isSpawningObject = false;
                yield break;
            }
        }
    }
}
