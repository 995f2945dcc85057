using Game;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game.Tests;

public class DeathAndFeedTests
{
    [Theory]
    [InlineData(GameModes.TDM, "Respawn in: ", "")]
    [InlineData(GameModes.Survival, "YOU RESPAWN AGAIN IN ", " SECONDS")]
    public void TheDeathViewCountsDownFiveToOneAndSpawnsThePlayerAgainOnTheFifthTick(string mode, string before, string after)
    {
        var f = new MatchLoopFixture(mode, 2);
        var (a, b) = (f[0], f[1]);
        // in "Survival" players cannot hurt one another: an enemy's hit kills
        if (mode == GameModes.Survival) b.Do(() => MatchLoopFixture.Manager(b).Player!.GetComponent<PlayerDamage>()!.ICEDoDamage(150));
        else f.Kill(a, b);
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
        var countdown = Enumerable.Range(1, 5).Reverse().Select(n => before + n + after);
        // in "Survival" the wave director may bring the dead back at a wave's start, before the countdown ends
        Assert.NotEmpty(texts);
        Assert.Equal(mode == GameModes.Survival ? countdown.Take(texts.Count) : countdown, texts);
        Assert.NotNull(b.Do(() => MatchLoopFixture.Manager(b).Player));
        Assert.False(b.Do(() => hud.deathUIText!.gameObject.activeSelf));
        // the death was stored once: by the account's counter, not again by the body
        Assert.Equal(1, MatchLoopFixture.Account(b).deaths);
        Assert.Equal(1, b.Do(() => m_PrefsHandler.GetInt(PrefKeys.Deaths, m_PrefsHandler.NoDefault)));
        Assert.Equal(1, f.Counter(a, b, PlayerProperties.Deaths));
        // the copies' bodies lost their cameras at once
        Assert.All(a.Do(() => a.World.FindObjectsOfType<RagdollController>()), r => Assert.False(a.Do(() => (bool)r.cam)));
    }

