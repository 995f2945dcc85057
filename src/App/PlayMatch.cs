using System.Numerics;
using Content;
using Game;
using NetService;
using Platform;
using Platform.Networking;
using static App.PlayText;

namespace App;

/// <summary>
/// The player in the map: N headless game copies on one embedded service, stepped together frame by
/// frame. Each presses "Quick Play" in turn and so joins the first one's room, is spawned into a team,
/// walks a short scripted route (forward, strafe, jump, crouch and back up), and at the end tells where
/// it spawned, how far it moved, that its HUD is up, and where it sees each of the others.
/// </summary>
public sealed class PlayMatch
{
    /// <summary>Farther than this between a copy and its owner counts as not following the stream.</summary>
    public const float FollowTolerance = 0.5f;
    /// <summary>The route has to carry the player at least this far.</summary>
    public const float MinimumWalk = 1f;

    /// <summary>Forward, strafe right, a jump, crouch, crouch-walk, stand up: frames at 60 per second.</summary>
    public const string Route = "press w; wait 45; release w; press d; wait 30; release d; tap space; wait 40; tap c; wait 20; press w; wait 30; release w; tap c; wait 30";

    private readonly PeerGroup _peers = new();
    private readonly TextWriter _output;
    private readonly InProcessNetwork _service;
    private readonly int _seed;
    /// <summary>The copies the stages play; a late joiner steps with them but is not one of them.</summary>
    private readonly List<World> _copies = [];

    public IReadOnlyList<World> Worlds => _copies;

    /// <summary>What a copy made during the run gets before it starts, as the first ones got it (the run's web services).</summary>
    public Action<World>? PrepareLateJoiner { get; set; }
    private readonly Dictionary<World, ScriptedPlayer> _players = [];

    /// <summary>The one scripted player at the copy's keyboard, mouse and screen.</summary>
    public ScriptedPlayer PlayerAt(World w) => _players[w];
    /// <summary>The player object each copy walked its route with, and where it set out from.</summary>
    private readonly Dictionary<World, (GameObject player, Vector3 from)> _walks = [];
    private readonly List<InputScript> _routes = [];
    /// <summary>
    /// Where each copy first showed each other player's body (a body made again after a death starts afresh), to tell
    /// how far it saw it move: a copy shows the body where it was made until its owner's first update.
    /// </summary>
    private readonly Dictionary<(World, string), (PlayerNetworkController copy, Vector3 at)> _copyStart = [];

    /// <param name="throughFrontEnd">the copies start at start-up (<see cref="PlayFrontEnd"/> takes them to the lobby); else straight in the lobby</param>
    /// <param name="firstPrefs">the first copy's preferences (a profile's); null: in memory, as the other copies' always are</param>
    /// <param name="stop">a signal that ends the run at its next frame (<see cref="StopSignals.ThrowIfStopped"/>); null: none</param>
    public PlayMatch(int clients, int seed, TextWriter output, bool throughFrontEnd = false, IPreferenceStore? firstPrefs = null, StopSignals? stop = null)
    {
        _output = output;
        _seed = seed;
        var service = _service = new InProcessNetwork(() => _peers.Now, GameServiceRules.Apply(new ServiceOptions()));
        // every frame of the run, not only the account stages', hands the services' replies over at a frame
        // that does not depend on the machine's load: the same seed tells the same story
        _peers.StepService = () =>
        {
            // every frame of every stage comes through here, between two frames of the copies
            stop?.ThrowIfStopped();
            foreach (var w in _peers.Worlds) PlayAccounts.AwaitReplies(w);
            service.Step();
            WatchCopies();
            Guns.Watch(_players.Keys);
        };
        for (int i = 0; i < clients; i++)
            // one copy prints what its components log; with several, the rest stay quiet but for the summary
            _copies.Add(AddCopy(new WorldOptions { Seed = seed + i, EchoLog = i == 0 ? output : null, Label = clients == 1 ? "world" : "p" + (i + 1), Prefs = i == 0 ? firstPrefs : null },
                start: !throughFrontEnd));
    }

    /// <summary>A game copy on the run's service, stepped with the others, with its scripted player.</summary>
    /// <param name="start">it starts straight in the lobby; else the front end's screens start it</param>
    /// <param name="prepare">runs once its content is registered, before it starts</param>
    private World AddCopy(WorldOptions options, bool start, Action<World>? prepare = null)
    {
        var world = new World(options);
        NetworkModule.Install(world, new NetworkSettings { LinkFactory = _service.LinkFactory() });
        GameContent.Register(world);
        prepare?.Invoke(world);
        if (start) GameContent.Start(world);
        _peers.Add(world);
        _players[world] = new ScriptedPlayer(world);
        return world;
    }

