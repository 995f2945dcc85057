using NetService;
using Platform;
using Platform.Networking;

namespace TestSupport;

/// <summary>
/// Several games sharing one in-process networking service. One <see cref="Step"/> advances the service's
/// clock by a frame, delivers what reached the service, then steps every world in turn: a message sent in
/// one frame is handled by its receivers in the next. Deterministic: no threads, no wall clock.
/// </summary>
public sealed class NetworkedGames
{
    private readonly List<TestGame> _games = [];
    private readonly float _frameSeconds;

    public NetworkedGames(LinkImpairment? impairment = null, ServiceOptions? options = null, float frameSeconds = 1f / 60f)
    {
        _frameSeconds = frameSeconds;
        Impairment = impairment;
        Network = new InProcessNetwork(() => Now, options ?? new ServiceOptions { Log = ServiceLog.Add });
    }

    public double Now { get; private set; }
    public InProcessNetwork Network { get; }
    public LinkImpairment? Impairment { get; }
    public List<string> ServiceLog { get; } = [];
    public IReadOnlyList<TestGame> Games => _games;

    /// <summary>Adds a game whose networking client uses the shared service.</summary>
    public TestGame Add(string label, Action<NetworkSettings>? configure = null)
    {
        var game = new TestGame(seed: _games.Count + 1, label: label);
        game.World.DefaultFrameSeconds = _frameSeconds;
        var settings = new NetworkSettings { SharedNetwork = Network, Impairment = Impairment };
        configure?.Invoke(settings);
        NetworkModule.Install(game.World, settings);
        _games.Add(game);
        return game;
    }

    public void Step(int frames = 1) =>
        Worlds.StepAll(_games.Select(g => g.World), frames, BeforeFrame);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) =>
        Worlds.RunUntil(_games.Select(g => g.World), condition, maxFrames, BeforeFrame);

    private void BeforeFrame()
    {
        Now += _frameSeconds;
        Network.Step();
    }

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
