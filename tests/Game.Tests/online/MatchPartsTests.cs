using System.Numerics;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

public class MatchPartsTests
{
    [Fact]
    public void ABarrierStaysLitWhileHitsComeAndFadesWithinAFifthOfASecondAfterTheLast()
    {
        var g = new TestGame();
        var audio = g.Spawn("Sounds", new Audio());
        var barrier = g.Spawn("Barrier", new SpawnProtection { HitClip = new AudioClip("BarrierHit", 0.3f) }, go =>
        {
            go.transform.position = new Vector3(0, 1, 5);
            go.AddComponent(new BoxCollider { size = new Vector3(6, 3, 0.2f) });
            go.AddComponent(new MeshRenderer { material = new Material() });
        });
        g.Step(2);
        Assert.Equal(0f, g.Do(() => barrier.current.a));
        for (int i = 0; i < 5; i++)
        {
            // a bullet fired at the wall lights it
            g.Do(() => new GameObject("Bullet").AddComponent(new Bullet()).transform.position = new Vector3(0, 1, 0));
            g.Step(3);
            Assert.True(g.Do(() => barrier.current.a) > 0.7f);
        }
        Assert.Equal(("SOUND_BarrierHit", new Vector3(0, 1, 5)), g.Do(() => audio.transform.Children.Select(t => (t.gameObject.name, t.position)).First()));
        g.Step(13);
        Assert.Equal(0f, g.Do(() => barrier.current.a));
        Assert.Equal(0f, g.Do(() => barrier.GetComponent<MeshRenderer>()!.material!.color.a));
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(100, 150, true)]
    [InlineData(100, 99, false)]
    [InlineData(0, 10, false)]   // already down: not destroyed again
    [InlineData(100, -50, false)] // refused: it would heal
    public void AShieldGoesWhenAHitTakesItFromAboveZeroToZeroOrBelow(int hp, int damage, bool destroyed)
    {
        var games = new NetworkedGames();
        var a = games.Add("a");
        var b = games.Add("b");
        games.Room("Shields", a, b);
        ShieldHp Shield(TestGame g) => g.Do(() =>
        {
            var go = new GameObject("Shield");
            go.AddComponent(new NetworkView { SceneViewId = 7 });
            return go.AddComponent(new ShieldHp { hp = hp });
        });
        var (sa, sb) = (Shield(a), Shield(b));
        games.Step(2);
        b.Do(() => sb.DoDamage(damage));
        games.Step(6);
        Assert.Equal(destroyed, !a.Do(() => (bool)sa));
        Assert.Equal(destroyed, !b.Do(() => (bool)sb));
        if (damage > 0) Assert.Equal(hp - damage, a.Do(() => sa ? sa.hp : hp - damage));
    }

