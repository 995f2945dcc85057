using System.Collections;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

// The networked enemy's sounds, its melee swing and gun sprees, its hit reaction, the damage it takes and its death.
public partial class MultiplayerAi
{
    /// <summary>The message the attack clips raise at the moment the swing lands.</summary>
    public const string AttackEvent = "AttackHit";
    /// <summary>The largest damage one hit on an enemy may carry.</summary>
    public const int MaxDamage = (int)HitDamage.Max;

    private bool swingLanded;

    /// <summary>The enemy's own calls come from the master that made it (its owner).</summary>
    private bool FromOwner(string call, RpcInfo info) => RemoteCallSender.IsOwner(info, networkView, call, Name);

    [RemoteCallable]
    public void SetAttackSound(int i, RpcInfo info)
    {
        if (!FromOwner("SetAttackSound", info) || attackSounds.Length == 0) return;
        attackSound = attackSounds[SoundIndex(i, attackSounds.Length)];
    }

    [RemoteCallable]
    public void SetAggroSound(int i, RpcInfo info)
    {
        if (!FromOwner("SetAggroSound", info) || aggroSounds.Length == 0) return;
        aggroSound = aggroSounds[SoundIndex(i, aggroSounds.Length)];
    }

    /// <summary>An index outside the array is replaced by a local draw.</summary>
    private static int SoundIndex(int i, int length) => i >= 0 && i < length ? i : Rng.Range(0, length - 1);

    [RemoteCallable]
    public void PlaySound(string sound, RpcInfo info)
    {
        if (!FromOwner("PlaySound", info)) return;
        var clip = sound switch
        {
            "Attack" => attackSound,
            "React" => hitReactSound,
            "Aggro" => aggroSound,
            _ => null,
        };
        if (clip is not null && Audio.instance != null) Audio.instance.PlaySound(clip, soundVolume, transform.position);
    }

    [RemoteCallable]
    public void GGO(RpcInfo info)
    {
        if (!FromOwner("GGO", info)) return;
        StartRoutine(Ggo());
    }

    /// <summary>A spree: every peer fires its copy of the enemy's gun; only the victim's client judges the bullets.</summary>
    public IEnumerator Ggo()
    {
        var gun = transform.root.GetComponentInChildren<WeaponSync>(true).OrThrow($"{Name} has no WeaponSync for its spree");
        for (int i = 0; i < bulletsPerSpree; i++)
        {
            gun.Fire(true);
            yield return Wait.Seconds(0.1f);
        }
        var reload = GetClip("Reload");
        PlayClip(reload);
        yield return Wait.Seconds(reload.Seconds);
        yield return Wait.Seconds(2);
        isAttacking = false;
    }

    /// <summary>The attack clip's event: the swing lands now.</summary>
    public void AttackHit() => swingLanded = true;

    /// <summary>
    /// The melee swing, on the master. The hit lands on the attack clip's event; a clip without one
    /// lands after its <see cref="AttackClip.secondsToDoAttack"/>.
    /// </summary>
    public IEnumerator DoAttack()
    {
        if (objectToAttack == null || isAttacking) yield break;
        isAttacking = true;
        var clip = GetClip("Attack");
        swingLanded = false;
        PlayClip(clip);
        bool onEvent = animation != null && clip.animationClip is { } a && animation.Has(a.name) && a.events.Any(e => e.functionName == AttackEvent);
        StartRoutine(ToggleAttack());
        StartRoutine(Escape());
        if (onEvent)
        {
            float giveUp = Clock.Time + clip.Seconds + 0.1f;
            yield return Wait.Until(() => swingLanded || Clock.Time >= giveUp);
        }
        else yield return Wait.Seconds(secondsToDoAttack);
        var agent = navMeshAgent;
        if (agent == null || !agent.isOnNavMesh) yield break;
        var target = objectToAttack;
        if (state == AiStates.Attack && target != null && DistanceTo(target) <= agent.stoppingDistance && isAttacking && (!onEvent || swingLanded))
        {
            networkView.OrNull()?.RPC("PlaySound", RpcTarget.All, "Attack");
            var health = target.GetComponent<PlayerDamage>();
            if (target != null && DistanceTo(target) <= agent.stoppingDistance && health != null && health.currentHp >= 0)
                health.ICEDoDamage(damage); // reported once, by the master that runs the enemies
            yield break;
        }
        isAttacking = false;
    }

