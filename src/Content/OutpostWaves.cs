/*
 * Supplies the online waves in three steps. Register stores the ragdoll and enemy templates;
 * Undead and Raider each prepare clips and settings and pass them to Body, which adds the parts
 * every enemy shares. AddTo puts the wave director and its HUD on a match object, and Build then
 * finds that director and gives it spawn points and a wave table. AddTo must therefore run before
 * Build, or Build leaves without doing anything. The folder constants tie the wave table to the
 * template paths.
 */
using System.Numerics;
using Game;
using Platform;
using Platform.Networking;

namespace Content;

/// <summary>
/// The online waves: the networked enemies under "WaveAI/" (walkers and runners that strike, raiders
/// that fire sprees) with their ragdolls; on every map's match object the wave director, the two
/// spectator lists, the kill line and the wave HUD; and "Outpost"'s wave table and enemy spawn points
/// along the walls.
/// </summary>
public static class OutpostWaves
{
    public const string UndeadFolder = "Undead";
    public const string RaiderFolder = "Raiders";
    public const string UndeadRagdoll = "UndeadRagdoll";
    public const string RaiderRagdoll = "RaiderRagdoll";
    public const int TimeBetweenWaves = 5;

    /// <summary>
    /// Five points lie along the far wall (z 26 to 27) and two on each side wall. The nearest
    /// pairing with OutpostPlayArea's survival spawns, such as (27, -8) with (3, 0), is about 25 m
    /// in a straight line.
    /// </summary>
    public static readonly Vector3[] EnemySpawns =
    [
        new(-26, 0, 26), new(-13, 0, 27), new(0, 0, 27), new(13, 0, 27), new(26, 0, 26),
        new(-27, 0, 10), new(27, 0, 10), new(-27, 0, -8), new(27, 0, -8),
    ];

    public static void Register(World w)
    {
        // Undead and Raider load these by name while building an enemy, so the ragdolls are
        // registered ahead of the enemies.
        w.Assets.RegisterTemplate(UndeadRagdoll, Ragdoll);
        w.Assets.RegisterTemplate(RaiderRagdoll, Ragdoll);
        // The middle part of the path is the folder that a Wave names in its folders text. A new
        // enemy needs a path under one of those folders to belong to its group.
        w.Assets.RegisterTemplate("WaveAI/" + UndeadFolder + "/Walker", go => Undead(go, run: false, health: 160));
        w.Assets.RegisterTemplate("WaveAI/" + UndeadFolder + "/Runner", go => Undead(go, run: true, health: 100));
        w.Assets.RegisterTemplate("WaveAI/" + RaiderFolder + "/Gunner", Raider);
    }

    /// <summary>
    /// Both ragdoll names use this builder. It draws on the same Skins list as the living body, so
    /// a given index stands for the same texture name on both.
    /// </summary>
    private static void Ragdoll(GameObject go)
    {
        go.AddComponent(new NetworkView());
        go.AddComponent(new randomTexture { isRagdoll = true, possibleTextures = Skins() });
        go.AddComponent(new WaitForDestroy { lifeTime = 5 });
    }

    /// <summary>
    /// Gives three groups, "undead1" to "undead3", with head and body under the same name. Body
    /// uses them for raiders too. Each call makes new texture objects.
    /// </summary>
    private static TextureGroup[] Skins() =>
        Enumerable.Range(1, 3).Select(i => new TextureGroup { head = new Texture2D("undead" + i, 64, 64), body = new Texture2D("undead" + i, 64, 64) }).ToArray();

    /// <summary>
    /// The wrap mode goes into both the animation clip and the entry around it, so the two cannot
    /// disagree. Looping is the default; one-shot clips must ask for WrapMode.Once.
    /// </summary>
    private static Clip Clip(string name, string asset, float length, WrapMode wrap = WrapMode.Loop) =>
        new() { name = name, animationClip = new AnimationClip(asset, length, wrap), wrapMode = wrap };

