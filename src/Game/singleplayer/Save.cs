using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// A saved offline match set up on a scene: when present as a match starts, the director and the match
/// manager continue it (elapsed time, enemy type and cap, kills, targets, money) instead of starting
/// fresh. It removes itself when the setup menu loads, so a saved match never outlives a return there.
/// </summary>
public class Save : Behaviour
{
    /// <summary>The present saved match (the last one created); a destroyed one counts as absent.</summary>
    public static Save? Instance
    {
        get => WorldStatics.Get<Save>(typeof(Save));
        set => WorldStatics.Set(typeof(Save), value);
    }

    public string levelName = "";
    public string spGameMode = "";
    public string enemyType = "";
    public DateTime saveTime;
    /// <summary>Seconds the saved match had run.</summary>
    public double spanTime;
    public int maxAi;
    public int kills;
    public List<Weapon> loadout = new();
    public int nadeCount;
    public int gunOneBullets;
    public int gunOneClips;
    public int gunTwoBullets;
    public int gunTwoClips;
    public Vector3 playerPos;
    public int playerHealth;
    public int upgradePoints;
    public int currentWave;
    public XmlSaveWavesContainer waves = new();
    public int numberOfCollectibleObjectsToSpawn;
    public int remainingObjects;
    public int matchTimeInSeconds;
    public int aiToKill;
    public int killRemain;

    /// <summary>Whether a saved match is present.</summary>
    public static bool Present => Instance != null;

    protected override void OnCreated()
    {
        Instance = this;
        world.Scenes.Loaded += OnSceneLoaded;
    }

    protected override void OnDestroyed() => world.Scenes.Loaded -= OnSceneLoaded;

    private void OnSceneLoaded(string scene)
    {
        if (this == null) return;
        if (Scenes.ActiveName == ConnectMenu.SingleplayerMenuScene) Destroy(this);
    }

    /// <summary>
    /// Takes the values of a stored match. The loadout is stored as catalogue positions: positions the
    /// catalogue does not have are skipped.
    /// </summary>
    public void CopyFrom(XmlSaveData data)
    {
        levelName = data.levelName ?? "";
        spGameMode = data.spGameMode ?? "";
        enemyType = data.enemyType ?? "";
        saveTime = data.saveTime;
        spanTime = data.spanTime;
        maxAi = data.maxAi;
        kills = data.kills;
        var catalogue = GameResources.Catalogue;
        loadout = (data.loadout ?? []).Where(i => i >= 0 && i < catalogue.Count).Select(i => catalogue[i]).ToList();
        nadeCount = data.nadeCount;
        gunOneBullets = data.gunOneBullets;
        gunOneClips = data.gunOneClips;
        gunTwoBullets = data.gunTwoBullets;
        gunTwoClips = data.gunTwoClips;
        playerPos = data.playerPos;
        playerHealth = data.playerHealth;
        upgradePoints = data.upgradePoints;
        currentWave = data.currentWave;
        numberOfCollectibleObjectsToSpawn = data.numberOfCollectibleObjectsToSpawn;
        remainingObjects = data.remainingObjects;
        matchTimeInSeconds = data.matchTimeInSeconds;
        aiToKill = data.aiToKill;
        killRemain = data.killRemain;
    }

    /// <summary>The stored form of this match; the loadout as catalogue positions (weapons not in the catalogue are left out).</summary>
    public XmlSaveData ToData()
    {
        var catalogue = GameResources.Catalogue;
        return new XmlSaveData
        {
            levelName = levelName,
            spGameMode = spGameMode,
            enemyType = enemyType,
            saveTime = saveTime,
            spanTime = spanTime,
            maxAi = maxAi,
            kills = kills,
            loadout = loadout.Select(w => catalogue.IndexOf(w)).Where(i => i >= 0).ToArray(),
            nadeCount = nadeCount,
            gunOneBullets = gunOneBullets,
            gunOneClips = gunOneClips,
            gunTwoBullets = gunTwoBullets,
            gunTwoClips = gunTwoClips,
            pos = [playerPos.X, playerPos.Y, playerPos.Z],
            playerPos = playerPos,
            playerHealth = playerHealth,
            upgradePoints = upgradePoints,
            currentWave = currentWave,
            numberOfCollectibleObjectsToSpawn = numberOfCollectibleObjectsToSpawn,
            remainingObjects = remainingObjects,
            matchTimeInSeconds = matchTimeInSeconds,
            aiToKill = aiToKill,
            killRemain = killRemain,
        };
    }
}
