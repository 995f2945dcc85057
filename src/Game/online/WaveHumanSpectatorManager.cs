using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// Keeps the objects of the players alive in the room, on every peer: the networked enemies take their
/// targets from it, the wave HUD counts it, and when it empties in the co-operative modes the view goes to
/// the room camera (in a room the round is not lost by that: the dead respawn after their countdown).
/// </summary>
public class WaveHumanSpectatorManager : NetworkBehaviour
{
    public bool happendAtleastOnce;
    public GameObject? HUD;
    public GameObject? curCam;
    public int curPlayer;
    public List<GameObject> players = new();

    public static WaveHumanSpectatorManager? instance
    {
        get => WorldStatics.Get<WaveHumanSpectatorManager>(typeof(WaveHumanSpectatorManager));
        set => WorldStatics.Set(typeof(WaveHumanSpectatorManager), value);
    }

    protected override void OnCreated() => instance = this;

    /// <summary>A player object announced itself (on every peer).</summary>
    public void PlayerSpawned(GameObject player)
    {
        enabled = true;
        happendAtleastOnce = true;
        if (player != null && !players.Contains(player)) players.Add(player);
    }

    /// <summary>The dying player's own client tells every peer.</summary>
    public void PlayerDied(GameObject g)
    {
        var view = networkView;
        if (g == null) return;
        if (view != null && Net.InRoom) view.RPC("_pd", RpcTarget.All, g.name);
        else Remove(g.name, null);
    }

    /// <summary>
    /// A player's death, on every peer. Only the player named may report it (its object carries its
    /// nickname), or anyone once that player has left the room; otherwise any peer could strike a living
    /// player off every peer's list. With two players of one name, the sender's own object goes.
    /// </summary>
    [RemoteCallable]
    public void _pd(string g, RpcInfo info) => Remove(g, Net.InRoom ? info.Sender : null);

    /// <summary>
    /// Removes the first living entry of that name (the first the sender may report, in a room);
    /// destroyed entries met before it are dropped on the way.
    /// </summary>
    private void Remove(string name, Player? sender)
    {
        bool named = false;
        for (int i = 0; i < players.Count; i++)
        {
            var entry = players[i];
            if (entry == null)
            {
                players.RemoveAt(i--);
                continue;
            }
            if (entry.name != name) continue;
            named = true;
            if (sender is not null && !MayReport(entry, sender)) continue;
            players.RemoveAt(i);
            return;
        }
        if (named) Log.Warning($"\"_pd\" for {name} refused: it came from player {sender?.ActorNumber}, who is not that player");
    }

    private static bool MayReport(GameObject entry, Player sender)
    {
        var view = NetworkView.Get(entry);
        if (view == null) return sender.NickName == entry.name;
        int owner = view.OwnerActorNr;
        return owner == sender.ActorNumber || !Net.PlayerList.Any(p => p.ActorNumber == owner);
    }

    protected override void OnFrame()
    {
        if (Net.InRoom && OnlineState.RoomMode is GameModes.TDM or GameModes.DM or GameModes.YouVsBots) return;
        if (players.Count != 0 || !happendAtleastOnce) return;
        enabled = false;
        if (IngameInterface.instance.OrNull() is { } hud) hud.SetScreen(-1);
        if (GameResources.instance.OrNull() is { } registry) registry.CursorLocked = false;
        var match = RoomMultiplayerMenu.instance;
        if (match != null && match.roomCamera != null) match.roomCamera.SetActive(true);
        // In a room the round goes on: each dead player's own countdown brings that player back. Only
        // outside a room does an empty list end the match.
        if (match != null && !Net.InRoom) match.GameOver();
    }
}