    /// <summary>
    /// Adds the shared parts first and the AI last, so the agent, animation and textures are
    /// already on the object when the AI joins it. Each entry in clips must have an animation clip,
    /// since the list is built from them without a null check.
    /// </summary>
    private static MultiplayerAi Body(GameObject go, float reach, float speed, IEnumerable<Clip> clips, MultiplayerAi ai)
    {
        go.AddComponent(new NetworkView());
        go.AddComponent(new CapsuleCollider { height = 1.8f, radius = 0.4f, center = new Vector3(0, 0.9f, 0) });
        // The head carries the name Bullet defines for it and has its own collider. Its sphere
        // covers 1.45 to 1.85 m, so it rises 5 cm above the 1.8 m body capsule.
        var head = go.World.CreateObject(Bullet.HeadName, go.transform);
        head.transform.localPosition = new Vector3(0, 1.65f, 0);
        head.AddComponent(new SphereCollider { radius = 0.2f });
        // The agent stops at the enemy's reach: 1.6 m for the undead, who have to strike, and 12 m
        // for raiders, who shoot.
        go.AddComponent(new NavMeshAgent { radius = 0.4f, height = 1.8f, speed = speed, angularSpeed = 360, acceleration = 12, stoppingDistance = reach });
        go.AddComponent(new ClipAnimation { clips = clips.Select(c => c.animationClip!).ToList() });
        go.AddComponent(new randomTexture { possibleTextures = Skins() });
        return go.AddComponent(ai);
    }

    /// <summary>
    /// Walker and Runner differ only in the run flag and health (160 against 100); runSpeed is set
    /// on both.
    /// </summary>
    private static void Undead(GameObject go, bool run, int health)
    {
        // walkSpeed equals the agent speed passed to Body below (1.8), so change both together.
        var walk = new WalkClip { name = "Walk", animationClip = new AnimationClip("undead_walk", 1.2f, WrapMode.Loop), wrapMode = WrapMode.Loop, walkSpeed = 1.8f };
        // the swing lands 0.5 s in: the clip's event says so
        var swing = new AttackClip { name = "Attack", animationClip = new AnimationClip("undead_swing", 1.1f, WrapMode.Once).AddEvent(0.5f, MultiplayerAi.AttackEvent), wrapMode = WrapMode.Once, secondsToDoAttack = 0.5f };
        // This list leaves out walk and swing, which the AI takes in lists of their own. Body gets
        // all four, because the animation component must hold every clip that may be played.
        Clip[] clips = [Clip("Run", "undead_run", 0.8f), Clip("React", "undead_react", 0.6f, WrapMode.Once)];
        Body(go, reach: 1.6f, speed: 1.8f, [walk, swing, .. clips], new MultiplayerAi
        {
            run = run,
            runSpeed = 4.5f,
            health = health,
            damage = 20,
            patrols = false,
            aggroSoundDistance = 20,
            distanceToNextPatrolPoint = 8,
            soundVolume = 1,
            ragdoll = go.World.Assets.Load<Template>(UndeadRagdoll),
            clips = clips,
            walkClips = [walk],
            attackClips = [swing],
            aggroSounds = [new AudioClip("undead_growl", 1.5f), new AudioClip("undead_moan", 1.8f)],
            attackSounds = [new AudioClip("undead_swipe", 0.4f)],
            hitReactSound = new AudioClip("undead_hit", 0.5f),
        });
    }

    private static void Raider(GameObject go)
    {
        var walk = new WalkClip { name = "Walk", animationClip = new AnimationClip("raider_walk", 1f, WrapMode.Loop), wrapMode = WrapMode.Loop, walkSpeed = 2f };
        // Unlike the undead swing, this clip has no attack event and no secondsToDoAttack. The
        // enemy uses guns and fires sprees of three.
        var aim = new AttackClip { name = "Attack", animationClip = new AnimationClip("raider_fire", 0.4f, WrapMode.Once), wrapMode = WrapMode.Once };
        Clip[] clips = [Clip("Run", "raider_run", 0.7f), Clip("React", "raider_react", 0.5f, WrapMode.Once), Clip("Reload", "raider_reload", 1.5f, WrapMode.Once)];
        // No damage, runSpeed or patrols is given here, so the defaults of MultiplayerAi apply to
        // raiders.
        Body(go, reach: 12f, speed: 2f, [walk, aim, .. clips], new MultiplayerAi
        {
            usesGuns = true,
            run = true,
            health = 120,
            aggroSoundDistance = 25,
            distanceToNextPatrolPoint = 8,
            soundVolume = 1,
            bulletsPerSpree = 3,
            ragdoll = go.World.Assets.Load<Template>(RaiderRagdoll),
            clips = clips,
            walkClips = [walk],
            attackClips = [aim],
            aggroSounds = [new AudioClip("raider_shout", 1f)],
            attackSounds = [new AudioClip("raider_shot", 0.3f)],
            hitReactSound = new AudioClip("raider_hit", 0.5f),
        });
        // The rifle is parented to the enemy's root, so it moves with the whole body and not with
        // a hand. It is switched on explicitly so that it shows.
        var gun = WeaponCatalogue.ThirdPerson(go.World, "ACR", go.transform);
        gun.transform.localPosition = new Vector3(0.2f, 1.4f, 0.3f);
        gun.SetActive(true);
    }

