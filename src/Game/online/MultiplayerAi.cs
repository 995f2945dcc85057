using System.Numerics;
using System.Runtime.CompilerServices;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// A networked enemy of a room: a zombie that strikes or a soldier that fires sprees. The master client
/// alone decides: on its copy the enemy walks the navigation mesh, chooses and chases a target and starts
/// attacks. Every other peer's copy follows the stream (position, rotation, playing clip) and plays what
/// the master's remote calls tell it. Attacks, damage, death and sounds are in the other part of the class.
/// </summary>
public partial class MultiplayerAi : NetworkBehaviour, INetworkObserved, INetworkRefused
{
    /// <summary>The room refused the enemy its master made: whichever made it spawns it again later, not at once.</summary>
    public void OnInstantiateRefused(string reason)
    {
        var enemy = transform.root.gameObject;
        // the wave director makes the enemies of "Survival", the match's top-up those of every other mode: the one
        // that made it counts it again (both keep one list, so telling both would leave the top-up unheld)
        if (OnlineState.RoomMode == GameModes.Survival)
        {
            if (MultiplayerWaveManager.instance.OrNull() is { } waves) waves.EnemyRefused(enemy);
        }
        else if (RoomMultiplayerMenu.instance.OrNull() is { } match) match.EnemyRefused(enemy);
    }

    public bool patrols;
    public bool usesGuns;
    public int health = 100;
    public bool isBoss;
    public Template? ragdoll;
    public int damage;
    public int killMoneyReward = 100;
    public int killXpReward = 10;
    public int killHeadshotMoneyReward = 100;
    public int killHeadshotXpReward = 10;
    public float defaultSpeed;
    public bool run;
    public float runSpeed = 5;
    public float distanceToWalk = 10;
    public int distanceToNextPatrolPoint;
    public GameObject? objectToAttack;
    public AiStates state = AiStates.Idle;
    public ClipAnimation? animation;
    public NavMeshAgent? navMeshAgent;
    public float orignStopDist;
    public Clip[] clips = [];
    public WalkClip? walkClip;
    public WalkClip[] walkClips = [];
    public AttackClip[] attackClips = [];
    public float secondsToDoAttack;
    public bool isAttacking;
    public bool reactedOnce;
    public float soundVolume;
    public float aggroSoundDistance;
    public AudioClip? hitReactSound;
    public AudioClip[] attackSounds = [];
    public AudioClip? attackSound;
    public AudioClip[] aggroSounds = [];
    public AudioClip? aggroSound;
    public bool once;
    public Vector3 realPosition = new(float.NegativeInfinity);
    public List<GameObject> floaters = new();
    public GameObject? lastGo;
    public int bulletsPerSpree = 3;

    /// <summary>How far inside its reach a chasing enemy walks.</summary>
    public const float ChaseSlack = 0.5f;
    /// <summary>The folder of the networked enemy and bot templates, which only the master client makes.</summary>
    public const string TemplateFolder = "WaveAI";

    /// <summary>Made on the master: only such a copy is ever simulated here.</summary>
    private bool simulated;

    private bool HasRealPosition => !float.IsNegativeInfinity(realPosition.X) || !float.IsNegativeInfinity(realPosition.Y) || !float.IsNegativeInfinity(realPosition.Z);

    protected override void OnCreated()
    {
        if (!Net.InRoom)
        {
            enabled = false;
            Destroy(this);
            return;
        }
        navMeshAgent = GetComponent<NavMeshAgent>();
        if (navMeshAgent != null)
        {
            defaultSpeed = navMeshAgent.speed;
            orignStopDist = navMeshAgent.stoppingDistance;
        }
        if (animation == null) animation = GetComponentInChildren<ClipAnimation>(true);
        if (!Net.IsMasterClient)
        {
            if (navMeshAgent != null) navMeshAgent.enabled = false;
            return;
        }
        simulated = true;
        kept = new KeptHealth(health);
        var view = networkView;
        if (view == null) return;
        // the last sound of each array is never drawn (with one sound, index 0); each enemy's choice is kept
        // as its state, through the server, so every peer and every late joiner hears the same sounds
        view.RPC("SetAttackSound", RpcTarget.AllBufferedLatestViaServer, Rng.Range(0, attackSounds.Length - 1));
        view.RPC("SetAggroSound", RpcTarget.AllBufferedLatestViaServer, Rng.Range(0, aggroSounds.Length - 1));
    }

