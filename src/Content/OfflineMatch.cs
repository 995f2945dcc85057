using System.Numerics;
using Game;
using Platform;

namespace Content;

/// <summary>
/// What an offline match needs in a map scene: the offline player, the enemy templates under
/// "WaveAI/" (zombies that strike, humans that shoot) with their ragdolls, the collectibles, the
/// match HUD, the wave tables, the enemy and collectible spawn points and the
/// player's start. In an online room the same objects sit idle: their components switch themselves off.
/// </summary>
public static class OfflineMatch
{
    public const string PlayerTemplate = "Offline/Player";
    public const string ZombieFolder = "Zombies";
    public const string HumanFolder = "Humans";
    /// <summary>The enemy folders of the free modes ("WaveAI/" + name).</summary>
    public const string FreeModeFolders = ZombieFolder;

    /// <summary>
    /// Starts an offline match without any networking: the persistent objects and a guest record as
    /// the login scene makes them, the match choices as the setup menu leaves them in the connection
    /// object, then the map.
    /// </summary>
    public static void Start(World world, Action<ConnectMenu> choose, string map = OutpostMap.Name)
    {
        using (world.Enter())
        {
            PersistentObjects.EnsureIn(world);
            AccountUtility.GenerateGuest();
        }
        world.Step(); // the connection object takes its defaults at its start
        using (world.Enter()) choose(ConnectMenu.instance!);
        world.Scenes.LoadNow(map);
    }

    public static void Register(World w)
    {
        w.Assets.RegisterTemplate(PlayerTemplate, Player);
        w.Assets.RegisterTemplate("Ragdolls/Zombie", ZombieRagdoll);
        w.Assets.RegisterTemplate("Ragdolls/Soldier", go => go.AddComponent(new randomTexture { isRagdoll = true, possibleTextures = Skins() }));
        w.Assets.RegisterTemplate("Ragdolls/PlayerBody", _ => { });
        w.Assets.RegisterTemplate("WaveAI/" + ZombieFolder + "/Walker", go => Zombie(go, run: false, health: 100));
        w.Assets.RegisterTemplate("WaveAI/" + ZombieFolder + "/Runner", go => Zombie(go, run: true, health: 70));
        w.Assets.RegisterTemplate("WaveAI/" + HumanFolder + "/Rifleman", Human);
        w.Assets.RegisterTemplate("Collectibles/Canister", go => Collectible(go, "Canister"));
        w.Assets.RegisterTemplate("Collectibles/Radio", go => Collectible(go, "Radio"));
    }

    private static TextureGroup[] Skins() =>
        Enumerable.Range(1, 3).Select(i => new TextureGroup { head = new Texture2D("skin" + i, 64, 64), body = new Texture2D("skin" + i, 64, 64) }).ToArray();

    /// <summary>
    /// The offline player: the online character (motor, input, look, weapons, ammunition display,
    /// body) without its network object, with the offline health and the look-and-press-E on its root.
    /// </summary>
    private static void Player(GameObject go)
    {
        PlayerTemplates.Build(go);
        var remote = go.GetComponent<PlayerNetworkController>();
        if (remote != null) EngineObject.DestroyImmediate(remote);
        var view = go.GetComponent<Platform.Networking.NetworkView>();
        if (view != null) EngineObject.DestroyImmediate(view);
        var online = go.GetComponent<PlayerDamage>();
        if (online != null) EngineObject.DestroyImmediate(online);
        // Offline the enemies' sight and shots meet the player's own capsule (tagged "Player"), not
        // the body parts an online copy carries for other players' bullets.
        foreach (var part in new[] { "Capsule", "Torso", Bullet.HeadName })
        {
            var child = go.transform.Children.FirstOrDefault(c => c.gameObject.name == part);
            if (child != null) EngineObject.DestroyImmediate(child.gameObject);
        }
        go.layer = Layers.Default;
        go.AddComponent(new SinglePlayerDamage
        {
            ragdoll = go.World.Assets.Load<Template>("Ragdolls/PlayerBody"),
            bloodyScreen = new Texture2D("BloodyScreen", 1024, 576),
            hitMarkTexture = new Texture2D("HitMark", 26, 26),
            regenAfterSecondsIfZombie = 8,
        });
        go.AddComponent(new SingleplayerInteractor());
    }

    private static Clip Clip(string name, string asset, float length, WrapMode wrap = WrapMode.Loop) =>
        new() { name = name, animationClip = new AnimationClip(asset, length), wrapMode = wrap };

