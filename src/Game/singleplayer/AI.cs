using System.Collections;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The offline enemy: a zombie that strikes or an armed human that shoots. It wanders the
/// navigation mesh, notices the player by sight, chases and attacks, takes the player's hits,
/// flinches once, and dies leaving a ragdoll that wears its skin. It runs on this device only;
/// created inside an online room it removes itself.
/// </summary>
public class AI : Behaviour
{
    public enum States { Idle = 0, Attack = 1, nul = 2 }

    public float soundVolume = 1;
    public bool usesGuns;
    public int bulletsPerSpree = 3;
    public bool run;
    public float distanceToWalk = 10;
    public bool patrol = true;
    public float secondsToDoAttack;
    public Template? ragdoll;
    public int health;
    public int damage;
    public ClipAnimation? animation;
    /// <summary>The clips looked up by name ("Run", "React", "Reload").</summary>
    public Clip[] clips = [];
    public int AggroRadius;
    public int distanceToNextPatrolPoint;
    public AudioClip[] aggroSounds = [];
    public AudioClip? aggroSound;
    public AudioClip[] attackSounds = [];
    public AudioClip? attackSound;
    public NavMeshAgent? navMeshAgent;
    public States state = States.Idle;
    public bool isAttacking;
    public GameObject? objectToAttack;
    public bool once;
    public bool reactedOnce;
    public AudioClip? hitReactSound;
    public WalkClip[] walkClips = [];
    public AttackClip[] attackClips = [];
    public int HeadshotReward = 130;
    public int KillReward = 100;
    public WalkClip? walkClip;
    public float defaultSpeed;
    public float runSpeed = 5;
    public GameObject? player;
    public float orignStopDist;

    // The clip of the swing under way: it times the swing's end.
    private AttackClip? swingClip;
    private WeaponSync? weapon;

    protected override void OnCreated()
    {
        if (OnlineState.InRoom)
        {
            Destroy(this);
            enabled = false;
            return;
        }
        navMeshAgent = GetComponentInChildren<NavMeshAgent>(true);
        animation = GetComponentInChildren<ClipAnimation>(true);
        aggroSound = DrawButLast(aggroSounds);
        attackSound = DrawButLast(attackSounds);
        if (navMeshAgent != null) orignStopDist = navMeshAgent.stoppingDistance;
    }

    /// <summary>An entry drawn uniformly from the whole list.</summary>
    private static T? Draw<T>(T[] list) where T : class => list.Length == 0 ? null : list[Rng.Range(0, list.Length)];

    /// <summary>An entry drawn from all but the last (the only one of a list of one).</summary>
    private static T? DrawButLast<T>(T[] list) where T : class => list.Length == 0 ? null : list[RandomIndex.ButLast(list.Length)];

    protected override void OnStarted()
    {
        var menu = ConnectMenu.instance;
        if (menu != null && (menu.gameMode == AiSpawner.TimeMode || menu.gameMode == AiSpawner.WaveMode))
        {
            patrol = false;
            AggroRadius = 99999;
        }
        else if (menu != null && !patrol) AggroRadius = 99999;
        else if (menu == null) patrol = true;
    }

    protected override void OnFrame()
    {
        if (health <= 0) return;
        // The cheap test first: the match manager is looked up only for an enemy that has lost the player.
        if ((player == null || !HasController(player)) && RoomMultiplayerMenu.instance != null)
        {
            var tagged = GameObject.FindWithTag("Player");
            if (tagged != null) player = tagged.transform.root.gameObject;
            return;
        }
        var agent = navMeshAgent;
        if (agent == null || agent.pathPending || !agent.isOnNavMesh) return;
        switch (state)
        {
            case States.Attack: OnUpdateAttack(); break;
            case States.Idle: OnUpdateIdle(); break;
        }
    }

    // The player's controller as last found: every enemy need not look through the player's components for it
    // each frame.
    private KeptComponent<CharacterController> playerController;