    private static int PlayersInRoom => Net.CurrentRoom is { } room ? room.PlayerCount : 0;

    private static GameObject? LocalPlayer => RoomMultiplayerMenu.instance.OrNull() is { } m ? m.Player : null;

    private static List<GameObject>? LivingPlayers => WaveHumanSpectatorManager.instance.OrNull() is { } s ? s.players : null;

    // Every enemy of the room steps here on the master from the first wave on: compiled fully at once, the step does
    // not wait through the counting tiers while the match keeps running code for the first time.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnPhysicsStep()
    {
        bool master = Net.IsMasterClient;
        if (!master || !simulated)
        {
            if (!simulated && !master && HasRealPosition && navMeshAgent != null)
            {
                var t = transform;
                t.position = MathX.Lerp(t.position, realPosition, MathX.Clamp01(Clock.FixedDeltaTime * navMeshAgent.speed));
            }
            return;
        }
        if (healthChanged) KeepHealth();
        if (health <= 0 || navMeshAgent == null || !navMeshAgent.isOnNavMesh) return;
        if (state == AiStates.Idle) IdleStep();
        else if (state == AiStates.Attack) AttackStep();
    }

    /// <summary>Turns about the vertical axis toward the agent's next corner.</summary>
    private void Turn()
    {
        var agent = navMeshAgent!;
        var to = agent.steeringTarget - transform.position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-8f) return;
        var look = MathX.LookRotation(to);
        transform.rotation = Quaternion.Slerp(transform.rotation, look, MathX.Clamp01(agent.angularSpeed * Clock.FixedDeltaTime));
    }

    private void PlayClip(Clip clip)
    {
        if (animation == null || clip.animationClip is null) return;
        animation.clip = clip.animationClip;
        animation.Play();
    }

    private void WalkOrRun(bool running)
    {
        var agent = navMeshAgent!;
        if (running)
        {
            PlayClip(GetClip("Run"));
            agent.speed = runSpeed;
        }
        else
        {
            PlayClip(GetClip("Walk"));
            agent.speed = defaultSpeed;
        }
    }

    private float DistanceTo(GameObject g) => Vector3.Distance(transform.position, g.transform.position);

    /// <summary>
    /// The first living one of <paramref name="players"/>, from <paramref name="from"/> on, nearer than
    /// <paramref name="target"/> (whose distance is taken once), or null.
    /// </summary>
    private GameObject? FirstNearerThan(List<GameObject> players, int from, GameObject target)
    {
        float toTarget = DistanceTo(target);
        for (int i = from; i < players.Count; i++)
        {
            var entry = players[i];
            if (entry != null && DistanceTo(entry) < toTarget) return entry;
        }
        return null;
    }

    private void IdleStep()
    {
        var agent = navMeshAgent!;
        Turn();
        if (agent.remainingDistance > agent.stoppingDistance) WalkOrRun(run);
        else
        {
            RandomPointOnNavMesh(transform.position, distanceToNextPatrolPoint, out var point);
            agent.SetDestination(point);
        }

        var candidate = PlayersInRoom == 1 ? LocalPlayer : FirstOrFirstNearer();
        if (candidate != null && (!patrols || DistanceTo(candidate) <= aggroSoundDistance)) objectToAttack = candidate;

        if (objectToAttack == null) return;
        state = AiStates.Attack;
        agent.SetDestination(objectToAttack.transform.position);
        agent.stoppingDistance = orignStopDist;
    }

    /// <summary>
    /// The first listed living player, unless a later one is nearer than it: then the first such one
    /// (the walk stops there, so it need not be the nearest of all).
    /// </summary>
    private GameObject? FirstOrFirstNearer()
    {
        var players = LivingPlayers;
        if (players == null) return null;
        GameObject? candidate = null;
        foreach (var entry in players)
        {
            if (entry == null) { candidate = null; continue; }
            if (candidate == null) { candidate = entry; continue; }
            if (DistanceTo(entry) < DistanceTo(candidate)) return entry;
        }
        return candidate;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AttackStep()
    {
        var agent = navMeshAgent!;
        var players = LivingPlayers;
        if (PlayersInRoom > 1 && players != null)
        {
            // without a target, the first listed player is taken; the players after it are held against it
            int next = 0;
            while (objectToAttack == null && next < players.Count)
            {
                var entry = players[next++];
                objectToAttack = entry == null ? null : entry;
            }
            var nearer = objectToAttack == null ? null : FirstNearerThan(players, next, objectToAttack);
            if (nearer != null) Chase(nearer);
        }
        lastGo = objectToAttack;
        agent.stoppingDistance = orignStopDist;
        Turn();
        var target = objectToAttack;
        if (target == null)
        {
            objectToAttack = null;
            state = AiStates.Idle;
            return;
        }
        float d = DistanceTo(target);
        if (d > agent.stoppingDistance)
        {
            agent.SetDestination(target.transform.position);
            // the path ends on the mesh, a little short of the player: the agent walks on until the enemy is
            // well in reach, or it would stop where its remaining path, not the target, is within reach
            agent.stoppingDistance = MathF.Max(0, orignStopDist - ChaseSlack);
            agent.Resume();
            WalkOrRun(run && d > distanceToWalk);
            AggroOnce(d);
            return;
        }
        if (usesGuns) GunStep(target, d);
        else
        {
            agent.Stop();
            // a swing under way ends a new one at once: no routine for it then
            if (!isAttacking) StartRoutine(DoAttack());
        }
        Retarget();
    }

    private void Chase(GameObject target)
    {
        objectToAttack = target;
        state = AiStates.Attack;
        navMeshAgent!.SetDestination(target.transform.position);
        navMeshAgent.stoppingDistance = orignStopDist;
    }

    /// <summary>The aggro sound is decided once in an enemy's life: silent when the same sound already plays near it.</summary>
    private void AggroOnce(float d)
    {
        if (once || d >= aggroSoundDistance) return;
        once = true;
        if (aggroSound is not null)
            foreach (var source in FindObjectsOfType<AudioSource>())
                if (source.clip == aggroSound && Vector3.Distance(source.transform.position, transform.position) < aggroSoundDistance)
                    return;
        var view = networkView;
        if (view != null) view.RPC("PlaySound", RpcTarget.AllBufferedViaServer, "Aggro");
    }

    private void GunStep(GameObject target, float d)
    {
        var agent = navMeshAgent!;
        AggroOnce(d);
        var gun = GetComponentInChildren<WeaponSync>(true).OrThrow($"{Name} uses guns but carries no WeaponSync");
        var firePoint = gun.firePoint != null ? gun.firePoint : gun.transform;
        var controller = target.GetComponent<CharacterController>().OrThrow($"{target.Name} has no character controller");
        var aim = target.transform.position + new Vector3(0, controller.height / 2, 0);
        var reach = agent.stoppingDistance + 1;
        bool seen = Physics.Raycast(firePoint.position, aim - firePoint.position, out var hit, reach) && CarriesHealth(hit);
        if (seen && InFront(target.transform.position))
        {
            agent.Stop();
            transform.LookAt(target.transform.position);
            firePoint.LookAt(aim);
            if (Physics.Raycast(firePoint.position, firePoint.forward, out var shot, reach) && CarriesHealth(shot))
            {
                if (!isAttacking)
                {
                    isAttacking = true;
                    networkView.OrNull()?.RPC("GGO", RpcTarget.All);
                }
                agent.stoppingDistance = orignStopDist;
            }
            else CloseIn(target);
            return;
        }
        CloseIn(target);
        WalkOrRun(run && d > distanceToWalk);
    }

    /// <summary>
    /// Whether the target stands in the half-space the enemy faces, measured on the ground plane (y is
    /// height), so the answer does not depend on where the map lies.
    /// </summary>
    public bool InFront(Vector3 target)
    {
        var facing = transform.forward;
        var to = target - transform.position;
        facing.Y = 0;
        to.Y = 0;
        if (to.LengthSquared() < 1e-8f) return true;
        return MathX.Angle(facing, to) <= 90;
    }

    private static bool CarriesHealth(RaycastHit hit) => hit.collider != null && hit.transform.root.GetComponent<PlayerDamage>() != null;

    private void CloseIn(GameObject target)
    {
        var agent = navMeshAgent!;
        agent.stoppingDistance = 1;
        agent.SetDestination(target.transform.position);
        agent.Resume();
    }

    /// <summary>After an attack: the nearer of the listed players, and the master's own player before a farther one.</summary>
    private void Retarget()
    {
        var me = LocalPlayer;
        if (PlayersInRoom == 1)
        {
            if (me != null) objectToAttack = me;
            return;
        }
        var players = LivingPlayers;
        if (players != null && objectToAttack != null)
        {
            var nearer = FirstNearerThan(players, 0, objectToAttack);
            if (nearer != null) objectToAttack = nearer;
        }
        if (me == null) return;
        if (objectToAttack == null || DistanceTo(objectToAttack) > DistanceTo(me)) objectToAttack = me;
    }

    /// <summary>The clip for a key; "Attack" draws anew each time, "Walk" once for the enemy's life.</summary>
    public Clip GetClip(string id)
    {
        if (id == "Attack")
        {
            var attack = attackClips[Rng.Range(0, attackClips.Length)];
            secondsToDoAttack = attack.secondsToDoAttack;
            return attack;
        }
        if (id == "Walk")
        {
            if (walkClip != null) return walkClip;
            walkClip = walkClips[Rng.Range(0, walkClips.Length - 1)];
            defaultSpeed = walkClip.walkSpeed;
            return walkClip;
        }
        foreach (var c in clips) if (c.name == id) return c;
        throw new IndexOutOfRangeException($"{Name} has no clip \"{id}\"");
    }

    /// <summary>A random point of the mesh near <paramref name="center"/>; where none is found, the centre itself (the enemy stays put).</summary>
    public void RandomPointOnNavMesh(Vector3 center, float range, out Vector3 result)
    {
        var direction = MathX.SafeNormalize(Rng.OnUnitSphere);
        var nav = NavigationWorld.Of(gameObject.World);
        result = nav.SamplePosition(center + direction * range, out var hit, 1) ? hit.position : center;
    }

    public void OnSerializeView(ViewStream stream, RpcInfo info)
    {
        if (animation == null) animation = GetComponentInChildren<ClipAnimation>(true);
        var t = transform;
        if (stream.IsWriting)
        {
            stream.SendNext(t.position);
            stream.SendNext(t.rotation);
            stream.SendNext(animation != null && animation.clip is { } c ? c.name : "");
            return;
        }
        var position = stream.ReceiveNext<Vector3>();
        if (!MathX.IsFinite(position)) return;
        if (!HasRealPosition)
        {
            t.position = position;
            realPosition = position;
        }
        else realPosition = position;
        t.rotation = stream.ReceiveNext<Quaternion>();
        var clipName = stream.ReceiveNext<string>();
        if (string.IsNullOrEmpty(clipName) || animation == null) return;
        var clip = animation.GetClip(clipName);
        if (clip is null) return;
        animation.clip = clip;
        animation.Play();
    }
}
