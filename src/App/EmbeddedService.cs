using Content;
using NetService;
using Platform;
using Platform.Networking;

namespace App;

/// <summary>A copy of the game given no service address plays on a service of its own, in process.</summary>
internal static class EmbeddedService
{
    public static World Install(World world)
    {
        NetworkModule.Install(world, new NetworkSettings { LinkFactory = InProcessNetwork.Embedded(() => world.Time.RealClock, GameServiceRules.Apply(new ServiceOptions())) });
        return world;
    }
}