    private bool HasController(GameObject who) => playerController.On(who) != null;

    private void FaceSteeringTarget(bool skipWhenZero)
    {
        var look = navMeshAgent!.steeringTarget - transform.position;
        if (look == Vector3.Zero)
        {
            if (skipWhenZero) return;
            look = transform.forward;
        }
        float t = Math.Clamp(navMeshAgent.angularSpeed * Clock.DeltaTime, 0f, 1f);
        transform.rotation = Quaternion.Slerp(transform.rotation, MathX.LookRotation(look), t);
    }

    private void Move(bool running)
    {
        if (running)
        {
            CrossFade("Run");
            navMeshAgent!.speed = runSpeed;
        }
        else
        {
            CrossFade("Walk");
            navMeshAgent!.speed = defaultSpeed;
        }
    }

    /// <summary>Wanders from point to point and looks for the player.</summary>
    public void OnUpdateIdle()
    {
        var agent = navMeshAgent!;
        FaceSteeringTarget(skipWhenZero: true);
        if (agent.remainingDistance > agent.stoppingDistance) Move(run);
        else if (RandomPointOnNavMesh(transform.position, distanceToNextPatrolPoint, out var point)) agent.SetDestination(point);

        var display = AmmoDisplay.instance;
        if (RoomMultiplayerMenu.instance == null || display == null || display.mode != AmmoDisplay.AmmoDisplayMode.Player || player == null) return;
        if (Vector3.Distance(player.transform.position, transform.position) > AggroRadius) return;
        if (Physics.Linecast(transform.position, player.transform.position, out var hit) && hit.collider.gameObject.CompareTag("Player"))
        {
            state = States.Attack;
            objectToAttack = player;
            OnStartAttack();
            agent.stoppingDistance = orignStopDist;
        }
    }

    /// <summary>Sets off after <see cref="objectToAttack"/>.</summary>
    public void OnStartAttack()
    {
        if (objectToAttack != null && navMeshAgent != null)
        {
            navMeshAgent.SetDestination(objectToAttack.transform.position);
            plannedTarget = objectToAttack.transform.position;
            plannedAt = Clock.Time;
            navMeshAgent.Resume();
        }
        if (patrol) PlayAggroSound();
    }

    /// <summary>Chases the target, re-aimed every frame, and attacks it in reach.</summary>
    public void OnUpdateAttack()
    {
        var agent = navMeshAgent!;
        FaceSteeringTarget(skipWhenZero: false);
        var display = AmmoDisplay.instance;
        if (objectToAttack == null)
        {
            state = States.Idle;
            return;
        }
        if (display != null && display.mode == AmmoDisplay.AmmoDisplayMode.Vehicle && objectToAttack != display.CurrentVehicle)
        {
            objectToAttack = null;
            state = States.Idle;
            return;
        }
        if ((display == null || display.mode == AmmoDisplay.AmmoDisplayMode.Player) && !objectToAttack.CompareTag("Player"))
        {
            objectToAttack = null;
            state = States.Idle;
            return;
        }
        var target = objectToAttack.transform.position;
        if (Vector3.DistanceSquared(target, transform.position) >= 0.00001f * 0.00001f)
        {
            if (!patrol && !once && agent.remainingDistance <= 10)
            {
                once = true;
                PlayAggroSound();
            }
            ReAim(agent, target);
            agent.Resume();
        }
        if (agent.pathPending) return;
        float left = agent.remainingDistance;
        if (left > agent.stoppingDistance)
        {
            agent.Resume();
            Move(left > distanceToWalk && run);
            return;
        }
        if (usesGuns)
        {
            transform.LookAt(target);
            var gun = Weapon;
            if (gun == null) return;
            var muzzle = gun.firePoint != null ? gun.firePoint : gun.transform;
            if (!Physics.Raycast(muzzle.position, muzzle.forward, out var hit, agent.stoppingDistance + 1)) return;
            bool onPlayer = hit.transform.root.CompareTag("Player");
            bool onDrivenVehicle = display != null && display.CurrentVehicle != null && objectToAttack == display.CurrentVehicle;
            if (!onPlayer && !onDrivenVehicle) return;
        }
        agent.Stop();
        // In reach every frame of a swing: a swing under way is not started again, nor a routine made to find that out.
        if (!isAttacking) StartRoutine(DoAttack());
    }

