using Platform;
using Platform.Networking;

namespace Game;

/// <summary>One other player's plate: whose it is, the network component of that player's object, its UI.</summary>
public class Nameplate
{
    public Player? player;
    public PlayerNetworkController? controller;
    public NameplateBehaviour? plateUI;

    /// <summary>The first collider of the controller's object: what tells whether the plate is in view, every frame.</summary>
    public Collider? ControllerCollider() => collider.On(controller!.gameObject);

    private KeptComponent<Collider> collider;
}