    [Fact]
    public void AShieldMountedOnAnotherObjectGoesAloneAndLeavesItsMount()
    {
        var g = new TestGame();
        var (mount, shield) = g.Do(() =>
        {
            var root = new GameObject("Bunker");
            var go = new GameObject("Shield", root.transform);
            return (root, go.AddComponent(new ShieldHp { hp = 50 }));
        });
        g.Do(() => shield._DoDamage(60, new RpcInfo(Net.LocalPlayer, true, 0)));
        g.Step();
        Assert.False(g.Do(() => (bool)shield));
        Assert.True(g.Do(() => (bool)mount));
    }

    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(20f, 50f)]
    [InlineData(40f, 50f)]
    public void ANameIsLiftedThreePixelsAUnitOfDepthUpToFifty(float depth, float lift) => Assert.Equal(lift, NameLabel.Lift(depth));

    [Fact]
    public void AHurtPlayersLabelDrawsAYellowBarAsLongAsItsHealthAndNothingBehindTheCamera()
    {
        var g = new TestGame();
        g.Do(() =>
        {
            var cam = new GameObject("Eye") { tag = Camera.MainCameraTag };
            cam.AddComponent(new Camera { fieldOfView = 60 });
        });
        var label = g.Spawn("Mate", new DrawPlayerName { hpLine = new Texture2D("hp", 4, 4) }, go => go.AddComponent(new PlayerDamage { hp = 100 }));
        g.Do(() =>
        {
            label.transform.position = new Vector3(0, 0, 10);
            label.GetComponent<PlayerDamage>()!.currentHp = 45;
        });
        g.Step(2);
        var draws = g.Do(() => ImmediateGui.For(g.World).LastPass!.Draws.ToList());
        Assert.Contains(draws, d => d.Kind == GuiDrawKind.Label && d.Text == "Mate");
        Assert.Contains(draws, d => d.Kind == GuiDrawKind.Box && d.Rect.width == 100);
        Assert.Contains(draws, d => d.Kind == GuiDrawKind.Texture && d.Rect.width == 45 && d.Color == Color.yellow);
        g.Do(() => label.transform.position = new Vector3(0, 0, -10));
        g.Step(2);
        Assert.DoesNotContain(g.Do(() => ImmediateGui.For(g.World).LastPass!.Draws.ToList()), d => d.Text == "Mate");
    }

    [Fact]
    public void TheFrameRateReadoutSettlesAtThirtyWithThirtyFramesASecond()
    {
        var g = new TestGame();
        g.World.DefaultFrameSeconds = 1f / 30f;
        var fps = g.Spawn("Fps", new FramesPerSecond());
        g.Step(40);
        Assert.Equal("30.00", g.Do(() => fps.fps));
    }

    [Theory]
    [InlineData("YouVsBots", true, false, false)]
    [InlineData("TDM", true, false, false)]
    [InlineData("Survival", false, true, true)]
    [InlineData(null, false, true, true)]
    public void ModeSwitchesActOnTheRoomsModeOrOffline(string? mode, bool teamFightOn, bool asTeamFightOn, bool survivalOrOfflineOn)
    {
        var games = new NetworkedGames();
        var g = games.Add("a");
        if (mode is not null)
        {
            games.Room("Switches", g);
            g.Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { [RoomProperties.GameMode] = mode }));
            games.Step(2);
        }
        g.Do(() => new GameObject("Connect").AddComponent(new ConnectMenu()).gameMode = "SpTime");
        var onlyTeamFight = g.Spawn("OnlyTeamFight", new DisableIfNotTDMOrDM());
        var notTeamFight = g.Spawn("NotTeamFight", new DisableAsTDMAndDM());
        var survival = g.Spawn("Survival", new DisableIfNotGameMode());
        var game = g.Spawn("IfGame", new DisableIfGame { gameMode = "Nothing" });
        games.Step(2);
        Assert.Equal(teamFightOn, g.Do(() => onlyTeamFight.gameObject.activeSelf));
        Assert.Equal(asTeamFightOn, g.Do(() => notTeamFight.gameObject.activeSelf));
        Assert.Equal(survivalOrOfflineOn, g.Do(() => survival.gameObject.activeSelf));
        Assert.Equal(mode is not null, g.Do(() => game.gameObject.activeSelf));
    }

    [Theory]
    [InlineData("SpWave", true)]
    [InlineData("SpTime", false)]
    public void AnOfflineSoundOutsideTheWaveGameGoesInTheWaveGameAndPlaysOtherwise(string offlineMode, bool gone)
    {
        var g = new TestGame();
        g.Do(() => new GameObject("Connect").AddComponent(new ConnectMenu()));
        g.Step(2);
        g.Do(() => ConnectMenu.instance!.gameMode = offlineMode);
        var sound = g.Spawn("Sound", new PlayIfOfflineAndNotWave(), go => go.AddComponent(new AudioSource { clip = new AudioClip("Birds", 5) }));
        g.Step(2);
        Assert.Equal(gone, !g.Do(() => (bool)sound));
        if (!gone) Assert.Contains(g.Do(() => AudioSystem.For(g.World).Played.ToList()), p => p.Clip == "Birds");
    }

    [Fact]
    public void YouVsBotsKeepsTheFixedLimitOrFewerForFewPlayersAndARoomAboveItsLimitGetsNoMore()
    {
        var f = new MatchLoopFixture(GameModes.YouVsBots, 2, spawn: false);
        var a = f[0];
        var match = MatchLoopFixture.Manager(a);
        a.Do(() => ConnectMenu.instance!.maxAi = 2);
        Assert.Equal(4, a.Do(() => match.YouVsBotsLimit()));
        a.Do(() => ConnectMenu.instance!.maxAi = 3);
        Assert.Equal(5, a.Do(() => match.YouVsBotsLimit()));
        var waves = a.Do(() => MultiplayerWaveManager.instance!);
        a.Do(() =>
        {
            waves.aiAlive.Clear();
            for (int i = 0; i < 7; i++) waves.aiAlive.Add(new GameObject("Enemy" + i));
        });
        int placedBefore = a.Do(() => match.aiSpawned);
        f.Step(10);
        Assert.Equal(7, a.Do(() => waves.aiAlive.Count));
        Assert.Equal(placedBefore, a.Do(() => match.aiSpawned));
    }

    [Fact]
    public void ARowShowsThePingInMillisecondsAndAnyTeamButTheFirstGoesToTheSecondList()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 1, spawn: false);
        var a = f[0];
        a.Do(() =>
        {
            var board = IngameInterface.instance!.ScoreBoard!;
            board.AddPlayerSlot(TeamNames.Team2, 3, "<b>x</b>", "4", "2", "87");
            board.AddPlayerSlot("Zombies", 3, "y", "0", "0", "10");
            var rows = board.TeamBContent!.Children.Select(c => c.GetComponent<ScorePlayerSlot>()!).ToList();
            Assert.Equal(2, rows.Count);
            Assert.Equal("87ms", rows[0].Ping!.text);
            Assert.Equal("<b>x</b>", rows[0].Playername!.PlainText);
            Assert.NotNull(rows[0].RankSprite!.sprite);
            Assert.Empty(board.TeamAContent!.Children);
        });
    }
}
