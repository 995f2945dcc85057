using System.Collections;
using System.Numerics;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The health of a player object in a room, on the owner's client and on every copy. A hit is judged on
/// one client and sent to every peer through the server, so all peers apply the same calls in the same
/// order and reach the same health and the same death. A player's hit ("DoDamage") kills when it takes
/// health below 0, so a player left at exactly 0 lives until the next hit; an enemy's hit ("AiDoDamage")
/// kills when it takes health from above 0 to 0 or below, so it never kills a player already at 0 or
/// below. A body dies once, with one flag (<see cref="weKilled"/>); the victim's own client counts the
/// death and the hitter's own client the kill. A late joiner learns the health from the owner's one kept
/// state ("HealthState"), not from the hits, which are not kept.
/// </summary>
public class PlayerDamage : NetworkBehaviour
{
    /// <summary>The largest damage one call may carry: a kill volume's.</summary>
    public const float MaxDamage = HitDamage.Max;
    public const float FullHealth = 100;
    public const float DeathDestroyDelay = 0.2f;
    public const float CameraShakeSeconds = 0.1f;

    /// <summary>A body-part collider and the extra damage of that body part.</summary>
    public class HitBoxes
    {
        public Collider? box;
        public float damage;

        public HitBoxes(Collider? box, float damage)
        {
            this.box = box;
            this.damage = damage;
        }
    }

    public GuiSkin? guiSKin;
    public float hp = FullHealth;
    public Template? ragdoll;
    public Texture? bloodyScreen;
    public Texture? hitMarkTexture;
    public List<HitBoxes> hitBoxes = new();
    public float currentHp;
    /// <summary>The owner's camera shake target; all zero while unset.</summary>
    public Quaternion camRot = new(0, 0, 0, 0);
    public Quaternion camDefaultRotation = Quaternion.Identity;
    public float fadeValueC;
    public float fadeValue;
    public float fadeValueB;
    /// <summary>A copy that is a team mate of the local player; the local player's hits on it are not sent.</summary>
    public bool disableDamage;
    /// <summary>The one dead flag, whichever call killed.</summary>
    public bool weKilled;
    public RoomMultiplayerMenu? rmm;
    public GameObject? networkObject;

    /// <summary>What a late joiner learns of this health, and how many health calls this peer took.</summary>
    private KeptHealth kept = new(FullHealth);

    /// <summary>The owner's component; nothing reads it for a decision.</summary>
    public static PlayerDamage? instance { get => WorldStatics.Get<PlayerDamage>(typeof(PlayerDamage)); set => WorldStatics.Set(typeof(PlayerDamage), value); }

    public bool IsDead => weKilled;

    /// <summary>Whether a player's hit ("DoDamage") kills: it leaves health below 0.</summary>
    public static bool Kills(float health, float damage) => health - damage < 0;

    /// <summary>Whether an enemy's hit ("AiDoDamage") kills: it takes health from above 0 to 0 or below.</summary>
    public static bool AiKills(float health, float damage) => health > 0 && health - damage <= 0;

    private bool IsOwner
    {
        get
        {
            var view = networkView;
            return view != null && view.IsMine;
        }
    }

    /// <summary>Whether a hit the service stamped at <paramref name="hitTime"/> finds the player spawn-protected.</summary>
    private bool SpawnProtectedAt(double hitTime)
    {
        var pnc = GetComponent<PlayerNetworkController>();
        return pnc != null && pnc.ProtectedAgainst(hitTime);
    }

    protected override void OnCreated()
    {
        currentHp = hp;
        kept = new KeptHealth(currentHp);
        if (IsOwner)
        {
            instance = this;
            // the player's own camera: the map's overview camera is still the main one while the player is made
            var cam = GetComponentInChildren<Camera>(true);
            if (cam == null) cam = Camera.main;
            if (cam != null) camDefaultRotation = cam.transform.localRotation;
            // The owner is never hit through its own body parts: its client judges no hit on itself.
            foreach (var entry in hitBoxes)
                if (entry.box != null) DestroyImmediate(entry.box);
            hitBoxes.Clear();
            return;
        }
        foreach (var entry in hitBoxes)
        {
            if (entry.box == null) continue;
            var box = entry.box.gameObject.AddComponent(new HitBox { maxDamage = entry.damage, playerDamage = this });
            entry.box.isTrigger = false;
        }
    }

