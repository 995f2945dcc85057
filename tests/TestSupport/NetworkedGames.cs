using NetService;
using Platform;
using Platform.Networking;

namespace TestSupport;

/// <summary>
/// Several test games sharing one in-process networking service, stepped as one <see cref="PeerGroup"/>:
/// a message sent in one frame is handled by its receivers in the next. Deterministic: no threads, no
/// wall clock.
/// </summary>
public sealed class NetworkedGames
{
    private readonly List<TestGame> _games = [];

    public NetworkedGames(LinkImpairment? impairment = null, ServiceOptions? options = null, float frameSeconds = 1f / 60f)
    {
        Peers = new PeerGroup(frameSeconds);
        Impairment = impairment;
        Network = new InProcessNetwork(() => Peers.Now, options ?? new ServiceOptions { Log = ServiceLog.Add });
        Peers.StepService = Network.Step;
    }

    public PeerGroup Peers { get; }
    public double Now => Peers.Now;
    public InProcessNetwork Network { get; }
    public LinkImpairment? Impairment { get; }
    public List<string> ServiceLog { get; } = [];
    public IReadOnlyList<TestGame> Games => _games;

    /// <summary>Adds a game whose networking client uses the shared service.</summary>
    public TestGame Add(string label, Action<NetworkSettings>? configure = null)
    {
        var game = new TestGame(seed: _games.Count + 1, label: label);
        Peers.Add(game.World);
        var settings = new NetworkSettings { LinkFactory = Network.LinkFactory(Impairment) };
        configure?.Invoke(settings);
        NetworkModule.Install(game.World, settings);
        _games.Add(game);
        return game;
    }

    /// <summary>Adds a game as <see cref="Add(string, Action{NetworkSettings}?)"/> does, whose link <paramref name="raw"/> also sends through.</summary>
    public TestGame Add(string label, RawClient raw) => Add(label, settings =>
    {
        var links = settings.LinkFactory!;
        settings.LinkFactory = (region, hello) => raw.Link = links(region, hello);
    });

    public void Step(int frames = 1) => Peers.Step(frames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Peers.RunUntil(condition, maxFrames);

    /// <summary>Connects a game to region "eu", version "1.0", and steps until it is in the lobby.</summary>
    public void Connect(TestGame game, string nickname)
    {
        game.Do(() => { Net.NickName = nickname; Net.ConnectToRegion("eu", "1.0"); });
        if (!RunUntil(() => game.Do(() => Net.InLobby))) throw new Xunit.Sdk.XunitException($"{game.World.Label} did not reach the lobby");
    }

    /// <summary>Connects and creates (the first game) or joins a room by name, stepping until every one is in it.</summary>
    public void Room(string room, params TestGame[] games)
    {
        for (int i = 0; i < games.Length; i++)
        {
            var g = games[i];
            if (!g.Do(() => Net.IsConnected)) Connect(g, g.World.Label);
            if (g.Do(() => Net.InRoom)) continue;
            if (i == 0) g.Do(() => Net.CreateRoom(room, new RoomOptions { MaxPlayers = 12 }));
            else g.Do(() => Net.JoinRoom(room));
            if (!RunUntil(() => g.Do(() => Net.InRoom))) throw new Xunit.Sdk.XunitException($"{g.World.Label} did not enter room {room}; log:\n" + string.Join("\n", g.World.Log.Entries));
        }
        Step();
    }
}