    // The enemy's body: a capsule standing on its feet with a head on top, an agent and the animation.
    private static AI Body(GameObject go, float reach, float speed, AnimationClip[] animations, AI ai)
    {
        go.AddComponent(new CapsuleCollider { height = 1.6f, radius = 0.4f, center = new Vector3(0, 0.8f, 0) });
        var head = go.World.CreateObject("Head", go.transform);
        head.transform.localPosition = new Vector3(0, 1.75f, 0);
        head.AddComponent(new SphereCollider { radius = 0.22f });
        go.AddComponent(new NavMeshAgent { radius = 0.5f, height = 2, baseOffset = 0, speed = speed, angularSpeed = 360, acceleration = 12, stoppingDistance = reach });
        go.AddComponent(new ClipAnimation { clips = animations.ToList() });
        go.AddComponent(new randomTexture { possibleTextures = Skins() });
        return go.AddComponent(ai);
    }

    /// <summary>A fallen zombie: the skin handed over at death, and one of two falls drawn at random.</summary>
    private static void ZombieRagdoll(GameObject go)
    {
        go.AddComponent(new randomTexture { isRagdoll = true, possibleTextures = Skins() });
        go.AddComponent(new ZombieRagdollTexturizer { possibleTextures = Skins() });
        var falls = new[] { new AnimationClip("zombie_fall_back", 1.2f), new AnimationClip("zombie_fall_front", 1.2f) };
        go.AddComponent(new RandomAttack { a = go.AddComponent(new ClipAnimation { playAutomatically = false }), deathClips = falls });
    }

    private static void Zombie(GameObject go, bool run, int health)
    {
        var walk = new WalkClip { name = "Walk", animationClip = new AnimationClip("zombie_walk", 1.2f), wrapMode = WrapMode.Loop, walkSpeed = 1.6f };
        var attack = new AttackClip { name = "Attack", animationClip = new AnimationClip("zombie_attack", 1.1f), wrapMode = WrapMode.Once, secondsToDoAttack = 0.5f };
        var clips = new[] { Clip("Run", "zombie_run", 0.8f), Clip("React", "zombie_react", 0.6f, WrapMode.Once) };
        Body(go, reach: 2f, speed: 1.6f, [walk.animationClip!, attack.animationClip!, .. clips.Select(c => c.animationClip!)], new AI
        {
            run = run,
            health = health,
            damage = 12,
            AggroRadius = 25,
            distanceToNextPatrolPoint = 8,
            ragdoll = go.World.Assets.Load<Template>("Ragdolls/Zombie"),
            clips = clips,
            walkClips = [walk],
            attackClips = [attack],
            aggroSounds = [new AudioClip("zombie_growl", 1.5f)],
            attackSounds = [new AudioClip("zombie_swipe", 0.4f)],
            hitReactSound = new AudioClip("zombie_hit", 0.5f),
        });
        // the walk and run clips ask for a step at each footfall
        go.AddComponent(new DinoFootstep { stepAuds = [new AudioClip("zombie_step1", 0.3f), new AudioClip("zombie_step2", 0.3f), new AudioClip("zombie_step3", 0.3f)] });
    }

    private static void Human(GameObject go)
    {
        var walk = new WalkClip { name = "Walk", animationClip = new AnimationClip("soldier_walk", 1f), wrapMode = WrapMode.Loop, walkSpeed = 2f };
        var aim = new AttackClip { name = "Attack", animationClip = new AnimationClip("soldier_fire", 0.4f), wrapMode = WrapMode.Once };
        var clips = new[] { Clip("Run", "soldier_run", 0.7f), Clip("React", "soldier_react", 0.5f, WrapMode.Once), Clip("Reload", "soldier_reload", 1.5f, WrapMode.Once) };
        Body(go, reach: 14f, speed: 2f, [walk.animationClip!, aim.animationClip!, .. clips.Select(c => c.animationClip!)], new AI
        {
            usesGuns = true,
            run = true,
            health = 80,
            AggroRadius = 30,
            distanceToNextPatrolPoint = 24, // beyond its firing range, the agent's stopping distance, so that it wanders at all
            ragdoll = go.World.Assets.Load<Template>("Ragdolls/Soldier"),
            clips = clips,
            walkClips = [walk],
            attackClips = [aim],
            aggroSounds = [new AudioClip("soldier_shout", 1f)],
            hitReactSound = new AudioClip("soldier_hit", 0.5f),
        });
        // The catalogue's third-person rifle: its shots are bullets for show that hurt only the offline player.
        var gun = WeaponCatalogue.ThirdPerson(go.World, "ACR", go.transform);
        gun.transform.localPosition = new Vector3(0.2f, 1.4f, 0.2f);
        gun.SetActive(true);
    }

    private static void Collectible(GameObject go, string name)
    {
        go.tag = SingleplayerInteractor.PickUpTag;
        go.AddComponent(new BoxCollider { size = new Vector3(0.6f, 0.6f, 0.6f) });
        go.AddComponent(new MeshRenderer());
        go.AddComponent(new AudioSource { playOnAwake = false, clip = new AudioClip(name + "_pickup", 0.8f) });
    }