    protected override void OnStarted()
    {
        if (RoomMultiplayerMenu.instance != null)
        {
            rmm = RoomMultiplayerMenu.instance;
            networkObject = rmm.gameObject;
        }
    }

    protected override void OnFrame()
    {
        if (kept.DueOn(networkView.OrNull() is { IsMine: true }, currentHp, weKilled))
            networkView!.RPC("HealthState", RpcTarget.AllBufferedLatestViaServer, currentHp, kept.Calls, weKilled);
        float k = MathX.Clamp01(2 * Clock.DeltaTime);
        fadeValue += (0 - fadeValue) * k;
        fadeValueB += (0 - fadeValueB) * k;
        fadeValueC += (0 - fadeValueC) * k;
        // the kick is looked at first: a copy of another player never has one, and finding the camera is a walk
        if (camRot == new Quaternion(0, 0, 0, 0)) return;
        var cam = Camera.main;
        if (cam != null)
            cam.transform.localRotation = Quaternion.Slerp(cam.transform.localRotation, camRot, MathX.Clamp01(15 * Clock.DeltaTime));
    }

    // ---- damage entries (on the client that judged the hit) ----

    /// <summary>A hit judged on this client, on this player: sent to every peer with this client as the hitter.</summary>
    public void TotalDamage(float damage)
    {
        if (disableDamage || weKilled) return;
        fadeValue = 2;
        Send("DoDamage", damage, Net.LocalPlayer);
    }

    /// <summary>
    /// A bot's or enemy's hit, reported once: a bot's bullet or explosion by the victim's own client, an
    /// enemy's strike by the master client that runs the enemies. Nobody else reports it.
    /// </summary>
    public void ICEDoDamage(float damage)
    {
        if (weKilled || !(IsOwner || Net.IsMasterClient)) return;
        fadeValue = 2;
        Send("AiDoDamage", damage);
    }

    /// <summary>Fall damage, on the owner's client.</summary>
    public void ApplyFallDamage(float damage)
    {
        if (!IsOwner) return;
        Send("DoDamage", damage, Net.LocalPlayer);
    }

    /// <summary>The player changes team: the object ends without a death.</summary>
    public void SwapTeams()
    {
        var view = networkView;
        if (view != null) view.RPC("DoSwapTeams", RpcTarget.All);
    }

    /// <summary>
    /// A health change only the owner makes (a bought refill): every peer takes it, so all copies keep
    /// the same health and decide the same death.
    /// </summary>
    public void SetHealth(float health)
    {
        if (!IsOwner || weKilled) return;
        Send("SyncHealth", health);
    }

    private void Send(string call, params object?[] args)
    {
        var view = networkView;
        // Through the server, so that the sender applies its own call in the order every peer does. Not
        // kept: a late joiner learns the health from the owner's state, which does not grow with the hits,
        // and a hit is never refused for a full share of the room's cache.
        if (view != null) view.RPC(call, RpcTarget.AllViaServer, args);
    }

    // ---- remote calls (every peer, including the sender) ----

    [RemoteCallable]
    public void DoDamage(float damage, Player hitter, RpcInfo info)
    {
        kept.Took();
        if (!Plausible(damage, "DoDamage", info)) return;
        if (hitter is null || info.Sender is null || hitter.ActorNumber != info.Sender.ActorNumber)
        {
            Log.Warning($"\"DoDamage\" on {name} refused: it names player {hitter?.ActorNumber} as the hitter but came from player {info.Sender?.ActorNumber}");
            return;
        }
        TakeHit(damage, hitter, info.Timestamp);
    }

    [RemoteCallable]
    public void AiDoDamage(float damage, RpcInfo info)
    {
        kept.Took();
        if (!Plausible(damage, "AiDoDamage", info) || !(info.SenderWasMaster || FromOwner("AiDoDamage", info))) return;
        TakeHit(damage, null, info.Timestamp);
    }