    public IEnumerator ToggleAttack()
    {
        var clip = GetClip("Attack");
        yield return Wait.Seconds((clip.animationClip?.length ?? 0) + 0.1f);
        isAttacking = false;
    }

    /// <summary>Lets a target escape the swing: a target out of reach during the wind-up cancels the hit.</summary>
    public IEnumerator Escape()
    {
        float s = secondsToDoAttack;
        float c = 0;
        var tick = Wait.Seconds(s / 30);   // a wait is read only as it is yielded: one serves every tick
        while (s > c)
        {
            yield return tick;
            var agent = navMeshAgent;
            if (agent != null && agent.isOnNavMesh &&
                (state != AiStates.Attack || objectToAttack == null || DistanceTo(objectToAttack) > agent.stoppingDistance))
                isAttacking = false;
            c += s / 30;
        }
    }

    /// <summary>The one hit reaction of the enemy's life, on its owner.</summary>
    public IEnumerator React()
    {
        if (reactedOnce) yield break;
        state = AiStates.nul;
        reactedOnce = true;
        if (animation != null) animation.Stop();
        if (navMeshAgent != null) navMeshAgent.Stop();
        var clip = GetClip("React");
        PlayClip(clip);
        if (objectToAttack != null) transform.LookAt(objectToAttack.transform.position);
        networkView.OrNull()?.RPC("PlaySound", RpcTarget.All, "React");
        yield return Wait.Seconds(clip.Seconds);
        state = AiStates.Idle;
    }

    // This client's own hits on their way through the server, in the order sent: what each pays is
    // settled when it comes back and the enemy's health tells whether it was the one that killed.
    private readonly Queue<Action<bool>?> pendingHits = new();

    /// <summary>
    /// Sends this client's hit to every peer through the server; <paramref name="settled"/> runs here when
    /// the hit comes back and was taken, with true when it was the fatal one. Not kept: a late joiner learns the
    /// enemy's health from its owner's one state ("AiHealthState"), which does not grow with the hits, so no hitter's
    /// share of the room's cache fills with them and no hit a late joiner needs can be pushed out of it.
    /// </summary>
    public void SendHit(int dmg, Action<bool>? settled)
    {
        var view = networkView;
        if (view == null) return;
        pendingHits.Enqueue(settled);
        view.RPC("ApplyDamage", RpcTarget.AllViaServer, dmg, Net.LocalPlayer);
    }

    /// <summary>What a late joiner learns of the enemy's health, and how many hits this peer took.</summary>
    private KeptHealth kept = new(100);
    private bool healthChanged;

    /// <summary>On the owner, once a step after its health changed: the state a late joiner goes by, in place of the last.</summary>
    private void KeepHealth()
    {
        healthChanged = false;
        if (kept.DueOn(networkView.OrNull() is { IsMine: true }, health, health < 1)) networkView!.RPC("AiHealthState", RpcTarget.AllBufferedLatestViaServer, health, kept.Calls);
    }

    /// <summary>The owner's health of the enemy after <paramref name="calls"/> hits: only a peer that took fewer (a late joiner) goes by it.</summary>
    [RemoteCallable]
    public void AiHealthState(int value, int calls, RpcInfo info)
    {
        if (!(info.CameFromOwnerOf(networkView) || info.SenderWasMaster) || value < 1) return;
        if (kept.TellsMore(calls, networkView, info.Timestamp)) health = value;
    }

