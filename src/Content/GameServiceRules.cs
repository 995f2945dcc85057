using Game;
using NetService;

namespace Content;

/// <summary>
/// What the networking service must know of this game's rooms, wherever a service for them is made (the embedded
/// service, a local match, `fps serve`, the tests that play the game's rooms): the counters players raise, which
/// members may only raise by 1, and the rest of the room's table, which only the master client changes once the
/// room is made (its mode, clock and limits decide the round for everyone); and no call goes to the master client alone, as none of the game's does.
/// </summary>
public static class GameServiceRules
{
    public static ServiceOptions Apply(ServiceOptions options) => options with { RaisedCounterKeys = RoomProperties.RaisedCounters, MasterOnlyRoomProperties = true, MasterClientTarget = false };
}