    [RemoteCallable]
    public void DoSwapTeams(RpcInfo info)
    {
        if (!FromOwner("DoSwapTeams", info) || weKilled) return;
        var body = SpawnRagdoll(withSkin: false);
        if (IsOwner)
        {
            if (body != null) body.SendMessage("RespawnAfter");
            StartRoutine(DestroyPlayer(0));
        }
        else if (body != null) body.SendMessage("clearCamera");
    }

    [RemoteCallable]
    public void SyncHealth(float health, RpcInfo info)
    {
        kept.Took();
        if (!FromOwner("SyncHealth", info) || weKilled || !float.IsFinite(health) || health <= 0 || health > hp) return;
        currentHp = health;
    }

    /// <summary>
    /// The owner's health and death as they stood after <paramref name="calls"/> health calls. Only a peer that
    /// has taken fewer goes by it (a late joiner); the others reached the same health from the calls themselves.
    /// </summary>
    [RemoteCallable]
    public void HealthState(float health, int calls, bool dead, RpcInfo info)
    {
        if (!FromOwner("HealthState", info) || !float.IsFinite(health) || health > hp) return;
        if (!kept.TellsMore(calls, networkView, info.Timestamp) || weKilled) return;
        if (dead) Die(null);
        else currentHp = health;
    }

    private bool Plausible(float damage, string call, RpcInfo info)
    {
        if (HitDamage.IsPlausible(damage)) return true;
        Log.Warning($"\"{call}\" on {name} refused: damage {damage} from player {info.Sender?.ActorNumber}");
        return false;
    }

    private bool FromOwner(string call, RpcInfo info)
    {
        if (info.CameFromOwnerOf(networkView)) return true;
        Log.Warning($"\"{call}\" on {name} refused: it came from player {info.Sender?.ActorNumber}, not the player's owner");
        return false;
    }

    /// <summary>
    /// One hit on this peer's copy, stamped by the service at <paramref name="hitTime"/>; <paramref name="hitter"/>
    /// is null for a bot's or enemy's hit.
    /// </summary>
    private void TakeHit(float damage, Player? hitter, double hitTime)
    {
        if (SpawnProtectedAt(hitTime) || weKilled) return;
        bool owner = IsOwner;
        bool standing = currentHp > 0;
        if (standing && owner)
        {
            StopAllRoutines();
            StartRoutine(doCameraShake());
        }
        // a player's hit always reddens the owner's screen; an enemy's only while the player stands above 0
        if (hitter is not null || (standing && owner)) fadeValueB = 2;
        bool dies = hitter is null ? AiKills(currentHp, damage) : Kills(currentHp, damage);
        currentHp -= damage;
        if (dies) Die(hitter);
    }

    private void Die(Player? hitter)
    {
        weKilled = true;
        currentHp = 0;
        foreach (var child in transform.Children.ToArray()) child.gameObject.SetActive(false);
        var body = SpawnRagdoll(withSkin: true);
        bool byEnemy = hitter is null;
        if (byEnemy)
            foreach (var enemy in FindObjectsOfType<MultiplayerAi>())
                if (enemy.objectToAttack == gameObject) enemy.objectToAttack = null;
        if (IsOwner)
        {
            if (body != null) body.SendMessage("RespawnAfter");
            Bullet.RaisePlayerCounter(PlayerProperties.Deaths);
            var account = MyAccount;
            if (account != null) account.deaths++;
            StartRoutine(DestroyPlayer(DeathDestroyDelay));
            if (networkObject != null)
            {
                if (byEnemy) networkObject.SendMessage("PlayedDiedByAi", Net.NickName, requireReceiver: false);
                else if (hitter!.IsLocal) networkObject.SendMessage("PlayerFellDown", Net.NickName, requireReceiver: false);
            }
            return;
        }
        if (body != null) body.SendMessage("clearCamera");
        if (!byEnemy && hitter!.IsLocal) CreditKill();
    }