    /// <summary>
    /// A new copy joins the running room: started straight in the lobby (a guest, without the front end's
    /// screens), it waits until the room browser lists the room and presses quick play. It steps with the
    /// others but is none of <see cref="Worlds"/>; <see cref="Quit"/> takes it out again. Null when it did
    /// not reach the room's map.
    /// </summary>
    public World? JoinLate(float maxSeconds, string? mode)
    {
        int index = _peers.Worlds.Count;
        var world = AddCopy(new WorldOptions { Seed = _seed + index, Label = "p" + (index + 1) }, start: true, PrepareLateJoiner);
        _output.WriteLine($"{Who(world)}: joins the running room late");
        RunUntil(() => ListsARoom(world), maxSeconds);
        return QuickPlay(world, maxSeconds, mode) ? world : null;
    }

    /// <summary>The copy's player quits the game: its copy stops (the service sees it leave) and steps no more.</summary>
    public void Quit(World w)
    {
        _output.WriteLine($"{Who(w)}: quits the game");
        w.Stop();
        _players.Remove(w);
        // the others see the player go before the run goes on
        RunFor(0.5f);
    }

    /// <summary>Whether the copy's lobby lists a room to join.</summary>
    public static bool ListsARoom(World w)
    {
        using var _ = w.Enter();
        var menu = ConnectMenu.instance;
        return menu != null && menu.allRooms.Length > 0;
    }

    private World First => Worlds[0];

    public void Step() => _peers.Step();

    public void RunFor(float seconds) => _peers.RunFor(seconds);

    public bool RunUntil(Func<bool> done, float maxSeconds) => _peers.RunUntil(done, maxSeconds);

    /// <summary>
    /// The player limit the first copy picks among the lobby's choices before it makes the room, so that
    /// every copy gets into it: the lobby's own when the copies fit, else the smallest that holds them all.
    /// </summary>
    /// <param name="lateJoiners">copies that join the room later in the run, which it has to hold too</param>
    public void ChooseRoomSize(int lateJoiners = 0)
    {
        using var _ = First.Enter();
        if (ConnectMenu.instance.OrNull() is not { } connect || connect.maxPlayersOptions.Count == 0) return;
        int players = Worlds.Count + lateJoiners;
        if (connect.maxPlayersOptions[Math.Clamp(connect.maxPlayers, 0, connect.maxPlayersOptions.Count - 1)] >= players) return;
        int fits = connect.maxPlayersOptions.FindIndex(n => n >= players);
        connect.maxPlayers = fits >= 0 ? fits : connect.maxPlayersOptions.Count - 1;
    }

    /// <summary>Quick play from the lobby for one copy, until it is in the room's map with its match manager running.</summary>
    public bool QuickPlay(World w, float maxSeconds, string? mode = null)
    {
        // the lobby's mode choice: a room quick play has to make is made in it
        if (mode is not null)
            using (w.Enter())
                if (ConnectMenu.instance.OrNull() is { } connect) connect.gameMode = mode;
        _output.WriteLine($"{Who(w)}: presses \"{LobbyScene.QuickPlayLabel}\" in \"{w.Scenes.ActiveSceneName}\"");
        if (!PlayerAt(w).PressButton(LobbyScene.QuickPlayLabel)) _output.WriteLine($"{Who(w)}: the button is not there or does not answer");
        float start = (float)_peers.Now;
        bool reached = RunUntil(() => GameContent.InRoomMap(w), maxSeconds);
        if (reached) _output.WriteLine($"{Who(w)}: in \"{w.Scenes.ActiveSceneName}\" after {Format(_peers.Now - start)} s");
        return reached;
    }

