/*
 * Static shorthand that lets game code reach networking without holding a module. Each member
 * looks up the current world's module and forwards to it, its session or its settings, so nothing
 * is cached here and a change of current world redirects the next call. Session state and room
 * calls go to the session, while creating, destroying and finding objects goes to the module,
 * which ties views to game objects.
 */
using System.Numerics;
using NetProtocol;

namespace Platform.Networking;

/// <summary>The networking client of the current world, for game code.</summary>
public static class Net
{
    /// <summary>
    /// The first read makes a module with default settings if the world has none, even from a mere
    /// state query; custom settings therefore have to be installed before anything here is used.
    /// </summary>
    public static NetworkModule Module => NetworkModule.For(World.Current);
    private static NetworkSession S => Module.Session;

    public static NetworkSettings Settings => Module.Settings;
    public static bool IsConnected => S.IsConnected;
    public static bool IsConnectedAndReady => S.IsConnectedAndReady;
    public static bool InLobby => S.InLobby;
    public static bool InRoom => S.InRoom;
    public static bool OfflineMode { get => S.OfflineMode; set => S.OfflineMode = value; }
    public static string NickName { get => S.NickName; set => S.NickName = value; }
    public static Player LocalPlayer => S.LocalPlayer;
    public static Room? CurrentRoom => S.CurrentRoom;
    public static bool IsMasterClient => S.IsMasterClient;
    public static Player? MasterClient => S.MasterClient;
    public static Player[] PlayerList => S.PlayerList;
    public static Player[] PlayerListOthers => S.PlayerListOthers;
    public static IReadOnlyList<RoomInfo> RoomList => S.RoomList;
    public static int CountOfPlayers => S.CountOfPlayers;
    public static int CountOfPlayersInRooms => S.CountOfPlayersInRooms;
    public static int CountOfRooms => S.CountOfRooms;
    /// <summary>The shared clock in seconds; 0 until synchronised in a room.</summary>
    public static double Time => S.Time;
    public static int Ping => S.Ping;
    public static bool IsMessageQueueRunning { get => S.IsMessageQueueRunning; set => S.IsMessageQueueRunning = value; }
    /// <summary>
    /// Read afresh at each due tick as 1 / max(1, rate): 20 gives 0.05 s between stream updates, 0
    /// gives one second.
    /// </summary>
    public static int SerializationRate { get => Settings.SerializationRate; set => Settings.SerializationRate = value; }

    public static bool ConnectToRegion(string region, string gameVersion) => S.ConnectToRegion(region, gameVersion);
    public static void Disconnect() => S.Disconnect();
    public static bool CreateRoom(string name, RoomOptions? options = null) => S.CreateRoom(name, options);
    public static bool JoinRoom(string name, string password = "") => S.JoinRoom(name, password);
    public static bool JoinRandomRoom(PropertyTable? expected = null, int maxPlayers = 0) => S.JoinRandomRoom(expected, maxPlayers);
    public static bool LeaveRoom(bool becomeInactive = true) => S.LeaveRoom(becomeInactive);

    /// <summary>
    /// Null outside a room or when no template loads from the path; a template without views still
    /// yields an object, but only locally.
    /// </summary>
    public static GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Module.Instantiate(path, position, rotation, group, data);

    public static void Destroy(GameObject go) => Module.Destroy(go);
    /// <summary>
    /// Removes the whole instantiated object, even when the view sits on a child of it.
    /// </summary>
    public static void Destroy(NetworkView view) => Module.Destroy(view.gameObject);
    public static NetworkView? GetView(int viewId) => Module.FindView(viewId);
}
