using Content;
using Game;
using NetService;
using Platform;
using Platform.Networking;

namespace Bench;

/// <summary>
/// Game copies started as the program starts them, on one in-process service, all in one room of a mode in
/// "Outpost": what the room benchmarks play in.
/// </summary>
internal sealed class OnlineRoom
{
    public readonly PeerGroup Peers = new();
    public IReadOnlyList<World> Worlds => Peers.Worlds;

    public OnlineRoom(string mode, int players, ServiceOptions? service = null)
    {
        var network = new InProcessNetwork(() => Peers.Now, GameServiceRules.Apply(service ?? new ServiceOptions()));
        Peers.StepService = network.Step;
        for (int i = 0; i < players; i++)
        {
            var w = new World(new WorldOptions { Seed = 7 + i, Label = "p" + (i + 1) });
            NetworkModule.Install(w, new NetworkSettings { LinkFactory = network.LinkFactory() });
            GameContent.Register(w);
            GameContent.Start(w);
            // what was played is recorded for tests; a long run keeps only the last few
            AudioSystem.For(w).RecordCapacity = 64;
            Peers.Add(w);
        }
        Run(30);
        for (int i = 0; i < players; i++) Enter(Worlds[i], mode, players, create: i == 0);
    }

    private void Enter(World w, string mode, int players, bool create)
    {
        using (w.Enter()) Net.ConnectToRegion("0", "1.0");
        if (!RunUntil(() => { using var _ = w.Enter(); return Net.InLobby && Scenes.ActiveName == ConnectMenu.LobbyScene; }, 2000)) throw new InvalidOperationException("no lobby");
        Run(2);
        using (w.Enter())
        {
            var connect = ConnectMenu.instance!;
            if (create)
            {
                connect.gameMode = mode;
                connect.newRoomName = "Bench";
                connect.maxPlayersOptions = [players];
                connect.maxPlayers = 0;
                connect.CreateRoom();
            }
            else Net.JoinRoom("Bench: " + mode);
        }
        if (!RunUntil(() => { using var _ = w.Enter(); return Net.InRoom && RoomMultiplayerMenu.instance != null && Net.IsMessageQueueRunning; }, 3000))
            throw new InvalidOperationException(w.Label + " did not get into the room");
    }

    public void Run(int frames) => Peers.Step(frames);

    public bool RunUntil(Func<bool> done, int frames) => Peers.RunUntil(done, frames);
}
