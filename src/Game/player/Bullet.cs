using System.Numerics;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// A bullet: moved by itself and tested against the world by one ray a frame. Its first hit decides
/// what the shot does: effects and a push for every copy, damage and rewards only for the copy that
/// judges the hit. That is the shooter's own bullet (<see cref="doDamage"/>) for enemies, players and
/// vehicles, and, for a bot's bullet on a player, the victim's own client.
/// </summary>
public class Bullet : Behaviour
{
    public const string CapsuleTag = "Capsule";
    public const string ShieldTag = "Shield";
    public const string HeadName = "Head";
    /// <summary>What a bot's bullet takes off a player.</summary>
    public const int BotBulletDamage = 10;

    public GameObject? shooter;
    public bool firedByAi;
    public int damageIfFiredByAI = 10;
    public int aiHeadshotDamage;
    public int aiDamage;
    public int speed = 500;
    public float life = 3;
    public int damage = 20;
    public int impactForce = 10;
    public bool impactHoles = true;
    public bool doDamage;
    public List<Template> impactObjects = new();
    public Vector3 velocity, newPos, oldPos;
    public bool hasHit;
    public AudioClip? HitSound;

    protected override void OnStarted()
    {
        newPos = oldPos = transform.position;
        velocity = transform.forward * speed;
        Invoke(nameof(Spent), life);
    }

    /// <summary>
    /// The bullet is gone. One made over the network (a helicopter's rocket) is removed by its owner everywhere,
    /// with the service's copy: gone from each world alone, every one fired stayed kept for late joiners, filling
    /// its shooter's share of the room's cache until its next player could no longer be made. Copies go at once,
    /// as they are for show.
    /// </summary>
    private void Spent()
    {
        CancelInvoke(nameof(Spent));
        var view = GetComponent<NetworkView>();
        if (view != null && view.IsMine && !view.IsSceneView && Net.InRoom) Net.Destroy(gameObject);
        else Destroy(gameObject);
    }

    protected override void OnFrame()
    {
        if (hasHit) return;
        // A paused frame neither moves the bullet nor tests its path.
        if (Clock.DeltaTime <= 0) return;
        newPos += velocity * Clock.DeltaTime;
        var segment = newPos - oldPos;
        float length = segment.Length();
        if (length > 0 && Physics.Raycast(oldPos, segment / length, out var hit, length))
        {
            OnHit(hit);
            oldPos = transform.position;
            transform.position = hit.point;
            return;
        }
        oldPos = transform.position;
        transform.position = newPos;
    }

    private void OnHit(RaycastHit hit)
    {
        newPos = hit.point;
        hasHit = true;
        var forward = transform.forward;
        var body = hit.collider.attachedRigidbody;
        if (body != null) body.AddForce(forward * impactForce, ForceMode.Impulse);
        var hitObject = hit.collider.gameObject;
        if (impactHoles)
        {
            var r = FromUpTo(hit.normal);
            foreach (var effect in impactObjects)
                if (effect.Name == hitObject.tag) Instantiate(effect, hit.point, r);
        }
        Spent();
        if (hitObject.CompareTag(ShieldTag)) return;
        try { Route(hit, hitObject); }
        finally
        {
            var barrier = hit.collider.GetComponent<SpawnProtection>();
            if (barrier != null) barrier.GetHit();
        }
    }

