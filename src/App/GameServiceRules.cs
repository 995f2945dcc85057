using Game;
using NetService;

namespace App;

/// <summary>
/// What the networking service must know of this game's rooms, wherever the program makes one (the embedded
/// service, a local match, `fps serve`): the counters players raise, which members may only raise by 1.
/// </summary>
internal static class GameServiceRules
{
    public static ServiceOptions Apply(ServiceOptions options) => options with { RaisedCounterKeys = RoomProperties.RaisedCounters };
}
