using Game;
using Platform;
using NetProtocol;
using Platform.Networking;

namespace Game.Tests;

public class WrongTypedPropertiesTests
{
    private static int Exceptions(TestSupport.TestGame g) => g.Log.Entries.Count(e => e.Message.Contains("Exception"));

    /// <summary>
    /// A modified client sets room and player properties to values of other types than the game's (text for
    /// whole numbers, numbers for text): every peer reads them as absent, writes its kill texts every step
    /// without an exception, and the round plays on.
    /// </summary>
    [Theory]
    [InlineData(GameModes.TDM, 2)] // a member
    [InlineData(GameModes.DM, 0)]  // the master
    public void PropertiesOfAnotherTypeReadAsAbsentAndEveryPeerPlaysOn(string mode, int modified)
    {
        var f = new MatchLoopFixture(mode, 3, maxKills: 3);
        var (a, b) = (f[0], f[1]); // a is team 1, b team 2
        var m = f[modified];
        var before = f.Games.Select(Exceptions).ToArray();
        m.Do(() =>
        {
            Net.CurrentRoom!.SetCustomProperties(new PropertyTable
            {
                [RoomProperties.Team1Score] = "lots", [RoomProperties.Team2Score] = 2.5f, [RoomProperties.RefTime] = "soon",
                [RoomProperties.MaxKills] = "many", [RoomProperties.RoundDuration] = true, [RoomProperties.ObjectsToSpawn] = "few",
                [RoomProperties.MaxAiPerPlayer] = 1.5, [RoomProperties.MapName] = 7, [RoomProperties.Password] = 1,
            });
            Net.LocalPlayer.SetCustomProperties(new PropertyTable
            {
                [PlayerProperties.TeamName] = 3, [PlayerProperties.Kills] = "ten", [PlayerProperties.Deaths] = 1.5f,
                [PlayerProperties.Level] = "high", [PlayerProperties.Ping] = "fast",
            });
        });
        f.Step(5);
        // written by every physics step (the team lines are also written by the GUI pass)
        var killText = mode == GameModes.TDM ? (Func<WhoKilledWho, Text>)(w => w.team2Kills!) : w => w.otherModKills!;
        foreach (var g in f.Games) g.Do(() => killText(WhoKilledWho.instance!).text = "");
        f.Step(60);
        foreach (var g in f.Games)
            Assert.Equal(mode == GameModes.TDM ? TeamNames.Team2 + "  0/3" : "Your kills: 0", g.Do(() => killText(WhoKilledWho.instance!).text));

        // the round plays on: a kill is counted and shown on every peer, and the victim comes back
        var rows = f.Games.Select(g => f.FeedRows(g).Count).ToArray();
        f.Kill(a, b);
        f.Step(20);
        Assert.True(f.Respawned(b));
        for (int i = 0; i < f.Games.Count; i++)
        {
            Assert.Equal(1, f.Counter(f[i], a, PlayerProperties.Kills));
            Assert.True(f.FeedRows(f[i]).Count > rows[i], $"{f[i].World.Label} showed no kill");
            Assert.True(Exceptions(f[i]) == before[i], $"{f[i].World.Label} logged:\n" + string.Join("\n", f[i].Log.Entries.Where(e => e.Message.Contains("Exception")).Take(3)));
        }
    }
}