    /// <summary>The rotation that turns world up onto a normal.</summary>
    public static Quaternion FromUpTo(Vector3 normal)
    {
        var n = MathX.SafeNormalize(normal);
        if (n == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private void Route(RaycastHit hit, GameObject hitObject)
    {
        var root = hitObject.transform.root.gameObject;
        var victim = hitObject.GetComponentInParent<PlayerNetworkController>(true);
        if (victim != null)
        {
            if (hitObject.CompareTag(CapsuleTag) && firedByAi)
            {
                BotHitOnPlayer(victim);
                return;
            }
            var me = RoomMultiplayerMenu.instance != null ? RoomMultiplayerMenu.instance.Player : null;
            if (me != null && root == me && !firedByAi) return;
            if (HitSound is not null && Audio.instance != null) Audio.instance.PlaySound(HitSound, 1, hit.point);
            var mode = OnlineState.RoomMode;
            if (mode == GameModes.Survival || mode == GameModes.YouVsBots) return;
        }
        if (!hitObject.CompareTag("Player") && doDamage)
        {
            var enemy = root.GetComponent<MultiplayerAi>();
            if (enemy != null) { HitNetworkedEnemy(enemy, hitObject); return; }
            var offline = root.GetComponent<AI>();
            if (offline != null) { HitOfflineEnemy(offline, hitObject); return; }
            hitObject.SendMessageUpwards("ApplyDamage", (float)damage, requireReceiver: false);
        }
        else if (root.CompareTag("Player") && !OnlineState.InRoom)
        {
            var offlinePlayer = root.GetComponent<SinglePlayerDamage>();
            if (offlinePlayer != null) offlinePlayer.DoDamage(damageIfFiredByAI);
        }
    }

    /// <summary>
    /// A bot's bullet on a player's capsule. Every peer replays the bot's shot, so only the victim's own
    /// client judges it; the others' copies are for show.
    /// </summary>
    private static void BotHitOnPlayer(PlayerNetworkController victim)
    {
        var view = victim.networkView;
        var health = victim.playerDamage != null ? victim.playerDamage : victim.GetComponent<PlayerDamage>();
        if (view == null || !view.IsMine || health == null || health.IsDead) return;
        if (PlayerDamage.AiKills(health.currentHp, BotBulletDamage) && OnlineState.RoomMode == GameModes.YouVsBots)
            RaiseRoomCounter(RoomProperties.Team2Score);
        health.ICEDoDamage(BotBulletDamage);
    }

    private void HitNetworkedEnemy(MultiplayerAi enemy, GameObject hitObject)
    {
        if (enemy.objectToAttack == null)
        {
            enemy.objectToAttack = shooter;
            enemy.state = AiStates.Attack;
        }
        bool head = hitObject.name == HeadName;
        int d = head ? aiHeadshotDamage : aiDamage;
        // An enemy already dead on this client pays nothing again.
        if (enemy.health <= 0) return;
        MarkHit();
        // Every peer applies the hits in the server's order, so the one that kills is the same everywhere:
        // this client pays when its hit comes back as the fatal one.
        enemy.SendHit(d, kills =>
        {
            var hud = IngameInterface.instance;
            if (!kills)
            {
                if (hud != null) hud.RaiseWithoutNotice(d);
                return;
            }
            if (hud != null)
            {
                if (head) hud.headshot = true;
                hud.upgradePoints += head ? enemy.killHeadshotMoneyReward : enemy.killMoneyReward;
            }
            if (GameResources.instance != null) GameResources.instance.GetExp(head ? enemy.killHeadshotXpReward : enemy.killXpReward);
            RaisePlayerCounter(PlayerProperties.Kills);
            if (OnlineState.RoomMode == GameModes.YouVsBots) RaiseRoomCounter(RoomProperties.Team1Score);
        });
    }

    private void HitOfflineEnemy(AI enemy, GameObject hitObject)
    {
        bool head = hitObject.name == HeadName;
        enemy.TakePlayerHit(head ? aiHeadshotDamage : aiDamage, head, byBullet: true);
    }

    /// <summary>The local player's hit marker flashes.</summary>
    private static void MarkHit()
    {
        var me = RoomMultiplayerMenu.instance != null ? RoomMultiplayerMenu.instance.Player : null;
        var own = me != null ? me.GetComponent<PlayerDamage>() : PlayerDamage.instance;
        if (own != null) own.fadeValueC = 2;
    }

    /// <summary>Reads a whole-number player counter of the local player and publishes it one higher.</summary>
    public static void RaisePlayerCounter(string key)
    {
        if (!Net.InRoom) return;
        var local = Net.LocalPlayer;
        int value = RoomProperties.ReadInt(local.CustomProperties, key) + 1;
        local.SetCustomProperties(new PropertyTable { [key] = value });
    }

    /// <summary>
    /// Raises a whole-number room counter by one. Several players raise the same counters (team scores), so
    /// the service adds the one in its own order: two kills in one frame count two. <paramref name="raised"/>
    /// gets the value this raise made, once the service has made it (a limit is judged on that value).
    /// </summary>
    public static void RaiseRoomCounter(string key, Action<int>? raised = null)
    {
        var room = Net.CurrentRoom;
        if (room != null) room.RaiseCustomProperty(key, 1, raised, why => Log.Warning($"the raise of \"{key}\" was refused: {why}"));
    }
}