    // The chase's last plan. The path is planned again once the target has moved by a tenth of the
    // way still to go (at least 5 cm): a far enemy needs no new path for every step its target takes,
    // a near one follows each. A target the mesh cannot reach (a partial path) is planned again only
    // twice a second, since each such search covers the map.
    private Vector3 plannedTarget = new(float.NaN);
    private float plannedAt = float.NegativeInfinity;
    private const float UnreachableReplanSeconds = 0.5f;

    private void ReAim(NavMeshAgent agent, Vector3 target)
    {
        float tolerance = MathF.Max(0.05f, 0.1f * agent.remainingDistance);
        bool moved = !(Vector3.DistanceSquared(target, plannedTarget) < tolerance * tolerance);
        if (agent.hasPath && !moved) return;
        if (agent.hasPath && agent.pathStatus == NavMeshPathStatus.PathPartial && Clock.Time - plannedAt < UnreachableReplanSeconds) return;
        agent.SetDestination(target);
        plannedTarget = target;
        plannedAt = Clock.Time;
    }

    private WeaponSync? Weapon => weapon != null ? weapon : weapon = GetComponentInChildren<WeaponSync>(true);

    /// <summary>
    /// A wander point: a random direction in space, <paramref name="range"/> away, moved onto the
    /// mesh within 1 unit. False, and no point, when no mesh is that near.
    /// </summary>
    public static bool RandomPointOnNavMesh(Vector3 center, float range, out Vector3 result)
    {
        var spot = center + Rng.OnUnitSphere * range;
        if (NavMesh.SamplePosition(spot, out var hit, 1f) && MathX.IsFinite(hit.position))
        {
            result = hit.position;
            return true;
        }
        result = center;
        return false;
    }

    /// <summary>The clip of that name; "Attack" draws the swing's clip, "Walk" the enemy's walk for life. A name the template lacks fails the caller's step.</summary>
    public Clip GetClip(string id)
    {
        if (id == "Attack")
        {
            var attack = Draw(attackClips) ?? throw new ArgumentOutOfRangeException(nameof(id), $"{Name} has no attack clip");
            secondsToDoAttack = attack.secondsToDoAttack;
            return attack;
        }
        if (id == "Walk")
        {
            if (walkClip is null)
            {
                walkClip = DrawButLast(walkClips) ?? throw new ArgumentOutOfRangeException(nameof(id), $"{Name} has no walk clip");
                defaultSpeed = walkClip.walkSpeed;
            }
            return walkClip;
        }
        foreach (var c in clips) if (c.name == id) return c;
        Log.Debug(id);
        throw new ArgumentOutOfRangeException(nameof(id), $"{Name} has no clip \"{id}\"");
    }

    public void CrossFade(string clipName) => CrossFade(GetClip(clipName));

    private void CrossFade(Clip clip)
    {
        if (animation == null || clip.animationClip is null) return;
        var clipState = animation[clip.animationClip.name];
        if (clipState is not null)
        {
            clipState.wrapMode = clip.wrapMode;
            clipState.speed = clip.speed;
        }
        animation.CrossFade(clip.animationClip.name, 0.3f);
    }

    private void PlaySound(AudioClip? sound, float volume, Vector3 at)
    {
        if (sound is not null && Audio.instance != null) Audio.instance.PlaySound(sound, volume, at);
    }

