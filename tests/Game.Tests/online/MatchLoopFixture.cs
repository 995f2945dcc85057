using Game;
using NetProtocol;
using Platform;
using TestSupport;
using N = Platform.Networking.Net;

namespace Game.Tests;

/// <summary>
/// A match in "Outpost" with every copy spawned into a team (taking the teams in turn) and no spawn
/// protection left, so a test can kill at once. Kills go through the real damage road: the killer's
/// client judges the hit on its copy of the victim.
/// </summary>
internal sealed class MatchLoopFixture
{
    public readonly MatchFixture Match;
    public readonly List<GameObject> Players = [];

    public MatchLoopFixture(string mode, int players, int maxKills = 10, bool spawn = true)
    {
        Match = new MatchFixture(mode, players, w => { });
        foreach (var g in Match.Games) g.Do(() => ConnectMenu.instance!.maxKills = maxKills);
        if (!spawn) return;
        for (int i = 0; i < players; i++) Players.Add(Match.Spawn(Match[i], i % 2 == 0 ? TeamNames.Team1 : TeamNames.Team2));
        Unprotect();
    }

    public TestGame this[int i] => Match[i];
    public IReadOnlyList<TestGame> Games => Match.Games;

    /// <summary>Ends every player's spawn protection on every copy.</summary>
    public void Unprotect()
    {
        foreach (var g in Games)
            g.Do(() =>
            {
                foreach (var p in g.World.FindObjectsOfType<PlayerNetworkController>())
                {
                    p.IsSpawnProtected = false;
                    p.SpawnProtectionTimer = 0;
                }
            });
        Match.Step(3);
    }

    /// <summary>Waits until the victim is back and every peer holds its new copy, then ends the protection.</summary>
    public bool Respawned(TestGame victim, int frames = 480)
    {
        bool back = RunUntil(() => victim.Do(() => Manager(victim).Player != null)
            && Games.All(g => g == victim || MatchFixture.CopyOf(g, Nick(victim)) != null), frames);
        Unprotect();
        return back;
    }

    public static string Nick(TestGame g) => MatchFixture.Nick(g);

    /// <summary>The killer's client judges a lethal hit on its copy of the victim.</summary>
    public void Kill(TestGame killer, TestGame victim) => MatchFixture.LethalHit(killer, victim);

    public int Counter(TestGame on, TestGame of, string key) => MatchFixture.Counter(on, of, key);

    public int RoomCounter(TestGame on, string key) => on.Do(() => RoomProperties.ReadInt(N.CurrentRoom!.CustomProperties, key));

    public List<string> FeedRows(TestGame g) => g.Do(() =>
        WhoKilledWho.instance!.notificationsScrollRect!.content!.transform.Children.Select(c => c.GetComponent<Text>()!.PlainText).ToList());

    public static RoomMultiplayerMenu Manager(TestGame g) => MatchFixture.Match(g);
    public static Account Account(TestGame g) => g.Do(() => Authentication.instance!.MyAccount!);

    public void Step(int frames = 1) => Match.Step(frames);
    public void Seconds(float s) => Match.Step((int)MathF.Ceiling(s * 60));
    public bool RunUntil(Func<bool> c, int max = 600) => Match.RunUntil(c, max);
}
