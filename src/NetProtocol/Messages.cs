using System.Numerics;

namespace NetProtocol;

public enum MessageKind : byte
{
    // client to service
    Hello = 1, SetNickname, CreateRoom, JoinRoom, JoinRandomRoom, LeaveRoom, SetProperties, SetRoomFlags,
    Instantiate, Destroy, RemoteCall, Stream, RequestOwnership, TransferOwnership, Ping, RaiseProperty, RemoveKeptCalls,
    /// <summary>A UDP client's round-trip estimate, for the UDP host's resend timing; it never reaches the service core.</summary>
    LinkRoundTrip,

    // service to client
    Welcome = 64, JoinedLobby, RoomList, OperationFailed, JoinedRoom, LeftRoom, PlayerEntered, PlayerLeft,
    MasterSwitched, PlayerRenamed, PropertiesChanged, RoomFlagsChanged, Instantiated, Destroyed, RemoteCallEvent,
    StreamEvent, OwnershipChanged, OwnershipRequested, Pong, PropertyRaised,
    /// <summary>Tells a creator the service time its instantiation was stamped with, as every other member got it.</summary>
    InstantiationStamped,
    /// <summary>Tells a creator the service refused its instantiation: nobody else has the object, and it goes on the creator too.</summary>
    InstantiationRefused,
    /// <summary>Tells a sender the service refused its remote call: relayed to nobody, it is applied nowhere.</summary>
    RemoteCallRefused,
}

/// <summary>Who runs a remote call.</summary>
public enum RpcTarget : byte
{
    All = 0, Others, MasterClient, AllBuffered, OthersBuffered, AllViaServer, AllBufferedViaServer,
    /// <summary>
    /// All via the server, kept for late joiners as the view's state: it takes the place of the view's earlier kept
    /// calls of the same method, so what a late joiner gets of it stays one call however often it changes. The service
    /// keeps it only from the view's owner, or from the master client on a view the room owns.
    /// </summary>
    AllBufferedLatestViaServer,
}

public static class RpcTargets
{
    /// <summary>The highest target on the wire.</summary>
    public const RpcTarget Last = RpcTarget.AllBufferedLatestViaServer;
    public static bool IsKept(this RpcTarget t) => t is RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedViaServer or RpcTarget.AllBufferedLatestViaServer;
    public static bool IsViaServer(this RpcTarget t) => t is RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer or RpcTarget.AllBufferedLatestViaServer;
    /// <summary>A kept call that replaces the view's earlier kept calls of its method.</summary>
    public static bool ReplacesKept(this RpcTarget t) => t == RpcTarget.AllBufferedLatestViaServer;
    /// <summary>Targets the sender runs itself, at once, inside the call.</summary>
    public static bool RunsOnSenderAtOnce(this RpcTarget t) => t is RpcTarget.All or RpcTarget.AllBuffered;
}

public enum FailureCode : byte
{
    InvalidRequest = 1, RoomNameTaken, RoomNotFound, RoomFull, RoomClosed, NoMatchingRoom, AlreadyInRoom, NotInRoom,
    /// <summary>The room has a password and the one given was wrong (or too many wrong tries were made).</summary>
    WrongPassword,
}

/// <summary>Delivery a message needs from the link.</summary>
public enum Delivery : byte { ReliableOrdered = 0, Sequenced = 1 }

public abstract record NetMessage
{
    public abstract MessageKind Kind { get; }
    public virtual Delivery Delivery => Delivery.ReliableOrdered;
}

/// <summary>Options of a new room. <paramref name="Password"/> is empty for an open room; the service keeps only a salted digest of it.</summary>
public sealed record RoomOptionsData(int MaxPlayers, bool Visible, bool Open, PropertyTable Properties, string[] LobbyKeys, string Password = "");
public sealed record RoomInfoData(string Name, int PlayerCount, int MaxPlayers, bool Open, PropertyTable Properties, bool HasPassword = false);
public sealed record ActorData(int ActorNumber, string Nickname, string UserId, bool Inactive, PropertyTable Properties);
public sealed record StreamEntry(int ViewId, object?[] Values);
/// <summary>One sender's stream entries inside a relayed batch.</summary>
public sealed record StreamUpdate(int Sender, StreamEntry[] Entries);

