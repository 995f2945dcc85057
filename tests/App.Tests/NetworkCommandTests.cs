/*
 * Runs the networking commands, and the option checks of the play command, by handing them an
 * argument list and a writer, then judges them by exit code and printed text: 0 for a finished
 * run, 2 for refused options. Most serve tests stop the server through a cancellation token; one
 * stops it by signal through SignalledRuns. Port 0 lets the system choose a free port, so the test
 * that connects peers must first read the number back from the output.
 */
using NetProtocol;
using NetService;
using TestSupport;

namespace App.Tests;

public class NetworkCommandTests
{
    [Fact]
    public void BotsFillTheirRoomsAndLoseNoRemoteCallsOverLoopbackUdp()
    {
        var output = new StringWriter();
        int rc = BotsCommand.Run(["--clients", "4", "--rooms", "2", "--seconds", "1", "--self-host"], output);
        var text = output.ToString();
        Assert.True(rc == 0, text);
        Assert.Contains("4/4 bots in rooms", text);
        // The back-reference ties the two counts together: "expected 12, arrived 12, lost 0"
        // matches, while "expected 12, arrived 11" does not.
        Assert.Matches(@"calls: expected (\d+), arrived \1, lost 0", text);
        // Streams are held to less than calls: both counts must be above zero, but they are not
        // compared with each other.
        Assert.Matches(@"streams: sent [1-9]\d*, arrived [1-9]\d*", text);
    }

    [Fact]
    public void ServeListensOnLoopbackUntilStoppedAndReportsItsStats()
    {
        var output = new StringWriter();
        // The timer is what ends this run: Run blocks the test until the token fires, so the
        // output is read only after the server has returned.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        int rc = ServeCommand.Run(["--port", "0"], output, cancel.Token);
        var text = output.ToString();
        Assert.Equal(0, rc);
        Assert.Contains("serving the networking service on udp 127.0.0.1:", text);
        // The text stops before any plural ending, so it fits both "1 transport" and a larger
        // count.
        Assert.Contains($"({UdpServiceHost.DefaultTransports} transport", text);
        Assert.Contains("stopped; connections 0, rooms 0", text);
    }

    [Fact]
    public async Task ServeTakesFromAMemberOnlyRaisesOfOneOfTheTeamScoresAndNoOtherChangeOfTheRoomsTable()
    {
        var output = new StringWriter();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var serving = Task.Run(() => ServeCommand.Run(["--port", "0"], output, cancel.Token));
        string Text() { lock (output) return output.ToString(); }
        // Gives 0 until the listening line is printed. A bound port is never 0, so a positive
        // value also tells that the server is up.
        int Port() => System.Text.RegularExpressions.Regex.Match(Text(), @"udp 127\.0\.0\.1:(\d+)") is { Success: true } m ? int.Parse(m.Groups[1].Value) : 0;
        Assert.True(UdpPeer.Until(() => Port() > 0, UdpPeer.Patience), Text());
        int port = Port();
        var (a, b) = (new UdpPeer(port, "a"), new UdpPeer(port, "b"));
        Assert.True(UdpPeer.Until(() => a.Has<JoinedLobbyMessage>() && b.Has<JoinedLobbyMessage>(), UdpPeer.Patience, a, b));
        // The first peer creates the room and is its master, which leaves the second as the plain
        // member whose rights are tested. The score starts at 0.
        a.Send(new CreateRoomMessage("R", new RoomOptionsData(4, true, true, new PropertyTable { ["Team1Score"] = 0 }, [])));
        Assert.True(UdpPeer.Until(() => a.Has<JoinedRoomMessage>(), UdpPeer.Patience, a));
        b.Send(new JoinRoomMessage("R"));
        Assert.True(UdpPeer.Until(() => b.Has<JoinedRoomMessage>(), UdpPeer.Patience, b));
        // Both raises go out before any wait, the refused one first. Waiting for the accepted
        // raise is therefore enough: by then the refusal must have arrived too, and Single proves
        // there was one of each.
        b.Send(new RaisePropertyMessage("Team1Score", 1000));
        b.Send(new RaisePropertyMessage("Team1Score", 1));
        Assert.True(UdpPeer.Until(() => b.Has<PropertyRaisedMessage>(), UdpPeer.Patience, a, b));
        Assert.Equal(MessageKind.RaiseProperty, b.Received.OfType<OperationFailedMessage>().Single().Operation);
        Assert.Equal(1, b.Received.OfType<PropertyRaisedMessage>().Single().Value);
        // the rest of the room's table is the master's: a member's change of the mode is refused
        b.Send(new SetPropertiesMessage(0, new PropertyTable { ["GameMode"] = "DM" }));
        // Filters by operation because the earlier refusal of the raise is an
        // OperationFailedMessage as well and would satisfy a plain check at once.
        Assert.True(UdpPeer.Until(() => b.Received.OfType<OperationFailedMessage>().Any(o => o.Operation == MessageKind.SetProperties), UdpPeer.Patience, a, b));
        Assert.DoesNotContain(a.Received.OfType<PropertiesChangedMessage>(), p => p.Properties.ContainsKey("GameMode"));
        // The peers are still connected when the server is told to stop, so this also shows that
        // open connections do not keep it from returning 0.
        cancel.Cancel();
        Assert.Equal(0, await serving);
        a.Link.Close();
        b.Link.Close();
    }

