using Platform;
using Platform.Networking;

namespace Game;

/// <summary>One other player's plate: whose it is, the network component of that player's object, its UI.</summary>
public class Nameplate
{
    public Player? player;
    public PlayerNetworkController? controller;
    public NameplateBehaviour? plateUI;

    /// <summary>
    /// The first collider of the controller's object: what tells whether the plate is in view, every frame.
    /// Components are only ever added after the others, so the one found stays the first while it lives on that
    /// object: it is looked up again only then.
    /// </summary>
    public Collider? ControllerCollider()
    {
        var go = controller!.gameObject;
        if (collider == null || !ReferenceEquals(collider.gameObject, go)) collider = go.GetComponent<Collider>();
        return collider;
    }

    private Collider? collider;
}