    /// <summary>
    /// A hit from a shooter, on every peer. The shooter is the stamped sender: a call that names anyone
    /// else is refused, so nobody can hand another player a kill. Dead is health below 1, once.
    /// </summary>
    [RemoteCallable]
    public void ApplyDamage(int dmg, Player sender, RpcInfo info)
    {
        kept.Took();
        var shooter = info.Sender;
        Action<bool>? settled = null;
        if (shooter is not null && shooter.IsLocal && pendingHits.Count > 0) settled = pendingHits.Dequeue();
        if (sender is null || shooter is null || sender.ActorNumber != shooter.ActorNumber)
        {
            Log.Warning($"\"ApplyDamage\" on {Name} refused: it names player {sender?.ActorNumber} as the shooter but came from player {shooter?.ActorNumber}");
            return;
        }
        if (!HitDamage.IsPlausible(dmg))
        {
            Log.Warning($"\"ApplyDamage\" on {Name} refused: damage {dmg} from player {shooter.ActorNumber}");
            return;
        }
        if (health < 1) return;
        bool owner = IsMine;
        if (owner && health - dmg >= 1) StartRoutine(React());
        health -= dmg;
        healthChanged = owner;
        if (health > 0)
        {
            settled?.Invoke(false);
            return;
        }
        if (shooter.IsLocal)
        {
            CreditKill();
            settled?.Invoke(true);
        }
        if (WaveZombieSpectatorManager.instance.OrNull() is { } zombies) zombies.ZombieDied(transform.root.gameObject);
        if (owner) Die();
    }

    /// <summary>The shooter's own bookkeeping of a kill (the money, experience and "Kills" come from the bullet).</summary>
    private void CreditKill()
    {
        var match = RoomMultiplayerMenu.instance;
        var connect = ConnectMenu.instance;
        var me = Net.LocalPlayer;
        string? mode = match != null ? match.gameMode : OnlineState.RoomMode;
        int kills = RoomProperties.ReadInt(me.CustomProperties, PlayerProperties.Kills);
        int maxKills = connect != null ? connect.maxKills : 0;
        bool limit = false;
        if (mode == GameModes.TDM)
        {
            var team = RoomProperties.ReadString(me.CustomProperties, PlayerProperties.TeamName);
            string key = match != null && team == match.team_1.teamName ? RoomProperties.Team1Score : RoomProperties.Team2Score;
            // team mates kill at the same time: the limit is judged on the score the service made of this kill
            Bullet.RaiseRoomCounter(key, score =>
            {
                var view = match != null ? match.networkView : null;
                if (score >= maxKills && view != null) view.RPC("NewGameOver", RpcTarget.AllViaServer);
            });
        }
        else
        {
            var feed = WhoKilledWho.instance;
            if (feed != null && feed.otherModKills != null)
                feed.otherModKills.text = mode is GameModes.GunGame or GameModes.FindObject or "WaveZombies"
                    ? "Your kills: " + (kills + 1)
                    : "Your kills: " + (kills + 1) + "/" + maxKills;
            limit = mode is GameModes.YouVsBots or GameModes.DM && kills + 1 >= maxKills;
        }
        if (limit && match != null) match.networkView.OrNull()?.RPC("NewGameOver", RpcTarget.AllViaServer);

        if (Authentication.instance.OrNull() is { MyAccount: { } account })
        {
            account.zombieKills++;
            account.botKills++;
        }
        if (OnlineState.RoomMode != GameModes.GunGame || match == null) return;
        if (match.PromoteGunGameKiller() && AmmoDisplay.instance.OrNull()?.weaponManager.OrNull() is { } manager) manager.ReInit();
    }

    /// <summary>On the owner: the enemy leaves the room and its ragdoll, in its skin, takes its place.</summary>
    private void Die()
    {
        var skin = GetComponent<randomTexture>();
        int texture = skin != null ? skin.activeTexture : 0;
        if (MultiplayerWaveManager.instance.OrNull() is { } waves) waves.aiAlive.Remove(gameObject);
        var position = transform.position;
        var rotation = transform.rotation;
        Net.Destroy(gameObject);
        if (ragdoll is null) return;
        var body = Net.Instantiate(ragdoll.Name, position, rotation, 0);
        if (body == null || body.GetComponent<randomTexture>() == null) return;
        NetworkView.Get(body).OrNull()?.RPC(randomTexture.SkinCall, RpcTarget.AllBufferedLatestViaServer, texture);
    }
}