    /// <summary>
    /// Every copy's player joins a team with the pause menu's team buttons, which the map opens on (the copies
    /// take the two teams in turn), and starts its route.
    /// </summary>
    public void SpawnAndWalk()
    {
        // a moment in the map first, as a player looks at the team screen before choosing
        RunFor(0.5f);
        for (int i = 0; i < Worlds.Count; i++)
        {
            var w = Worlds[i];
            var button = i % 2 == 0 ? MatchMenus.Team1Label : MatchMenus.Team2Label;
            _output.WriteLine($"{Who(w)}: presses \"{button}\" in the pause menu");
            if (!PlayerAt(w).PressButton(button))
                // in "Survival" the first wave's respawn brings in every player who has none, before it chose or not
                _output.WriteLine(InWorld.Do(w, () => RoomMultiplayerMenu.instance!.Player != null)
                    ? $"{Who(w)}: the menu is gone: the wave's respawn has brought its player in already"
                    : $"{Who(w)}: the button is not there or does not answer");
            using var _ = w.Enter();
            var match = RoomMultiplayerMenu.instance!;
            var team = RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName);
            if (match.Player.OrNull() is { } player)
            {
                _output.WriteLine($"{Who(w)}: spawned as \"{player.name}\" on team {team} at {Format(player.transform.position)}; walks forward, strafes, jumps, crouches, crouch-walks and stands up");
                StartRoute(w, player);
                // the second team's button puts the find-object hint up, once
                var hint = AiSpawner.Instance.OrNull()?.findObjectModeUI.OrNull();
                if (match.gameMode == GameModes.FindObject && hint != null && hint.activeInHierarchy)
                    _output.WriteLine($"{Who(w)}: the screen reads {string.Join(", ", hint.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy && t.PlainText.Length > 0).Select(t => $"\"{t.PlainText}\""))}");
            }
            else _output.WriteLine($"{Who(w)}: was not spawned");
            // the next player's copy of this one arrives before it picks its point, so it picks a free one
            if (i < Worlds.Count - 1) RunFor(0.1f);
        }
    }

    /// <summary>Farther than this from where it spawned, a player has been thrown: the whole map is 60 m across.</summary>
    public const float ThrownDistance = 150;
    /// <summary>Each copy's player of the moment and where it spawned.</summary>
    private readonly Dictionary<World, (GameObject player, Vector3 spawn)> _lives = [];
    /// <summary>The bodies told of as thrown, by the copy that shows them and their player's name.</summary>
    private readonly HashSet<(World, string)> _thrown = [];

    /// <summary>The shots of every copy's guns that reached an opponent, and whether they registered.</summary>
    public GunHits Guns { get; } = new();

    /// <summary>
    /// Whether no copy, a late joiner too, showed a player (its own or another's) <see cref="ThrownDistance"/> or
    /// farther from where it first showed that body, at any frame of the run.
    /// </summary>
    public bool NobodyThrown => _thrown.Count == 0;

    /// <summary>
    /// Between two frames, in each copy that plays (a late joiner too, until it quits): notes where it first shows
    /// each body of the others, and tells of its own player and of each of those bodies when it has come too far
    /// from there (once).
    /// </summary>
    private void WatchCopies()
    {
        foreach (var w in _players.Keys)
        {
            using var _ = w.Enter();
            WatchThrow(w);
            foreach (var copy in FindCopies())
            {
                if (copy.networkView!.Owner is not { } owner) continue;
                var key = (w, owner.NickName);
                if (!_copyStart.TryGetValue(key, out var seen) || !ReferenceEquals(seen.copy, copy)) _copyStart[key] = seen = (copy, copy.transform.position);
                Thrown(w, owner.NickName, $"shows {owner.NickName}", seen.at, copy.transform.position);
            }
        }
    }

    private void WatchThrow(World w)
    {
        if (RoomMultiplayerMenu.instance.OrNull()?.Player.OrNull() is not { } player) return;
        var at = player.transform.position;
        if (!_lives.TryGetValue(w, out var life) || !ReferenceEquals(life.player, player))
        {
            _lives[w] = (player, at);
            return;
        }
        Thrown(w, Net.NickName, "its player is", life.spawn, at);
    }

    /// <summary>Tells of the body once, when it is <see cref="ThrownDistance"/> or farther from where the copy first showed it.</summary>
    private void Thrown(World w, string nick, string what, Vector3 from, Vector3 at)
    {
        float distance = Vector3.Distance(from, at);
        if (distance < ThrownDistance || !_thrown.Add((w, nick))) return;
        _output.WriteLine($"{Who(w)}: {what} {Format(distance)} m from where it {(nick == Net.NickName ? "spawned" : "first showed it")} at {Format(from)}, at {Format(at)}: thrown");
    }

    /// <summary>The copy's player starts the route from where it stands.</summary>
    private void StartRoute(World w, GameObject player)
    {
        _walks[w] = (player, player.transform.position);
        _routes.Add(InputScript.Attach(w).Parse(Route));
    }

    /// <summary>Waits until each copy shows the others.</summary>
    public void NoteCopies() => RunUntil(() => CopiesArrived(null), 2f);

    /// <summary>Whether every copy shows a copy of each other player (of each of the walkers, when given).</summary>
    private bool CopiesArrived(IReadOnlyCollection<string>? walkers) => Worlds.All(w =>
    {
        using var _ = w.Enter();
        int expected = walkers is null ? Worlds.Count - 1 : walkers.Count - (walkers.Contains(Net.NickName) ? 1 : 0);
        return FindCopies().Count(c => Among(c, walkers)) == expected;
    });

    private static bool Among(PlayerNetworkController copy, IReadOnlyCollection<string>? walkers) =>
        walkers is null || (copy.networkView!.Owner is { } owner && walkers.Contains(owner.NickName));

    /// <summary>Whether the copy's player is still the one that set out on the route.</summary>
    private bool StillWalking(World w)
    {
        using var _ = w.Enter();
        var player = RoomMultiplayerMenu.instance.OrNull()?.Player;
        return _walks.TryGetValue(w, out var walk) && player != null && ReferenceEquals(player, walk.player);
    }

    /// <summary>
    /// A player killed on its route (the bots hunt from the start in "YouVsBots") waits for its countdown, as a
    /// player does, and walks the route again from where it comes back, so that the summary tells of a walk
    /// that every copy saw; this goes on, frame by frame, until every player has walked its route in the life
    /// it has, or the seconds are up (then one still dead has no player for the summary).
    /// </summary>
    public void WalkAgainAfterDeaths()
    {
        var waiting = new HashSet<World>();
        var unnoted = new HashSet<World>();
        bool anyKilled = false;
        int settledFrames = 0;
        int frames = (int)MathF.Ceiling(WalkAgainSeconds / First.DefaultFrameSeconds);
        for (int frame = 0; frame < frames; frame++)
        {
            foreach (var w in Worlds.Where(w => _walks.ContainsKey(w) && !StillWalking(w)))
            {
                using var _ = w.Enter();
                if (RoomMultiplayerMenu.instance.OrNull()?.Player.OrNull() is not { } player)
                {
                    if (waiting.Add(w)) _output.WriteLine($"{Who(w)}: its player was killed on the way; it waits for its countdown");
                    anyKilled = true;
                    continue;
                }
                waiting.Remove(w);
                _output.WriteLine($"{Who(w)}: back at {Format(player.transform.position)}; walks forward, strafes, jumps, crouches, crouch-walks and stands up again");
                StartRoute(w, player);
                unnoted.Add(w);
            }
            if (unnoted.Count > 0)
            {
                var nicks = unnoted.Select(w => InWorld.Do(w, () => Net.NickName)).ToList();
                if (CopiesArrived(nicks)) unnoted.Clear();
            }
            bool settled = waiting.Count == 0 && unnoted.Count == 0 && _routes.All(r => r.IsDone);
            settledFrames = settled ? settledFrames + 1 : 0;
            // the last steps of a route walked again reach the other peers before the summary
            if (settled && (!anyKilled || settledFrames * First.DefaultFrameSeconds >= 0.5f)) return;
            Step();
        }
        foreach (var w in waiting) _output.WriteLine($"{Who(w)}: did not come back within {Format(WalkAgainSeconds)} s");
    }

    /// <summary>Game seconds the players killed on their route have to come back and walk it again.</summary>
    private const float WalkAgainSeconds = 360;

    /// <summary>Sends every player but the ones who act in the next stage to the bench, out of their way.</summary>
    public void StandAside(params World[] acting)
    {
        int seat = 0;
        var places = new Dictionary<World, (Vector3, float)>();
        foreach (var w in Worlds)
            if (!acting.Contains(w) && InWorld.Do(w, () => ScriptedPlayer.Body() != null)) places[w] = (ScriptedPlayer.Bench(seat++), 90);
        GoTo(places);
        // the owners' new places reach the other peers before the stage begins
        RunFor(0.3f);
    }

    /// <summary>
    /// Every copy's player walks to its place at once and turns to its yaw, looking level; true when all
    /// of them stand there at rest within the seconds.
    /// </summary>
    public bool GoTo(IReadOnlyDictionary<World, (Vector3 at, float yaw)> places, float maxSeconds = 20)
    {
        var there = new HashSet<World>();
        bool All() => places.Keys.All(there.Contains);
        int frames = (int)MathF.Ceiling(maxSeconds / First.DefaultFrameSeconds);
        for (int frame = 0; frame < frames && !All(); frame++)
        {
            foreach (var (w, (at, yaw)) in places)
                using (w.Enter())
                {
                    var me = PlayerAt(w);
                    if (me.StandAt(at)) me.Face(yaw, 0);
                    if (me.StandsAt(at, yaw)) there.Add(w);
                    else there.Remove(w);
                }
            Step();
        }
        foreach (var w in places.Keys) PlayerAt(w).Stop();
        return All();
    }

    /// <summary>Lets every route end and the last stream updates arrive, however short the play was.</summary>
    public void FinishRoutes()
    {
        RunUntil(() => _routes.All(r => r.IsDone), 10f);
        RunFor(0.5f);
    }

    /// <summary>Prints each copy's player and its copies of the others; true when all of it is as it should be.</summary>
    public bool Summarise()
    {
        bool ok = true;
        var owners = new Dictionary<string, Vector3>();
        foreach (var w in Worlds)
        {
            using var _ = w.Enter();
            if (RoomMultiplayerMenu.instance.OrNull()?.Player.OrNull() is { } p) owners[Net.NickName] = p.transform.position;
        }
        foreach (var w in Worlds)
        {
            using var _ = w.Enter();
            var room = Net.CurrentRoom;
            if (!GameContent.InRoomMap(w) || room is null)
            {
                _output.WriteLine($"{Who(w)}: did not get into a room's map: scene \"{Scenes.ActiveName}\", {(Net.InRoom ? "in a room" : Net.IsConnected ? "connected, in no room" : "not connected")}");
                ok = false;
                continue;
            }
            if (w == First)
            {
                var props = room.CustomProperties;
                var players = string.Join(", ", Net.PlayerList.Select(p => p.NickName + (p.IsMasterClient ? " (master)" : "")));
                _output.WriteLine($"scene \"{Scenes.ActiveName}\"; room \"{room.Name}\": map {RoomProperties.ReadString(props, RoomProperties.MapName)}, " +
                    $"mode {RoomProperties.ReadString(props, RoomProperties.GameMode)}, {room.PlayerCount}/{room.MaxPlayers} players: {players}");
                if (ConnectMenu.instance.OrNull() is { } menu) _output.WriteLine("loadout: " + string.Join(", ", menu.Loadout.Select(x => x.Name)));
            }
            var match = RoomMultiplayerMenu.instance!;
            var player = match.Player;
            if (player == null || !_walks.TryGetValue(w, out var walk))
            {
                _output.WriteLine($"{Who(w)}: has no player in the map");
                ok = false;
                continue;
            }
            var (at, from) = (player.transform.position, walk.from);
            float moved = Vector3.Distance(new Vector3(from.X, 0, from.Z), new Vector3(at.X, 0, at.Z));
            var hud = IngameInterface.instance;
            bool hudUp = hud != null && hud.isActiveAndEnabled && hud.curScreen == -1 && !match.isPaused;
            _output.WriteLine($"{Who(w)}: spawned at {Format(from)}, now at {Format(at)}, moved {Format(moved)} m; HUD {(hudUp ? "up (play screen)" : "not up")}");
            ok &= moved >= MinimumWalk && hudUp;
            if (moved < MinimumWalk) _output.WriteLine($"{Who(w)}: the route carried the player less than {Format(MinimumWalk)} m");

            var seen = new List<string>();
            foreach (var copy in FindCopies())
            {
                var nick = copy.networkView!.Owner?.NickName ?? "?";
                var shown = copy.transform.position;
                bool follows = owners.TryGetValue(nick, out var real) && Vector3.Distance(real, shown) <= FollowTolerance;
                ok &= follows;
                float seenMoving = _copyStart.TryGetValue((w, nick), out var first) ? Vector3.Distance(first.at, shown) : 0;
                ok &= seenMoving >= MinimumWalk;
                var walked = $" (seen moving {Format(seenMoving)} m{(seenMoving < MinimumWalk ? $", less than {Format(MinimumWalk)} m" : "")})";
                seen.Add($"{nick} at {Format(shown)}{walked}{(follows ? "" : " (not where its owner is)")}");
            }
            if (Worlds.Count > 1)
            {
                _output.WriteLine($"{Who(w)}: sees {(seen.Count == 0 ? "nobody" : string.Join("; ", seen))}");
                ok &= seen.Count == Worlds.Count - 1;
                if (seen.Count != Worlds.Count - 1) _output.WriteLine($"{Who(w)}: sees {seen.Count} of the {Worlds.Count - 1} other players");
            }
        }
        return ok;
    }

    private static IEnumerable<PlayerNetworkController> FindCopies() =>
        World.Current.FindObjectsOfType<PlayerNetworkController>().Where(c => c.networkView.OrNull() is { IsMine: false });

    public void Stop()
    {
        foreach (var w in _peers.Worlds) w.Stop();
    }
}
