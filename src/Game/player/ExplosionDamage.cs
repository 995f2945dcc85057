using System.Collections;
using System.Numerics;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// An explosion: damage with linear falloff over a sphere, a push on rigid bodies, then it removes
/// itself. Every collider the sphere overlaps is taken in turn, so a target with several colliders
/// inside is hit once per collider, each with the damage of its own distance (a body part's extra
/// damage through its hit box included). Only the explosion of the local client's own projectile
/// damages enemies and players; an enemy's explosion hurts a player only on that player's own client.
/// An enemy's kill reward is paid once: hits on an enemy already dead pay nothing.
/// </summary>
public class ExplosionDamage : Behaviour
{
    public const float PushUpwardsModifier = 3;
    public const float ParticleSeconds = 0.5f;

    public float explosionRadius = 5;
    public float explosionPower = 10;
    public float explosionDamage = 100;
    public float explosionTimeout = 2;
    public GameObject? player1;
    public bool isRemote = true;
    public bool fromZombie = true;

    protected override void OnStarted() => StartRoutine(Explode());

    /// <summary>Damage at a distance from the centre: full inside the bounds, none at the edge.</summary>
    public static float Falloff(float distance, float radius, float damageAtCentre) =>
        (1 - MathX.Clamp01(radius > 0 ? distance / radius : 1)) * damageAtCentre;

    private IEnumerator Explode()
    {
        var centre = transform.position;
        float radius = explosionRadius;
        try
        {
            if (!isRemote || fromZombie)
                foreach (var (collider, distance) in CollidersInside(centre, radius))
                    Judge(collider.transform.root.gameObject, collider, (int)MathF.Truncate(Falloff(distance, radius, explosionDamage)));
        }
        finally { Push(centre, radius, explosionPower, PushUpwardsModifier); }

        var particles = GetComponent<ParticleSystem>();
        if (particles != null)
        {
            particles.Play();
            yield return Wait.Seconds(ParticleSeconds);
            if (particles != null) particles.Stop();
        }
        Destroy(gameObject, explosionTimeout);
    }

    /// <summary>Every collider in the sphere, in the order the overlap gives them, with its distance from the centre.</summary>
    public static List<(Collider collider, float distance)> CollidersInside(Vector3 centre, float radius) =>
        Physics.OverlapSphere(centre, radius).Select(c => (c, Vector3.Distance(centre, c.ClosestPointOnBounds(centre)))).ToList();

    /// <summary>Every rigid body of a collider in the sphere gets one explosion force.</summary>
    public static void Push(Vector3 centre, float radius, float power, float upwards)
    {
        var pushed = new HashSet<Rigidbody>();
        foreach (var c in Physics.OverlapSphere(centre, radius))
        {
            var body = c.GetComponent<Rigidbody>();
            if (body != null && pushed.Add(body)) body.AddExplosionForce(power, centre, radius, upwards);
        }
    }

    private void Judge(GameObject root, Collider collider, int n)
    {
        if (n <= 0) return;
        if (isRemote)
        {
            // An enemy's explosion exists on every client: only the victim's own client reports it.
            var own = root.GetComponent<PlayerDamage>();
            if (own != null)
            {
                var ownView = own.networkView;
                if (ownView != null && ownView.IsMine) own.ICEDoDamage(n);
                return;
            }
            var offlinePlayer = root.GetComponent<SinglePlayerDamage>();
            if (offlinePlayer != null) offlinePlayer.DoDamage(n);
            return;
        }
        var enemy = root.GetComponent<MultiplayerAi>();
        if (enemy != null) { HitNetworkedEnemy(enemy, n); return; }
        var offline = root.GetComponent<AI>();
        if (offline != null) { HitOfflineEnemy(offline, n); return; }
        var pnc = root.GetComponent<PlayerNetworkController>();
        var me = RoomMultiplayerMenu.instance != null ? RoomMultiplayerMenu.instance.Player : null;
        if (pnc == null || root == me) return;
        var view = pnc.networkView;
        bool someoneElse = view == null || !view.IsMine;
        if (someoneElse && OnlineState.RoomMode == GameModes.DM)
            collider.gameObject.SendMessageUpwards("ApplyDamage", (float)n, requireReceiver: false);
        else if (Net.InRoom && pnc.playerTeam != RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName))
            collider.gameObject.SendMessageUpwards("ApplyDamage", (float)n, requireReceiver: false);
    }

    private static void HitNetworkedEnemy(MultiplayerAi enemy, int n)
    {
        if (enemy.health < 1) return;
        // paid when the hit comes back from the server as the one that kills (see Bullet)
        enemy.SendHit(n, kills =>
        {
            var hud = IngameInterface.instance;
            if (!kills)
            {
                if (hud != null) hud.RaiseWithoutNotice(n);
                return;
            }
            if (hud != null) hud.upgradePoints += enemy.killMoneyReward;
            if (GameResources.instance != null) GameResources.instance.GetExp(enemy.killXpReward);
            var account = Authentication.instance != null ? Authentication.instance.MyAccount : null;
            if (account != null) account.kills++;
            Bullet.RaisePlayerCounter(PlayerProperties.Kills);
        });
    }

    private static void HitOfflineEnemy(AI enemy, int n) => enemy.TakePlayerHit(n, onHead: false, byBullet: false);
}