    /// <summary>The match HUD, the end panel and the wave tables, on the map's common objects.</summary>
    public static void Dress(World w, GameObject match, SinglePlayerGameManager manager, AiSpawner director)
    {
        match.AddComponent(new AudioSource { playOnAwake = false, loop = true });
        var hud = UiParts.Rect(w, "OfflineHUD", null, 0, 0, 1280, 720);
        hud.AddComponent(new Canvas { sortingOrder = 1 });
        var t = hud.transform;

        manager.timeText = UiParts.Label(w, "Time", t, "00:00", 600, 20, 80);
        manager.timeText.gameObject.SetActive(false);
        manager.interactionText = UiParts.Label(w, "Interaction", t, "", 540, 400);
        manager.interactionText.gameObject.SetActive(false);
        director.killsText = UiParts.Label(w, "Kills", t, "Kills: 0", 1100, 20, 160);

        director.findObjectModeUI = Panel(w, "FindObjectUI", t, 20, 100, "Find objects");
        director.objectsRemainingText = UiParts.Label(w, "ObjectsRemaining", director.findObjectModeUI.transform, "", 0, 60);
        director.timeModeUI = Panel(w, "TimeModeUI", t, 20, 100, "");
        director.killNumberOfAiUI = Panel(w, "KillModeUI", t, 20, 100, "");
        director.killsToFinishText = UiParts.Label(w, "KillsToFinish", director.killNumberOfAiUI.transform, "", 0, 60, 300);
        director.waveUI = Panel(w, "WaveUI", t, 20, 100, "");
        director.currentWaveText = UiParts.Label(w, "CurrentWave", director.waveUI.transform, "", 0, 0);
        director.aiRemainingText = UiParts.Label(w, "AiRemaining", director.waveUI.transform, "", 0, 30);
        director.waveMessagePopupText = UiParts.Label(w, "WavePopup", t, "", 440, 200, 400);
        director.waveMessagePopupText.gameObject.SetActive(false);
        director.timeBetweenWavesCountdownText = UiParts.Label(w, "WaveCountdown", t, "", 440, 240, 400);
        director.timeBetweenWavesCountdownText.gameObject.SetActive(false);

        manager.winSound = new AudioClip("mission_won", 2f);
        manager.looseSound = new AudioClip("mission_lost", 2f);
        manager.collectibleObjects = [w.Assets.Load<Template>("Collectibles/Canister")!, w.Assets.Load<Template>("Collectibles/Radio")!];

        director.startWaveSound = new AudioClip("wave_horn", 2f);
        director.timeBetweenWaves = 5;
        director.secondsInBetweenAiSpawn = 2;
        director.zombieWaves =
        [
            new Wave { msg = "They are coming...", numberToSpawn = 4, folders = ZombieFolder, sound = new AudioClip("wave_music_1", 60f) },
            new Wave { msg = "More of them!", numberToSpawn = 6, folders = ZombieFolder, sound = new AudioClip("wave_music_2", 60f) },
            new Wave { msg = "The last horde", numberToSpawn = 8, folders = ZombieFolder, sound = new AudioClip("wave_music_3", 60f) },
        ];
        director.humanWaves =
        [
            new Wave { msg = "A patrol approaches", numberToSpawn = 3, folders = HumanFolder, sound = new AudioClip("wave_music_1", 60f) },
            new Wave { msg = "Reinforcements", numberToSpawn = 5, folders = HumanFolder, sound = new AudioClip("wave_music_2", 60f) },
        ];
    }

    // A panel whose child 0 carries a text line (the panels' first line is written by the match).
    private static GameObject Panel(World w, string name, Transform parent, float x, float y, string firstLine)
    {
        var panel = UiParts.Rect(w, name, parent, x, y, 400, 100);
        UiParts.Label(w, "Line", panel.transform, firstLine, 0, 0, 400);
        UiParts.Label(w, "Detail", panel.transform, "", 0, 30, 400);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The map's enemy spawn points, collectible places and the player's start.</summary>
    public static void Points(World w, Vector3 playerStart, Vector3[] enemySpawns, Vector3[] collectiblePlaces)
    {
        w.CreateObject("PlayerStart", playerStart).AddComponent(new SingleplayerPlayerSpawner { m_prefab = w.Assets.Load<Template>(PlayerTemplate) });
        var director = w.FindObjectOfType<AiSpawner>(true);
        var manager = w.FindObjectOfType<SinglePlayerGameManager>(true);
        int n = 0;
        foreach (var p in enemySpawns)
        {
            var point = w.CreateObject("EnemySpawn" + ++n, p).transform;
            if (director != null) director.waveSpawnPoints.Add(point);
        }
        n = 0;
        if (manager != null)
            manager.collectibleObjectsSpawnPoints = collectiblePlaces.Select(p => w.CreateObject("CollectiblePlace" + ++n, p).transform).ToArray();
    }
}