// ---- client to service ----
public sealed record HelloMessage(int ProtocolVersion, string Region, string GameVersion, string Nickname, string UserId) : NetMessage
{
    public const int CurrentProtocol = 1;
    public override MessageKind Kind => MessageKind.Hello;
}
public sealed record SetNicknameMessage(string Nickname) : NetMessage { public override MessageKind Kind => MessageKind.SetNickname; }
public sealed record CreateRoomMessage(string Name, RoomOptionsData Options) : NetMessage { public override MessageKind Kind => MessageKind.CreateRoom; }
public sealed record JoinRoomMessage(string Name, string Password = "") : NetMessage { public override MessageKind Kind => MessageKind.JoinRoom; }
public sealed record JoinRandomRoomMessage(PropertyTable Expected, int MaxPlayers) : NetMessage { public override MessageKind Kind => MessageKind.JoinRandomRoom; }
public sealed record LeaveRoomMessage(bool BecomeInactive) : NetMessage { public override MessageKind Kind => MessageKind.LeaveRoom; }
/// <summary>Merge into the room's table (TargetActor 0) or a player's table.</summary>
public sealed record SetPropertiesMessage(int TargetActor, PropertyTable Properties) : NetMessage { public override MessageKind Kind => MessageKind.SetProperties; }
/// <summary>Change room flags; each flag applies only when its bit of Mask is set (1 visible, 2 open, 4 max players).</summary>
public sealed record SetRoomFlagsMessage(byte Mask, bool Visible, bool Open, int MaxPlayers) : NetMessage { public override MessageKind Kind => MessageKind.SetRoomFlags; }
public sealed record InstantiateMessage(int[] ViewIds, string Path, Vector3 Position, Quaternion Rotation, byte Group, object?[] Data) : NetMessage { public override MessageKind Kind => MessageKind.Instantiate; }
public sealed record DestroyMessage(int ViewId) : NetMessage { public override MessageKind Kind => MessageKind.Destroy; }
public sealed record RemoteCallMessage(int ViewId, RpcTarget Target, string Method, object?[] Args) : NetMessage { public override MessageKind Kind => MessageKind.RemoteCall; }
public sealed record StreamMessage(StreamEntry[] Entries) : NetMessage
{
    public override MessageKind Kind => MessageKind.Stream;
    public override Delivery Delivery => Delivery.Sequenced;
}
public sealed record RequestOwnershipMessage(int ViewId) : NetMessage { public override MessageKind Kind => MessageKind.RequestOwnership; }
public sealed record TransferOwnershipMessage(int ViewId, int NewOwner) : NetMessage { public override MessageKind Kind => MessageKind.TransferOwnership; }
public sealed record PingMessage(double ClientTime) : NetMessage { public override MessageKind Kind => MessageKind.Ping; }
/// <summary>
/// Adds <paramref name="Amount"/> to a whole-number room property (a missing one counts from 0), done by the
/// service in its one order: raises from several players all count. Everyone gets the new value as a property
/// change; the raiser also gets <see cref="PropertyRaisedMessage"/>.
/// </summary>
public sealed record RaisePropertyMessage(string Key, int Amount) : NetMessage { public override MessageKind Kind => MessageKind.RaiseProperty; }
/// <summary>
/// Takes a view's kept calls (those named in <paramref name="Methods"/>, or all when it is empty) out of the room's cache;
/// from the view's owner, or the master client on a view the room owns. A view's kept state
/// (<see cref="RpcTarget.AllBufferedLatestViaServer"/>) is only ever replaced, and leaves with its object.
/// </summary>
public sealed record RemoveKeptCallsMessage(int ViewId, string[] Methods) : NetMessage { public override MessageKind Kind => MessageKind.RemoveKeptCalls; }

