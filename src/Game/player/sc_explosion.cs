/*
 * Shortly after its start it pushes the rigid bodies within radius away from its centre, once,
 * then destroys its own object.
 */
using System.Numerics;
using Platform;

namespace Game;

/// <summary>A push-only explosion: it throws the rigid bodies around it, hurts nobody, and removes itself.</summary>
public class sc_explosion : Behaviour
{
    public Transform? root;
    public float radius = 10;
    public float destroy_timer = 3;
    public float power = 100;
    public float exp_power = 2000;

    protected override void OnStarted() => Invoke(nameof(Explosion), 0.01f);

    public void Explosion()
    {
        var centre = transform.position;
        foreach (var c in Physics.OverlapSphere(centre, radius))
        {
            // Measured to the nearest point of the collider's bounds, so a large body counts by
            // its closest side, not its middle.
            float force = ExplosionDamage.Falloff(Vector3.Distance(centre, c.ClosestPointOnBounds(centre)), radius, exp_power);
            var own = c.GetComponent<Rigidbody>();
            if (own != null) own.AddExplosionForce(force, centre, radius, 1);
            // Also reaches a body held one level above its collider.
            var parent = c.transform.parent;
            var parentBody = parent != null ? parent.GetComponent<Rigidbody>() : null;
            if (parentBody != null) parentBody.AddExplosionForce(force, centre, radius, 1);
        }
        Destroy(gameObject);
    }
}
