/*
 * Runs two clients against a real service host over loopback UDP, in place of the simulated
 * network. One test walks through a whole session: lobby, room, spawned object, streamed state,
 * remote calls both ways, and leaving. Since packets arrive when the system delivers them, every
 * stage waits in Until, which also polls the host and steps both worlds.
 */
using System.Net;
using System.Numerics;
using NetProtocol;
using NetService;
using Platform.Networking;
using TestSupport;

namespace Platform.Tests.Networking;

public class UdpEndToEndTests
{
    [Fact]
    public void TwoClientsOverLoopbackUdpShareARoomAStreamAndRemoteCalls()
    {
        using var host = new UdpServiceHost();
        // Port 0 lets the system pick a free one, so the address in the settings can only be built
        // after Start, from host.Port.
        host.Start(IPAddress.Loopback, 0);
        var games = new[] { new TestGame(label: "a"), new TestGame(label: "b") };
        foreach (var g in games)
        {
            var settings = new NetworkSettings();
            settings.RegionAddresses["eu"] = $"127.0.0.1:{host.Port}";
            NetworkModule.Install(g.World, settings);
            NetTestScenes.Register(g);
        }
        var (a, b) = (games[0], games[1]);

        // Real sockets: poll the host and step both worlds until a condition holds (bounded, not timed).
        bool Until(Func<bool> condition)
        {
            for (int i = 0; i < 5000; i++)
            {
                // Tested before any work is done, so a condition that already holds costs nothing.
                // The count of 5000 rounds bounds a wait that would otherwise never end.
                if (condition()) return true;
                host.Poll();
                foreach (var g in games) g.Step();
                Thread.Sleep(1);
            }
            return condition();
        }

        a.Do(() => { Net.NickName = "a"; Net.ConnectToRegion("eu", "1.0"); });
        b.Do(() => { Net.NickName = "b"; Net.ConnectToRegion("eu", "1.0"); });
        Assert.True(Until(() => a.Do(() => Net.InLobby) && b.Do(() => Net.InLobby)), "both reach the lobby");
        a.Do(() => Net.CreateRoom("udp", new RoomOptions { MaxPlayers = 2 }));
        Assert.True(Until(() => a.Do(() => Net.InRoom)));
        b.Do(() => Net.JoinRoom("udp"));
        // Waits for both sides, because b can know that it is in the room before a has heard of
        // it.
        Assert.True(Until(() => b.Do(() => Net.InRoom) && a.Do(() => Net.PlayerList.Length) == 2));

        var player = a.Do(() => Net.Instantiate(NetTestScenes.PlayerPath, Vector3.One, Quaternion.Identity))!;
        int id = a.Do(() => player.GetComponent<NetworkView>()!.ViewId);
        a.Do(() => { var m = player.GetComponent<StreamedMover>()!; m.Position = new Vector3(3, 4, 5); m.Label = "over udp"; });
        // The copy may not exist on b yet; the null-conditional chain then gives null, which just
        // means another round.
        Assert.True(Until(() => b.Do(() => Net.GetView(id)?.GetComponent<StreamedMover>()?.Label) == "over udp"), "the stream arrives");
        Assert.Equal(new Vector3(3, 4, 5), b.Do(() => Net.GetView(id)!.GetComponent<StreamedMover>()!.Position));

        b.Do(() => b.MatchProbe().networkView!.RPC("Hit", RpcTarget.AllViaServer, 7));
        a.Do(() => player.GetComponent<NetworkView>()!.RPC("Teleport", RpcTarget.OthersBuffered, new Vector3(8, 0, 0)));
        Assert.True(Until(() => a.MatchProbe().Calls.Contains("Hit 7") && b.MatchProbe().Calls.Contains("Hit 7")
            && b.Do(() => Net.GetView(id)!.GetComponent<NetProbe>()!.Calls.Contains("Teleport 8"))), "remote calls arrive both ways");
        Assert.Equal("b", a.MatchProbe().Infos.Single().Sender.NickName);

        foreach (var g in games) g.World.Stop();
        // Until goes on polling after the worlds have stopped, which is how the host gets to
        // handle the departures.
        Assert.True(Until(() => host.Core.ConnectionCount == 0), "the host sees both leave");
    }
}
