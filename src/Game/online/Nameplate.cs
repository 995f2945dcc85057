using Platform.Networking;

namespace Game;

/// <summary>One other player's plate: whose it is, the network component of that player's object, its UI.</summary>
public class Nameplate
{
    public Player? player;
    public PlayerNetworkController? controller;
    public NameplateBehaviour? plateUI;
}