    /// <summary>The wave director, the spectator lists and the kill line on a map's match object, with the wave HUD.</summary>
    public static MultiplayerWaveManager AddTo(World w, GameObject match)
    {
        // The HUD is a separate root object, not a child of the match, so destroying or hiding the
        // match object does not by itself remove it.
        var hud = UiParts.Rect(w, "WaveHUD", null, 0, 0, 1280, 720);
        hud.AddComponent(new Canvas { sortingOrder = 2 });
        var t = hud.transform;
        match.AddComponent(new AudioSource { playOnAwake = false, loop = true });
        match.AddComponent(new WaveHumanSpectatorManager());
        match.AddComponent(new WaveZombieSpectatorManager());
        match.AddComponent(new WhoKilledWho { otherModKills = UiParts.Label(w, "YourKills", t, "", 1040, 100, 220) });
        var popup = UiParts.Label(w, "NewMaster", t, "The host left: the wave starts again", 440, 280, 400);
        popup.gameObject.AddComponent(new DisableSeconds { lifeTime = 3f });
        // The popup, countdown and message start hidden, and the director receives references to
        // them. They are stacked 40 units apart (280, 240, 200), so they can show together without
        // covering each other's line.
        popup.gameObject.SetActive(false);
        var countdown = UiParts.Label(w, "WaveCountdown", t, "", 440, 240, 400);
        countdown.gameObject.SetActive(false);
        var message = UiParts.Label(w, "WaveMessage", t, "", 440, 200, 400);
        message.gameObject.SetActive(false);
        // Added last, once the labels it refers to exist, and returned so that the caller can go
        // on configuring it.
        return match.AddComponent(new MultiplayerWaveManager
        {
            timeBetweenWaves = TimeBetweenWaves,
            timeBetweenWavesCountdownText = countdown,
            waveMessagePopupText = message,
            currentWaveText = UiParts.Label(w, "CurrentWave", t, "", 20, 100),
            aiRemainingText = UiParts.Label(w, "AiRemaining", t, "", 20, 130),
            survivorsAliveText = UiParts.Label(w, "SurvivorsAlive", t, "", 20, 160),
            spectatorsText = UiParts.Label(w, "Spectators", t, "", 20, 190),
            killsText = UiParts.Label(w, "WaveKills", t, "", 20, 220),
            startWaveSound = new AudioClip("wave_horn", 2f),
            endWaveSound = new AudioClip("wave_end", 2f),
            WaveMultiplayerWinSound = new AudioClip("waves_won", 3f),
            popup = popup.gameObject,
        });
    }

    /// <summary>"Outpost"'s wave table and the wave enemies' spawn points.</summary>
    public static void Build(World w)
    {
        // As in Unity, passing true also finds a director on an inactive object. With no director
        // there is nothing to fill, so the method ends quietly.
        var director = w.FindObjectOfType<MultiplayerWaveManager>(true);
        if (director == null) return;
        int n = 0;
        // The counter rises before use, so the names run from WaveSpawn1 to WaveSpawn9. Points are
        // added to the list while the wave table below is replaced, so a second call would double
        // the points but not the waves.
        foreach (var p in EnemySpawns) director.waveSpawnPoints.Add(w.CreateObject("WaveSpawn" + ++n, p).transform);
        // The waves grow by four: 6, 10, then 14 enemies. Several folders are joined by a comma
        // with no space, giving "Undead,Raiders".
        director.zombieWaves =
        [
            new Wave { msg = "Here they come", numberToSpawn = 6, folders = UndeadFolder, sound = new AudioClip("survival_music_1", 60f) },
            new Wave { msg = "Raiders in the yard!", numberToSpawn = 10, folders = UndeadFolder + "," + RaiderFolder, sound = new AudioClip("survival_music_2", 60f) },
            new Wave { msg = "The last stand", numberToSpawn = 14, folders = UndeadFolder + "," + RaiderFolder, sound = new AudioClip("survival_music_3", 60f) },
        ];
    }
}