    /// <summary>The killer's bookkeeping, on the killer's own client.</summary>
    private void CreditKill()
    {
        if (networkObject != null) networkObject.SendMessage("AddKillNotification", name, requireReceiver: false);
        var account = MyAccount;
        if (account != null) account.kills++;
        var registry = GameResources.instance;
        float exp = registry != null ? registry.ExpForKill : 0;
        if (rmm != null && rmm.expText != null)
        {
            rmm.expText.gameObject.SetActive(true);
            rmm.expText.text = "+" + exp + " exp";
        }
        if (registry != null) registry.GetExp(exp);
        Bullet.RaisePlayerCounter(PlayerProperties.Kills);
        if (!Net.InRoom) return;
        var team = RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName);
        var teams = rmm != null ? rmm : RoomMultiplayerMenu.instance;
        if (teams == null || team == null) return;
        string? key = team == teams.team_1.teamName ? RoomProperties.Team1Score : team == teams.team_2.teamName ? RoomProperties.Team2Score : null;
        if (key != null) Bullet.RaiseRoomCounter(key, TeamScoreRaised);
    }

    private static void TeamScoreRaised(int score)
    {
        var feed = WhoKilledWho.instance;
        if (feed != null) feed.TeamScoreRaised(score);
    }

    private static Account? MyAccount => Authentication.instance != null ? Authentication.instance.MyAccount : null;

    private GameObject? SpawnRagdoll(bool withSkin)
    {
        if (ragdoll is null) return null;
        var body = Instantiate(ragdoll, transform.position, transform.rotation);
        if (withSkin)
        {
            var skin = body.GetComponentInChildren<randomTexture>(true);
            var own = transform.root.GetComponent<randomTexture>();
            if (skin != null && own != null) skin.applyNewTexture(own.activeTexture);
        }
        return body;
    }

    public IEnumerator DestroyPlayer(float delay)
    {
        var spectators = WaveHumanSpectatorManager.instance;
        if (spectators != null) spectators.PlayerDied(transform.root.gameObject);
        // Only a seat the player sits in now is freed; a vehicle left long ago keeps its driver.
        if (VehicleDetector.instance.OrNull() is { } detector) detector.PlayerDied();
        if (delay > 0) yield return Wait.Seconds(delay);
        var view = networkView;
        if (view != null && Net.InRoom) Net.Destroy(gameObject);
        else Destroy(gameObject);
    }

    public IEnumerator doCameraShake()
    {
        camRot = MathX.Euler(Rng.Range(-10, 10), Rng.Range(-10, 10), 0);
        yield return Wait.Seconds(CameraShakeSeconds);
        camRot = camDefaultRotation;
    }

    /// <summary>The player's health, or the vehicle's while the player drives.</summary>
    private string HealthLabel()
    {
        var display = AmmoDisplay.instance;
        if (display != null && display.mode != AmmoDisplay.AmmoDisplayMode.Player && display.CurrentVehicle != null)
        {
            var vehicle = display.CurrentVehicle.GetComponent<VehicleDamage>();
            if (vehicle != null) return vehicleHealthLine.Of("HP | ", (int)vehicle.Health);
        }
        return healthLine.Of(": ", (int)currentHp);
    }

    // written every pass, made again only when the figure changes
    private readonly NumberedText healthLine = new(), vehicleHealthLine = new();

    protected override void OnGuiPass()
    {
        bool owner = IsOwner;
        if (owner)
        {
            if (guiSKin != null) Gui.skin = guiSKin;
            Gui.depth = 10;
            Gui.color = Color.white with { a = fadeValueB };
            Gui.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), bloodyScreen);
            var hud = rmm != null ? rmm : RoomMultiplayerMenu.instance;
            if (hud != null && hud.healthText != null) hud.healthText.text = HealthLabel();
        }
        int q = Screen.height / 15;
        int s = q + q % 2;
        Gui.color = Color.white with { a = owner ? fadeValueC : fadeValue };
        Gui.DrawTexture(new Rect(Screen.width / 2 - s / 2, Screen.height / 2 - s / 2, s, s), hitMarkTexture);
    }
}
