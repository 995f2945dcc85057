using System.Numerics;
using Game;
using Platform;

namespace Content;

/// <summary>
/// The body parts of a player character that bullets and explosions meet. The character controller
/// itself is out of the rays' way; on a copy the hit boxes enclose the "Capsule", so a player's bullet
/// always meets a body part, and on the owner's own object (which keeps no hit boxes) a bot's bullet
/// meets the "Capsule".
/// </summary>
public static class PlayerHitBoxes
{
    /// <summary>Extra damage of a head hit over what the bullet carries.</summary>
    public const float HeadExtra = 30;

    public static void Add(GameObject root, PlayerDamage damage, float height, float radius)
    {
        var w = root.World;
        root.layer = Layers.IgnoreRaycast;
        var capsule = w.CreateObject("Capsule", root.transform);
        capsule.tag = Bullet.CapsuleTag;
        capsule.AddComponent(new CapsuleCollider { radius = radius * 0.9f, height = height, center = new Vector3(0, height / 2, 0) });
        float headSize = radius * 1.4f;
        var body = w.CreateObject("Torso", root.transform).AddComponent(new BoxCollider
        {
            size = new Vector3(radius * 2.5f, height - headSize, radius * 2.5f),
            center = new Vector3(0, (height - headSize) / 2, 0),
        });
        var head = w.CreateObject(Bullet.HeadName, root.transform).AddComponent(new BoxCollider
        {
            size = new Vector3(radius * 2.5f, headSize + 0.1f, radius * 2.5f),
            center = new Vector3(0, height - headSize / 2 + 0.05f, 0),
        });
        damage.hitBoxes.Add(new PlayerDamage.HitBoxes(body, 0));
        damage.hitBoxes.Add(new PlayerDamage.HitBoxes(head, HeadExtra));
    }
}
