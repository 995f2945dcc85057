using NetProtocol;

namespace NetService;

// The service core by concern: hello and realms: a connection's hello, its realm and user id, and its end.
public sealed partial class ServiceCore
{
    /// <summary>Accepts or refuses a new connection from its hello bytes (the UDP host passes the connect data).</summary>
    public bool Connect(int connection, ReadOnlyMemory<byte> hello, out string reason, string? address = null)
    {
        reason = "";
        if (_clients.ContainsKey(connection)) { reason = "connection id in use"; return false; }
        if (!MessageCodec.TryDecode(hello, out var msg, out var error) || msg is not HelloMessage h)
        {
            ServiceStats.Count(ref Stats.malformed);
            return RefuseConnection(connection, address, reason = msg is null ? "bad hello: " + error : "first message must be a hello");
        }
        if (h.ProtocolVersion != HelloMessage.CurrentProtocol) return RefuseConnection(connection, address, reason = $"protocol {h.ProtocolVersion} not supported");
        if (string.IsNullOrWhiteSpace(h.Region) || string.IsNullOrWhiteSpace(h.GameVersion)) return RefuseConnection(connection, address, reason = "region and game version are required");

        var key = (h.Region, h.GameVersion);
        if (!_realms.TryGetValue(key, out var realm)) _realms[key] = realm = new Realm(h.Region, h.GameVersion);

        var userId = h.UserId;
        if (string.IsNullOrEmpty(userId) || _userIds.Contains(userId))
        {
            do userId = $"u{++_userSerial:D4}-{_random.Next():x8}"; while (_userIds.Contains(userId));
        }
        _userIds.Add(userId);

        var now = Now;
        var client = new ClientState
        {
            Connection = connection, Realm = realm, UserId = userId, Nickname = h.Nickname, Address = address,
            MessageTokens = _options.MessageBurst, ByteTokens = _options.ByteBurst, LastRefill = now, LogWindowStart = now,
            ReplayTokens = _options.ReplayBurstBytes, ReplayRefill = now,
        };
        _clients[connection] = client;
        realm.Clients.Add(client);
        realm.ListDirty = true;
        Stats.Connections = _clients.Count;

        Send(client, new WelcomeMessage(userId, now));
        EnterLobby(client);
        return true;
    }

    /// <summary>The client on the connection, for a host that reads its visit off the service's thread (<see cref="ClientState.Visit"/>).</summary>
    internal ClientState? Client(int connection) => _clients.GetValueOrDefault(connection);

    /// <summary>Logs a refused hello (the one line the refusal gets) and answers false.</summary>
    private bool RefuseConnection(int connection, string? address, string reason)
    {
        StrangerLog.Write(address is null ? $"refused connection {connection}: {reason}" : $"refused connection {connection} from {address}: {reason}");
        return false;
    }

    /// <summary>The transport lost or closed the connection: the player leaves its room at once.</summary>
    public void Disconnected(int connection)
    {
        if (!_clients.Remove(connection, out var client)) return;
        if (client.Room is not null) LeaveRoom(client, becomeInactive: false, notifyLeaver: false);
        EndReplay(client);
        client.Realm.Clients.Remove(client);
        client.Realm.ListDirty = true;
        _userIds.Remove(client.UserId);
        Stats.Connections = _clients.Count;
    }
}