    [Fact]
    public async Task ServeStopsCleanlyOnSigtermWithItsLastStats()
    {
        // SIGTERM is a Unix signal; on Windows the test returns early and counts as passed, not as
        // skipped.
        if (OperatingSystem.IsWindows()) return;
        var (exitCode, text) = await SignalledRuns.TerminatedAfter("serving the networking service", "serve", "--port", "0");
        Assert.Equal(0, exitCode);
        Assert.Contains("stopped; connections 0, rooms 0", text);
    }

    [Fact]
    public void ServeOpensAsManyTransportsAsAskedWhereThePortCanBeShared()
    {
        var output = new StringWriter();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        int rc = ServeCommand.Run(["--port", "0", "--transports", "3"], output, cancel.Token);
        Assert.Equal(0, rc);
        // Asking for three must succeed on either kind of platform: where the port cannot be
        // shared, the server runs with one transport and still returns 0.
        Assert.Contains(UdpServiceHost.CanSharePort ? "(3 transports)" : "(1 transport)", output.ToString());
    }

    /// <summary>
    /// Each row has one bad option: a value that does not parse, a number below or above the range,
    /// an unknown name, or an option the command lacks. The usage line must name the command that
    /// was called.
    /// </summary>
    [Theory]
    [InlineData("serve", "--port", "x")]
    [InlineData("bots", "--clients", "0")]
    [InlineData("bots", "--server", "nowhere")]
    [InlineData("serve", "--bind", "somewhere")]
    [InlineData("serve", "--transports", "0")]
    [InlineData("play", "--seconds", "-1")]
    [InlineData("play", "--clients", "13")]
    [InlineData("play", "--mode", "Deathmatch")]
    [InlineData("play", "--colour", "red")]
    public void BadOptionsAreRefusedWithUsage(string command, string option, string value)
    {
        var output = new StringWriter();
        int rc = FpsCommandLine.Invoke([command, option, value], output);
        Assert.Equal(2, rc);
        Assert.Contains("usage: fps " + command, output.ToString());
    }

    [Theory]
    [InlineData("--offline --clients 2", "--clients cannot be more than 1")]
    [InlineData("--campaign --clients 3", "--clients cannot be more than 1")]
    [InlineData("--offline --seconds 5", "--seconds is for the online match")]
    [InlineData("--campaign --mode TDM", "--mode cannot be given with it")]
    [InlineData("--offline --profile somewhere", "--profile is for --campaign and the online run")]
    [InlineData("--mode", "Required argument missing for option: '--mode'")] // not a crash in the checks above
    [InlineData("--offline --mode", "Required argument missing for option: '--mode'")]
    public void PlayRefusesWhatTheRunCouldNotShowAndSaysWhy(string args, string reason)
    {
        var output = new StringWriter();
        // Splitting turns "--mode" into a single argument with no value after it, which is the
        // case the last rows need.
        Assert.Equal(2, PlayCommand.Run(args.Split(' '), output));
        Assert.Contains(reason, output.ToString());
        // The scripted player's button pushes print "presses", so its absence shows the refusal
        // came before play began.
        Assert.DoesNotContain("presses", output.ToString());
    }

    [Fact]
    public void BareOptionsPlayAndHelpListsEveryCommand()
    {
        var help = new StringWriter();
        Assert.Equal(0, FpsCommandLine.Invoke(["--help"], help));
        foreach (var command in new[] { "play", "serve", "bots", "accounts" }) Assert.Contains(command, help.ToString());

        var playHelp = new StringWriter();
        // No command is named here, so the options must be routed to play, whose help lists
        // --clients.
        Assert.Equal(0, FpsCommandLine.Invoke(["--seed", "2", "--help"], playHelp));
        Assert.Contains("--clients", playHelp.ToString());
    }
}
