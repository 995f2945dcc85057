/*
 * Supplies the recording components, the test scene and the set-up helpers that networking tests
 * drive and then read. Register gives a game the scene and the player template; Pair and JoinLate
 * call it before they put a game in a room, and MatchProbe fetches the scene's recorder. What
 * reaches a game ends up in plain fields and lists: a text journal, a running sum of hits, the
 * last values streamed. Tests compare journal texts exactly, so changing an entry's wording or
 * letter case breaks them.
 */
using System.Numerics;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Platform.Tests.Networking;

/// <summary>Journals every networking callback and remote call it receives.</summary>
public class NetProbe : NetworkBehaviour, INetworkInstantiated, INetworkRefused
{
    public Player? InstantiatedBy;
    public void OnNetworkInstantiate(RpcInfo info) => InstantiatedBy = info.Sender;

    public List<string> Journal { get; } = [];
    public List<RpcInfo> Infos { get; } = [];
    public Action<NetProbe>? Created;
    public bool MineAtCreation;
    public int ViewIdAtCreation;

    /// <summary>
    /// Ownership and id are recorded before Created is invoked, so a callback that inspects the
    /// probe finds both set. Without a network view the id is recorded as 0.
    /// </summary>
    protected override void OnCreated()
    {
        MineAtCreation = IsMine;
        ViewIdAtCreation = networkView?.ViewId ?? 0;
        Created?.Invoke(this);
    }

    public override void OnConnectedToMaster() => Journal.Add("connected");
    public override void OnJoinedLobby() => Journal.Add("lobby");
    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Journal.Add($"rooms {rooms.Count}");
    public override void OnCreatedRoom() => Journal.Add("created");
    public override void OnJoinedRoom() => Journal.Add("joined");
    public override void OnLeftRoom() => Journal.Add("left");
    public override void OnCreateRoomFailed(FailureCode code, string message) => Journal.Add($"create failed {code}");
    public override void OnJoinRoomFailed(FailureCode code, string message) => Journal.Add($"join failed {code}");
    public override void OnJoinRandomFailed(FailureCode code, string message) => Journal.Add($"random failed {code}");
    public override void OnPlayerEnteredRoom(Player player) => Journal.Add($"entered {player.NickName}");
    public override void OnPlayerLeftRoom(Player player) => Journal.Add($"left {player.NickName}");
    public override void OnMasterClientSwitched(Player newMaster) => Journal.Add($"master {newMaster.NickName} {Net.IsMasterClient}");
    public override void OnRoomPropertiesUpdate(PropertyTable changed) => Journal.Add("room props " + string.Join(",", changed.Keys));
    public override void OnPlayerPropertiesUpdate(Player player, PropertyTable changed) => Journal.Add($"player props {player.NickName} " + string.Join(",", changed.Keys));
    public override void OnDisconnected(string reason) => Journal.Add("disconnected");
    /// <summary>
    /// Uses the id captured at creation, so the entry does not depend on what the view holds when
    /// the refusal arrives: an object created as view 1002 writes "refused 1002".
    /// </summary>
    public void OnInstantiateRefused(string reason) => Journal.Add($"refused {ViewIdAtCreation}");
    public void OnRemoteCallRefused(string method, string reason) => Journal.Add($"call refused {method}");

    [RemoteCallable]
    public void Hit(int amount, RpcInfo info)
    {
        Journal.Add($"Hit {amount}");
        // Hit is the one call that stores its RpcInfo, so Infos lines up with the "Hit" entries
        // and not with the whole journal.
        Infos.Add(info);
    }

    [RemoteCallable]
    public void Teleport(Vector3 to) => Journal.Add($"Teleport {to.X}");

    [RemoteCallable]
    public void Blame(Player who) => Journal.Add($"Blame {who.NickName}");

    public void NotCallable() => Journal.Add("NotCallable");

    /// <summary>
    /// Tells remote calls from callbacks by the capital first letter, as the callbacks above write
    /// lower case. A new entry must keep to that and must not be empty, or j[0] throws. The query
    /// is lazy and reads Journal again on each enumeration.
    /// </summary>
    public IEnumerable<string> Calls => Journal.Where(j => char.IsUpper(j[0]));
}

/// <summary>A second component on the same object, to check calls reach every component that has the method.</summary>
public class SecondHitTaker : Behaviour
{
    public int Hits;
    [RemoteCallable] public void Hit(int amount, RpcInfo info) => Hits += amount;
}

/// <summary>Streams a position and a name, like a player copy.</summary>
public class StreamedMover : Behaviour, INetworkObserved
{
    public Vector3 Position;
    public string Label = "";
    public bool Flag;
    public int Reads;
    public bool WriteWrongType;

    public void OnSerializeView(ViewStream stream, RpcInfo info)
    {
        if (stream.IsWriting)
        {
            // Position goes first, so a wrong type in its place stops the reader before it touches
            // Label, Flag or Reads. The reading branch must take the values in this same order.
            stream.SendNext(WriteWrongType ? "not a vector" : Position);
            stream.SendNext(Label);
            stream.SendNext(Flag);
        }
        else
        {
            Position = stream.ReceiveNext<Vector3>();
            Label = stream.ReceiveNext<string>();
            Flag = stream.ReceiveNext<bool>();
            Reads++;
        }
    }
}

public static class NetTestScenes
{
    public const string Match = "Match";
    public const string PlayerPath = "Characters/Team1/Soldier";

    /// <summary>A match scene with one scene view (id 7) carrying a probe; and a player template with a view, probe and mover.</summary>
    public static void Register(TestSupport.TestGame game)
    {
        game.Scene(Match, w =>
        {
            var match = w.CreateObject("Match");
            match.AddComponent(new NetworkView { SceneViewId = 7 });
            match.AddComponent(new NetProbe());
        });
        game.Template(PlayerPath, go =>
        {
            // Takeover lets another player gain the object by asking, with no handler in the
            // owner's game; the ownership tests rely on it.
            go.AddComponent(new NetworkView { Ownership = OwnershipOption.Takeover });
            go.AddComponent(new NetProbe());
            go.AddComponent(new SecondHitTaker());
            go.AddComponent(new StreamedMover());
        });
        game.Load(Match);
    }

    /// <summary>Two games with the test scene loaded on a shared service, optionally already in room "R".</summary>
    public static (TestSupport.NetworkedGames net, TestSupport.TestGame a, TestSupport.TestGame b) Pair(bool inRoom = true, NetService.LinkImpairment? impairment = null, NetService.ServiceOptions? options = null)
    {
        var net = new TestSupport.NetworkedGames(impairment, options);
        var a = net.Add("a");
        var b = net.Add("b");
        Register(a);
        Register(b);
        // Both games have loaded the scene by now, so view 7 exists on either side when room
        // traffic starts. a is listed first, and the tests treat it as the master client.
        if (inRoom) net.Room("R", a, b);
        return (net, a, b);
    }

    /// <summary>A game with the test scene loaded that joins <paramref name="room"/> now, after <paramref name="games"/> (already in it).</summary>
    public static TestSupport.TestGame JoinLate(TestSupport.NetworkedGames net, string label, string room, params TestSupport.TestGame[] games)
    {
        var late = net.Add(label);
        Register(late);
        net.Room(room, [.. games, late]);
        return late;
    }

    public static NetProbe MatchProbe(this TestSupport.TestGame game) => game.Do(() => game.World.Find("Match")!.GetComponent<NetProbe>()!);
}
