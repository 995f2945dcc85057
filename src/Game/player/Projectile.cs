using System.Numerics;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// A hand grenade or launcher shell: a physics body that explodes on contact or when its fuse runs
/// out, and then removes itself (over the network when it is a networked object).
/// </summary>
public class Projectile : Behaviour
{
    /// <summary>The push a self-propelled projectile gets along its forward axis each physics step.</summary>
    public const float PropulsionImpulse = 5;

    public Template? explosion;
    /// <summary>Above 0: the fuse time, and contacts only bounce.</summary>
    public float destroyDelay;
    public float timeOut = 3;
    public GameObject[] objectsToDestroy = [];
    public Contact? contact;
    /// <summary>The explosion's orientation: world up turned onto the last contact normal.</summary>
    public Quaternion? rotation;
    /// <summary>False on the projectile the local client fired itself: only its explosion deals damage.</summary>
    public bool isRemote = true;
    public bool ApplyProjectileForceOnStart;

    private bool killed;

    protected override void OnStarted() => Invoke(nameof(Kill), destroyDelay > 0 ? destroyDelay : timeOut);

    protected override void OnPhysicsStep()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        if (ApplyProjectileForceOnStart) body.AddForce(transform.forward * PropulsionImpulse, ForceMode.Impulse);
        else if (body.velocity.LengthSquared() > 1e-8f) transform.rotation = MathX.LookRotation(Vector3.Normalize(body.velocity));
    }

    protected override void OnContactBegin(Contact c)
    {
        contact = c;
        rotation = Bullet.FromUpTo(c.normal);
        if (destroyDelay > 0) return;
        Kill();
    }

    /// <summary>
    /// Explodes once. A copy of a networked grenade stays until its owner's removal arrives, and a
    /// further contact or its own fuse must not make a second explosion meanwhile.
    /// </summary>
    public void Kill()
    {
        if (killed) return;
        killed = true;
        CancelInvoke(nameof(Kill));
        if (explosion is not null)
        {
            var blast = Instantiate(explosion, transform.position, rotation ?? Quaternion.Identity);
            var damage = blast.GetComponent<ExplosionDamage>();
            if (damage != null)
            {
                damage.isRemote = isRemote;
                damage.fromZombie = false;
            }
        }
        var trail = GetComponentInChildren<ParticleSystem>();
        if (trail != null) trail.Stop();
        foreach (var child in transform.Children.ToArray()) child.SetParent(null);
        var view = GetComponent<NetworkView>();
        if (view == null || !ObservesSomething(view)) Destroy(gameObject);
        else if (view.IsMine) Net.Destroy(gameObject);
        foreach (var o in objectsToDestroy) if (o != null) Destroy(o);
    }

    private bool ObservesSomething(NetworkView view) =>
        view.ObservedComponents.Count > 0 || gameObject.GetComponents<INetworkObserved>().Count > 0;

    /// <summary>A projectile never collides with the player that fired it.</summary>
    public static void IgnoreCollisionsWith(GameObject projectile, GameObject? playerRoot)
    {
        if (playerRoot == null) return;
        var own = projectile.GetComponent<Collider>();
        if (own == null) return;
        foreach (var other in playerRoot.GetComponentsInChildren<Collider>(true))
            if (other != own) Physics.IgnoreCollision(own, other);
    }
}