    /// <summary>The aggro sound, unless the same sound already plays within 10 units (a pack growls once).</summary>
    private void PlayAggroSound()
    {
        if (aggroSound is null) return;
        if (AudioSystem.For(world).HasActiveSourceWithin(aggroSound, transform.position, 10)) return;
        PlaySound(aggroSound, soundVolume, transform.position);
    }

    /// <summary>A swing (zombie) or a spree (armed human), unless one is under way.</summary>
    public IEnumerator DoAttack()
    {
        if (objectToAttack == null || isAttacking) yield break;
        isAttacking = true;
        var clip = (AttackClip)GetClip("Attack");
        swingClip = clip;
        CrossFade(clip);
        if (usesGuns)
        {
            StartRoutine(Fire());
            yield break;
        }
        StartRoutine(ToggleAttack());
        StartRoutine(Escape());
        yield return Wait.Seconds(secondsToDoAttack);
        var agent = navMeshAgent;
        if (agent == null || !agent.isOnNavMesh) yield break;
        if (state != States.Attack || !(agent.remainingDistance < agent.stoppingDistance) || !isAttacking)
        {
            isAttacking = false;
            yield break;
        }
        PlaySound(attackSound, soundVolume, transform.position);
        if (objectToAttack != null && Vector3.Distance(transform.position, objectToAttack.transform.position) < agent.stoppingDistance)
        {
            var health = objectToAttack.GetComponent<SinglePlayerDamage>();
            if (health != null) health.DoDamage(damage);
        }
    }

    /// <summary>Watches the wind-up about 30 times: a target out of reach makes the swing miss.</summary>
    public IEnumerator Escape()
    {
        float d = secondsToDoAttack;
        if (d <= 0) yield break;
        // one wait for the thirty: the scheduler takes its length when it is yielded
        var step = Wait.Seconds(d / 30);
        for (float waited = 0; waited < d; waited += d / 30)
        {
            yield return step;
            var agent = navMeshAgent;
            if (agent != null && agent.isOnNavMesh && (state != States.Attack || !(agent.remainingDistance < agent.stoppingDistance)))
                isAttacking = false;
        }
    }

    /// <summary>Ends the swing when its clip has played.</summary>
    public IEnumerator ToggleAttack()
    {
        float length = swingClip?.animationClip?.length ?? 0f;
        yield return Wait.Seconds(length + 0.1f);
        isAttacking = false;
    }

    /// <summary>A spree of shots along the weapon's muzzle, then the reload and a pause.</summary>
    public IEnumerator Fire()
    {
        var gun = Weapon;
        var betweenShots = Wait.Seconds(0.1f);
        for (int i = 0; i < bulletsPerSpree; i++)
        {
            if (gun != null) gun.Fire(false);
            yield return betweenShots;
        }
        var reload = GetClip("Reload");
        CrossFade(reload);
        yield return Wait.Seconds(reload.Seconds);
        yield return Wait.Seconds(2f);
        isAttacking = false;
    }

    /// <summary>Takes <paramref name="dmg"/> from the health; a fall to 0 or below kills, once.</summary>
    public void ApplyDamage(int dmg)
    {
        if (objectToAttack == null && AmmoDisplay.instance != null)
        {
            objectToAttack = AmmoDisplay.instance.transform.root.gameObject;
            state = States.Attack;
            OnStartAttack();
            if (navMeshAgent != null) navMeshAgent.stoppingDistance = orignStopDist;
        }
        if (health <= 0) return;
        health -= dmg;
        if (health > 0) return;

        var director = AiSpawner.Instance;
        if (director != null) director.kills++;
        var account = Authentication.instance != null ? Authentication.instance.MyAccount : null;
        if (account is not null) account.spbotKills = account.spbotKills + 1;
        StartRoutine(_Die());
        KillStreak();
    }

