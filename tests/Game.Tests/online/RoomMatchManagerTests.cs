using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

public class RoomMatchManagerTests
{
    /// <summary>The player stands on one of the points (it settles a little onto the ground).</summary>
    private static bool OnPoint(TestGame g, GameObject player, List<Transform> points) => g.Do(() =>
        points.Any(p => System.Numerics.Vector3.Distance(p.position, player.transform.position) < 0.1f));

    [Fact]
    public void EachPeerSpawnsOnItsTeamsPointsAndSeesTheOthersCopies()
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var a = f[0];
        var b = f[1];
        var pa = f.Spawn(a, TeamNames.Team1);
        var pb = f.Spawn(b, TeamNames.Team2);

        var ma = MatchFixture.Match(a);
        Assert.Same(pa, a.Do(() => ma.Player));
        Assert.True(OnPoint(a, pa, ma.team_1.spawnPoints));
        var mb = MatchFixture.Match(b);
        Assert.True(OnPoint(b, pb, mb.team_2.spawnPoints));
        Assert.Equal(MatchFixture.Nick(a), a.Do(() => pa.name));
        Assert.Equal("Player", a.Do(() => pa.tag));

        var copyOfA = MatchFixture.CopyOf(b, MatchFixture.Nick(a))!;
        Assert.Equal(PlayerNetworkController.RemoteTag, b.Do(() => copyOfA.gameObject.tag));
        Assert.True(f.RunUntil(() => b.Do(() => System.Numerics.Vector3.Distance(copyOfA.transform.position, a.Do(() => pa.transform.position)) < 0.1f)));
        Assert.Equal(1, a.Do(() => ma.Team1Count()));
        Assert.Equal(1, a.Do(() => ma.Team2Count()));
        a.AssertNoErrors();
        b.AssertNoErrors();
    }
}
