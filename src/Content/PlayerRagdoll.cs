using System.Numerics;
using Game;
using Platform;

namespace Content;

/// <summary>
/// The dead body a player leaves: a body that falls and then freezes, a death camera looking down on it,
/// the death view and countdown, and its own removal after a while.
/// </summary>
public static class PlayerRagdoll
{
    public const int CountdownSeconds = 5;
    public const float LifeSeconds = 12;
    /// <summary>The layer of the body's parts: they meet the map and the bullets, never a player's character controller.</summary>
    public const int Layer = 8;
    public const string LayerName = "Ragdoll";

    public static readonly Template Template = new("Ragdoll", Build);

    /// <summary>
    /// The body is each peer's own and for show, and moves no player: made where the player stood, it lifted the
    /// dying player half a metre onto its hips in its last frames, where its copies came only later, and lying
    /// on the floor it held up a player who came down on it from a jump, on that peer alone. The players'
    /// character controllers are on "Ignore Raycast".
    /// </summary>
    public static void Register(World w)
    {
        var physics = PhysicsWorld.Of(w);
        physics.SetLayerName(Layer, LayerName);
        physics.IgnoreLayerCollision(Layer, Layers.IgnoreRaycast);
    }

    private static void Build(GameObject root)
    {
        var w = root.World;
        var body = w.CreateObject("Hips", root.transform);
        body.transform.localPosition = new Vector3(0, 0.4f, 0);
        body.layer = Layer;
        body.AddComponent(new SphereCollider { radius = 0.25f });
        body.AddComponent(new Rigidbody { mass = 40 });
        var cam = w.CreateObject("DeathCamera", root.transform);
        cam.transform.localPosition = new Vector3(0, 3, -3);
        cam.transform.rotation = MathX.Euler(40, 0, 0);
        cam.tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { fieldOfView = 60 });
        root.AddComponent(new RagdollController { cam = cam, timer = CountdownSeconds });
        root.AddComponent(new WaitForDestroy { lifeTime = LifeSeconds });
    }
}