    /// <summary>
    /// A hit of the player's bullet (<paramref name="byBullet"/>) or explosion: takes the damage and
    /// pays for it, the reward on the killing hit and the damage itself, without a notice, otherwise.
    /// A bullet's hit also flinches the enemy or, on the kill, takes it off the director's list at
    /// once, and flashes the hit marker. A hit on an enemy already dead pays nothing, so the pellets
    /// of one shotgun shot that land after the kill do not pay it again. True on the kill.
    /// </summary>
    public bool TakePlayerHit(int dmg, bool onHead, bool byBullet)
    {
        int before = health;
        if (before < 1) return false;
        ApplyDamage(dmg);
        var manager = SinglePlayerGameManager.Instance;
        bool kill = before - dmg < 1;
        if (kill)
        {
            if (manager != null)
            {
                if (onHead) manager.headshot = true;
                manager.upgradePoints += onHead ? HeadshotReward : KillReward;
            }
            var director = AiSpawner.Instance;
            if (byBullet && director != null) director.aiAlive.Remove(transform.root.gameObject);
        }
        else if (manager != null) manager.upgradePoints += dmg;
        if (byBullet)
        {
            var marker = AmmoDisplay.instance != null ? AmmoDisplay.instance.GetComponent<SinglePlayerDamage>() : null;
            if (marker != null) marker.fadeValueC = 2;
            // after the pay and the marker: a model without its clips fails the flinch
            if (!kill) React();
        }
        return kill;
    }

    /// <summary>Flinches once in the enemy's life, while it is alive.</summary>
    public void React()
    {
        if (health < 1 || reactedOnce) return;
        state = States.nul;
        if (animation != null) animation.Stop();
        if (navMeshAgent != null) navMeshAgent.Stop();
        CrossFade("React");
        if (player != null) transform.LookAt(player.transform.position);
        PlaySound(hitReactSound, soundVolume, transform.position);
        reactedOnce = true;
        StartRoutine(WaitForReact());
    }

    public IEnumerator WaitForReact()
    {
        yield return Wait.Seconds(GetClip("React").Seconds);
        state = States.Idle;
        if (navMeshAgent != null) navMeshAgent.Resume();
    }

    public IEnumerator _Die()
    {
        var skin = GetComponent<randomTexture>();
        int activeSkin = skin != null ? skin.activeTexture : 0;
        yield return Wait.EndOfFrame;
        var director = AiSpawner.Instance;
        if (director != null) director.aiAlive.Remove(gameObject);
        Destroy(gameObject);
        if (ragdoll is null) yield break;
        var body = Instantiate(ragdoll, transform.position, transform.rotation);
        if (skin != null)
        {
            var bodySkin = body.transform.root.GetComponent<randomTexture>();
            if (bodySkin != null) bodySkin.applyNewTexture(activeSkin);
        }
    }

    /// <summary>Kills within 40 s of each other count up the streak; each of the first ten has its announcement.</summary>
    private void KillStreak()
    {
        var manager = SinglePlayerGameManager.Instance;
        if (manager == null) return;
        double now = AiSpawner.MatchClock;
        var banner = manager.killingSpreeText;
        int entry;
        if (manager.killstreak == 0 || now - manager.timeLastKill > 40)
        {
            manager.killstreak = 1;
            if (banner != null) banner.gameObject.SetActive(false);
            entry = 0;
        }
        else
        {
            manager.killstreak++;
            entry = manager.killstreak <= 10 ? manager.killstreak - 1 : -1;
        }
        var spree = GameResources.instance != null ? GameResources.instance.KillSpreeClips : [];
        var clip = entry >= 0 && entry < spree.Length ? spree[entry] : null;
        if (clip is not null)
        {
            PlaySound(clip, 1, Vector3.Zero);
            if (banner != null)
            {
                banner.text = clip.name;
                banner.gameObject.SetActive(true);
            }
        }
        if (manager.killstreak >= 11 && banner != null) banner.gameObject.SetActive(false);
        manager.timeLastKill = now;
    }
}
