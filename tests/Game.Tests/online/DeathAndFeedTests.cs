using Game;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game.Tests;

public class DeathAndFeedTests
{
    [Fact]
    public void TheDeathViewCountsDownFiveToOneAndSpawnsThePlayerAgainOnTheFifthTick()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]);
        f.Kill(a, b);
        Assert.True(f.RunUntil(() => b.Do(() => MatchLoopFixture.Manager(b).Player == null)));
        f.Step(2);
        var texts = new List<string>();
        var hud = b.Do(() => IngameInterface.instance!);
        for (int frame = 0; frame < 6 * 60 && b.Do(() => MatchLoopFixture.Manager(b).Player == null); frame++)
        {
            var shown = b.Do(() => hud.deathUIText!.gameObject.activeSelf ? hud.deathUIText.text : "");
            if (shown.Length > 0 && (texts.Count == 0 || texts[^1] != shown)) texts.Add(shown);
            f.Step();
        }
        Assert.Equal(["Respawn in: 5", "Respawn in: 4", "Respawn in: 3", "Respawn in: 2", "Respawn in: 1"], texts);
        Assert.NotNull(b.Do(() => MatchLoopFixture.Manager(b).Player));
        Assert.False(b.Do(() => hud.deathUIText!.gameObject.activeSelf));
        // the death was stored once: by the account's counter, not again by the body
        Assert.Equal(1, MatchLoopFixture.Account(b).deaths);
        Assert.Equal(1, b.Do(() => m_PrefsHandler.GetInt(PrefKeys.Deaths, m_PrefsHandler.NoDefault)));
        Assert.Equal(1, f.Counter(a, b, PlayerProperties.Deaths));
        // the copies' bodies lost their cameras at once
        Assert.All(a.Do(() => a.World.FindObjectsOfType<RagdollController>()), r => Assert.False(a.Do(() => (bool)r.cam)));
    }

    [Fact]
    public void WhenTheRoundIsOverTheBodyShowsTheRoomCameraAndSpawnsNobody()
    {
        var f = new MatchLoopFixture(GameModes.DM, 2);
        var (a, b) = (f[0], f[1]);
        f.Kill(a, b);
        f.Step(10);
        var match = MatchLoopFixture.Manager(b);
        b.Do(() => match.roundEnded = true);
        f.Seconds(6.5f);
        Assert.Null(b.Do(() => match.Player));
        Assert.True(b.Do(() => match.roomCamera!.activeSelf));
    }

    [Fact]
    public void AKillShowsOneFeedLineAndRaisesTheTeamScoreOnThreePeers()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 3);
        var (a, b) = (f[0], f[1]);
        f.Kill(a, b);
        f.Step(10);
        string line = MatchLoopFixture.Nick(a) + "  killed  " + MatchLoopFixture.Nick(b);
        foreach (var g in f.Games)
        {
            Assert.Single(f.FeedRows(g), r => r == line);
            Assert.Equal(1, f.RoomCounter(g, RoomProperties.Team1Score));
            Assert.Equal(0, f.RoomCounter(g, RoomProperties.Team2Score));
            Assert.Equal(1, f.Counter(g, a, PlayerProperties.Kills));
        }
        // the killer's colour is its team's, the victim's the other team's
        var raw = a.Do(() => WhoKilledWho.instance!.notificationsScrollRect!.content!.transform.Children[^1].GetComponent<Text>()!.text);
        Assert.StartsWith("<color=#FFEB04>", raw);
        Assert.Contains("<color=#FF0000>" + MatchLoopFixture.Nick(b) + "</color>", raw);
        Assert.Equal(1, MatchLoopFixture.Account(a).kills);
        f.Step(2);
        Assert.Equal("Survival Woman  1/10", a.Do(() => WhoKilledWho.instance!.team1Kills!.text));
    }

    [Fact]
    public void AFeedLineSpeakingForAnotherPlayerIsRefusedAndANameCannotForgeMarkup()
    {
        var f = new MatchLoopFixture(GameModes.DM, 3);
        var (a, b, c) = (f[0], f[1], f[2]);
        int before = f.FeedRows(a).Count;
        // b claims that a killed c
        b.Do(() => WhoKilledWho.instance!.networkView!.RPC("networkAddMessage", RpcTarget.All, MatchLoopFixture.Nick(a), MatchLoopFixture.Nick(c), " killed ", ""));
        f.Step(5);
        Assert.Equal(before, f.FeedRows(a).Count);
        Assert.Contains(a.Log.Entries, e => e.Message.Contains("\"networkAddMessage\" refused"));

        b.Do(() => Net.NickName = "<color=red>admin</color>");
        f.Step(3);
        b.Do(() => WhoKilledWho.instance!.PlayerFellDown(Net.NickName));
        f.Step(5);
        var raw = a.Do(() => WhoKilledWho.instance!.notificationsScrollRect!.content!.transform.Children[^1].GetComponent<Text>()!);
        Assert.DoesNotContain("<color=red>", a.Do(() => raw.text).Replace("\u200B", "#"));
        Assert.StartsWith("<\u200Bcolor=red>admin", a.Do(() => raw.PlainText));
    }

    [Fact]
    public void TheFeedKeepsBelowItsCapacityWhenManyRowsArriveInOneFrame()
    {
        var f = new MatchLoopFixture(GameModes.DM, 2, spawn: false);
        var a = f[0];
        a.Do(() =>
        {
            var feed = WhoKilledWho.instance!;
            var content = feed.notificationsScrollRect!.content!;
            content.height = 140; // rows of 28: 5 + 1
            for (int i = 0; i < 12; i++) feed.networkAddMessage(Net.NickName, "", "line " + i, "", new RpcInfo(Net.LocalPlayer, true, 0));
            Assert.Equal(5, content.transform.childCount);
            Assert.EndsWith("line 11 ", content.transform.Children[^1].GetComponent<Text>()!.PlainText);
        });
    }

    [Fact]
    public void AKillVolumeTouchingACopyOnABystandersPeerCreditsNobody()
    {
        var f = new MatchLoopFixture(GameModes.DM, 3);
        var (a, b, c) = (f[0], f[1], f[2]);
        // on c's peer, its copy of b is put into the blade: c reports nothing
        var copy = MatchFixture.CopyOf(c, MatchLoopFixture.Nick(b))!;
        c.Do(() => copy.transform.position = Content.OutpostMatchArea.BladeCentre);
        f.Step(10);
        Assert.All(f.Games, g => Assert.False(f.Counter(g, b, PlayerProperties.Deaths) > 0));
        Assert.Equal(100f, b.Do(() => f.Players[1].GetComponent<PlayerDamage>()!.currentHp));
        // b's own player runs into it: b dies by itself and nobody is credited
        b.Do(() => f.Players[1].transform.position = Content.OutpostMatchArea.BladeCentre + new System.Numerics.Vector3(0, -0.6f, 0));
        Assert.True(f.RunUntil(() => f.Counter(a, b, PlayerProperties.Deaths) == 1, 120));
        f.Step(10);
        Assert.All(f.Games, g => Assert.Equal(0, f.Counter(g, c, PlayerProperties.Kills) + f.Counter(g, a, PlayerProperties.Kills)));
        Assert.Equal(1, f.Counter(a, b, PlayerProperties.Deaths));
        Assert.Contains(f.FeedRows(a), r => r.StartsWith(MatchLoopFixture.Nick(b)) && r.Contains("fell down"));
    }
}