    /// <summary>
    /// A player's body is each peer's own and moves no player: it does not lift the dying player onto its hips in
    /// its last frames, where its copies on the other peers stand on the floor, nor hold up a living player who
    /// comes down on it from a jump.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyLiftsNoPlayer(bool dying)
    {
        var f = new MatchLoopFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]);
        f.Seconds(1);
        var player = b.Do(() => MatchLoopFixture.Manager(b).Player!);
        if (dying) f.Kill(a, b);
        else
        {
            // a body lying on the floor a step away, and the player a metre over it, as at the top of a jump
            var at = b.Do(() => player.transform.position + new System.Numerics.Vector3(0, 0, 1.5f));
            b.Do(() => GameObject.Instantiate(Content.PlayerRagdoll.Template, at, System.Numerics.Quaternion.Identity));
            f.Seconds(1);
            b.Do(() => player.transform.position = at + new System.Numerics.Vector3(0, 1, 0));
            f.Seconds(1);
        }
        for (int frame = 0; frame < 60 && b.Do(() => (bool)player); frame++)
        {
            var at = b.Do(() => player.transform.position);
            Assert.True(at.Y < 0.05f, $"frame {frame}: the player stands {at.Y} m up");
            f.Step();
        }
        Assert.Equal(dying, !b.Do(() => (bool)player));
        if (!dying) return;
        // the body itself lies on the floor, on both peers
        foreach (var g in new[] { a, b })
            Assert.Contains(g.Do(() => g.World.FindObjectsOfType<RagdollController>().Select(r => r.transform.GetChild(0).position.Y).ToList()), y => y is > 0.2f and < 0.3f);
    }

    [Fact]
    public void EveryLeaverGetsItsFeedRowOnceTheMasterToo()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 4);
        var (a, b, c, d) = (f[0], f[1], f[2], f[3]);
        var (nickA, nickB) = (MatchLoopFixture.Nick(a), MatchLoopFixture.Nick(b));
        b.Do(() => Net.LeaveRoom());     // a player
        f.Step(10);
        a.Do(() => Net.LeaveRoom());     // the master: nobody is master while its leaving is handled
        f.Step(10);
        foreach (var g in new[] { c, d })
        {
            var rows = f.FeedRows(g);
            Assert.Single(rows, r => r == nickB + " left ");
            Assert.Single(rows, r => r == nickA + " left ");
        }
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

    /// <summary>
    /// The victim's HUD reads its health (its vehicle's while it drives), and the killer's HUD the experience
    /// the kill earned.
    /// </summary>
    [Fact]
    public void TheHudShowsTheVictimsHealthOrItsVehiclesAndTheKillersExperienceForTheKill()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]);
        var copy = MatchFixture.CopyOf(a, MatchLoopFixture.Nick(b))!;
        a.Do(() => copy.GetComponent<PlayerDamage>()!.TotalDamage(30.5f));
        f.Step(6);
        var health = b.Do(() => MatchLoopFixture.Manager(b).healthText!);
        Assert.Equal(": 69", b.Do(() => health.text));
        var car = b.Do(() =>
        {
            var vehicle = new GameObject("Car");
            vehicle.AddComponent(new VehicleDamage { Health = 250.7f });
            return vehicle;
        });
        b.Do(() => { AmmoDisplay.instance!.CurrentVehicle = car; AmmoDisplay.instance.mode = AmmoDisplay.AmmoDisplayMode.Vehicle; });
        f.Step(2);
        Assert.Equal("HP | 250", b.Do(() => health.text));

        f.Kill(a, b);
        f.Step(6);
        var exp = a.Do(() => MatchLoopFixture.Manager(a).expText!);
        Assert.True(a.Do(() => exp.gameObject.activeSelf));
        Assert.Equal("+" + a.Do(() => GameResources.instance!.ExpForKill) + " exp", a.Do(() => exp.text));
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

    [Fact]
    public void ATeamSwapRespawnsThePlayerInTheNewTeamWithoutCountingADeath()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 2);
        var a = f[0];
        a.Do(() => MatchLoopFixture.Manager(a).SwapTeams(TeamNames.Team2));
        Assert.True(f.RunUntil(() => a.Do(() => MatchLoopFixture.Manager(a).Player == null), 60));
        Assert.True(f.RunUntil(() => a.Do(() => MatchLoopFixture.Manager(a).Player != null), 420));
        var match = MatchLoopFixture.Manager(a);
        Assert.True(a.Do(() => match.team_2.spawnPoints.Any(p => System.Numerics.Vector3.Distance(p.position, match.Player!.transform.position) < 0.5f)));
        Assert.Equal(0, MatchLoopFixture.Account(a).deaths);
        Assert.Equal(0, a.Do(() => m_PrefsHandler.GetInt(PrefKeys.Deaths, m_PrefsHandler.NoDefault)));
        Assert.Equal(0, f.Counter(f[1], a, PlayerProperties.Deaths));
        Assert.Contains(MatchLoopFixture.Nick(a) + " joined " + TeamNames.Team2 + " ", f.FeedRows(f[1]));
    }

    [Theory]
    [InlineData(GameModes.TDM, true, false)]
    [InlineData(GameModes.DM, false, true)]
    [InlineData(GameModes.GunGame, false, true)]
    [InlineData(GameModes.FindObject, false, true)]
    public void TheFeedShowsTheTeamCountersInTdmAndTheOwnCounterInTheOtherKillModes(string mode, bool teams, bool own)
    {
        var f = new MatchLoopFixture(mode, 1, spawn: false);
        var g = f[0];
        var feed = g.Do(() => WhoKilledWho.instance!);
        Assert.Equal((teams, teams, own), g.Do(() => (feed.team1Kills!.gameObject.activeSelf, feed.team2Kills!.gameObject.activeSelf, feed.otherModKills!.gameObject.activeSelf)));
    }

    [Fact]
    public void ANewcomerWithATakenNicknameIsRenamedBeforeItSaysItConnected()
    {
        var f = new MatchLoopFixture(GameModes.DM, 1, spawn: false);
        var a = f[0];
        var late = f.Match.JoinLate(GameModes.DM, "p2", g => g.Do(() => Net.NickName = MatchLoopFixture.Nick(a)));
        f.Step(10);
        var renamed = MatchLoopFixture.Nick(late);
        var user = late.Do(() => Authentication.instance!.MyAccount!.username) ?? "";
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(user) + "\\([0-9]{1,3}\\)$", renamed);
        Assert.Contains(renamed + " connected ", f.FeedRows(a));
        // outside "TDM" every name of the feed is in team 1's colour
        var raw = a.Do(() => WhoKilledWho.instance!.notificationsScrollRect!.content!.transform.Children.Select(c => c.GetComponent<Text>()!.text).ToList());
        Assert.Contains("<color=#FFEB04>" + renamed + " </color><color=white>connected</color> <color=#FFEB04></color>", raw);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 1, false)] // the catalogue has no entry 11: entry 1 stands in
    [InlineData(2, 1, true)]
    public void InGunGameADeathByAnEnemyMovesOneGunBackWithEntryElevenInTheGrenadesPlace(int step, int after, bool twelveWeapons)
    {
        var f = new MatchLoopFixture(GameModes.GunGame, 1, spawn: false);
        var a = f[0];
        var match = MatchLoopFixture.Manager(a);
        a.Do(() =>
        {
            var weapons = GameResources.instance!.GameWeapons;
            if (twelveWeapons)
                while (weapons.Count < 12) weapons.Add(new Weapon { Name = "Extra" + weapons.Count });
            match.gunGameWeapons = [2, 3, 4];
            match.currentGun = step;
            var before = ConnectMenu.instance!.Loadout.Select(w => w.Name).ToList();
            WhoKilledWho.instance!.PlayedDiedByAi(Net.NickName);
            Assert.Equal(after, match.currentGun);
            var loadout = ConnectMenu.instance.Loadout.Select(w => w.Name).ToList();
            if (step == 0) Assert.Equal(before, loadout);
            else Assert.Equal([weapons[0].Name, weapons[twelveWeapons ? 11 : 1].Name, weapons[3].Name], loadout);
        });
    }
    /// <summary>
    /// A modified client sends a lethal hit to the master client alone, as the lowest client layer lets it: no call
    /// of the game goes to one peer only, so the service relays it to nobody, and every copy of the victim, the
    /// master's too, stays whole and alive.
    /// </summary>
    [Fact]
    public void AHitSentToTheMasterAloneChangesNoCopy()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 3);
        var (a, b, c) = (f[0], f[1], f[2]); // a is the master
        var copy = MatchFixture.CopyOf(c, MatchLoopFixture.Nick(b))!;
        int view = c.Do(() => copy.GetComponent<NetworkView>()!.ViewId);
        var hitter = c.Do(() => Net.LocalPlayer);
        c.Do(() => Net.Module.Session.RemoteCall(view, "DoDamage", RpcTarget.MasterClient, [150f, hitter]));
        f.Seconds(1);
        foreach (var g in f.Games)
        {
            var body = MatchFixture.CopyOf(g, MatchLoopFixture.Nick(b)) ?? g.Do(() => MatchLoopFixture.Manager(g).Player!.GetComponent<PlayerNetworkController>()!);
            Assert.Equal(100f, g.Do(() => body.GetComponent<PlayerDamage>()!.currentHp));
            Assert.False(g.Do(() => body.GetComponent<PlayerDamage>()!.weKilled));
        }
        Assert.Contains(c.World.Log.Entries, e => e.Message.Contains("refused RemoteCall"));
    }
}