// ---- service to client ----
public sealed record WelcomeMessage(string UserId, double ServerTime) : NetMessage { public override MessageKind Kind => MessageKind.Welcome; }
public sealed record JoinedLobbyMessage() : NetMessage { public override MessageKind Kind => MessageKind.JoinedLobby; }
public sealed record RoomListMessage(RoomInfoData[] Rooms, int PlayersOnline, int PlayersInRooms, int RoomCount) : NetMessage { public override MessageKind Kind => MessageKind.RoomList; }
public sealed record OperationFailedMessage(MessageKind Operation, FailureCode Code, string Text) : NetMessage { public override MessageKind Kind => MessageKind.OperationFailed; }
public sealed record JoinedRoomMessage(bool Created, string RoomName, int MaxPlayers, bool Visible, bool Open, PropertyTable Properties,
    string[] LobbyKeys, ActorData[] Actors, int LocalActor, int MasterActor, double ServerTime) : NetMessage
{ public override MessageKind Kind => MessageKind.JoinedRoom; }
public sealed record LeftRoomMessage() : NetMessage { public override MessageKind Kind => MessageKind.LeftRoom; }
public sealed record PlayerEnteredMessage(ActorData Actor) : NetMessage { public override MessageKind Kind => MessageKind.PlayerEntered; }
public sealed record PlayerLeftMessage(int ActorNumber, bool BecameInactive) : NetMessage { public override MessageKind Kind => MessageKind.PlayerLeft; }
public sealed record MasterSwitchedMessage(int NewMaster) : NetMessage { public override MessageKind Kind => MessageKind.MasterSwitched; }
public sealed record PlayerRenamedMessage(int ActorNumber, string Nickname) : NetMessage { public override MessageKind Kind => MessageKind.PlayerRenamed; }
public sealed record PropertiesChangedMessage(int TargetActor, PropertyTable Properties, int Sender) : NetMessage { public override MessageKind Kind => MessageKind.PropertiesChanged; }
public sealed record RoomFlagsChangedMessage(bool Visible, bool Open, int MaxPlayers) : NetMessage { public override MessageKind Kind => MessageKind.RoomFlagsChanged; }
public sealed record InstantiatedMessage(int Creator, int[] ViewIds, string Path, Vector3 Position, Quaternion Rotation, byte Group, object?[] Data, double ServerTime) : NetMessage
{ public override MessageKind Kind => MessageKind.Instantiated; }
public sealed record DestroyedMessage(int ViewId) : NetMessage { public override MessageKind Kind => MessageKind.Destroyed; }
public sealed record RemoteCallEventMessage(int Sender, bool SenderWasMaster, int ViewId, string Method, object?[] Args, double ServerTime) : NetMessage
{ public override MessageKind Kind => MessageKind.RemoteCallEvent; }
/// <summary>Stream updates of one or more senders, batched by the service per recipient.</summary>
public sealed record StreamEventMessage(double ServerTime, StreamUpdate[] Updates) : NetMessage
{
    public override MessageKind Kind => MessageKind.StreamEvent;
    public override Delivery Delivery => Delivery.Sequenced;
}
public sealed record OwnershipChangedMessage(int ViewId, int NewOwner, int PreviousOwner) : NetMessage { public override MessageKind Kind => MessageKind.OwnershipChanged; }
public sealed record OwnershipRequestedMessage(int ViewId, int Requester) : NetMessage { public override MessageKind Kind => MessageKind.OwnershipRequested; }
public sealed record PongMessage(double ClientTime, double ServerTime) : NetMessage { public override MessageKind Kind => MessageKind.Pong; }
/// <summary>The raiser's answer to its <see cref="RaisePropertyMessage"/>: the value its raise produced.</summary>
public sealed record PropertyRaisedMessage(string Key, int Value) : NetMessage { public override MessageKind Kind => MessageKind.PropertyRaised; }
/// <summary>
/// The creator's answer to its <see cref="InstantiateMessage"/>: the service time the others' copies carry, so that
/// the creator reckons from the object's birth exactly as they do.
/// </summary>
public sealed record InstantiationStampedMessage(int[] ViewIds, double ServerTime) : NetMessage { public override MessageKind Kind => MessageKind.InstantiationStamped; }
/// <summary>The creator's answer to an <see cref="InstantiateMessage"/> the service refused: its root view and why.</summary>
public sealed record InstantiationRefusedMessage(int ViewId, string Reason) : NetMessage { public override MessageKind Kind => MessageKind.InstantiationRefused; }
/// <summary>The sender's answer to a remote call the service refused (kept beyond its share, a state not its to keep, ...).</summary>
public sealed record RemoteCallRefusedMessage(int ViewId, string Method, string Reason) : NetMessage { public override MessageKind Kind => MessageKind.RemoteCallRefused; }
