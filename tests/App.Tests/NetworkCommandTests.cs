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
        Assert.Matches(@"calls: expected (\d+), arrived \1, lost 0", text);
        Assert.Matches(@"streams: sent [1-9]\d*, arrived [1-9]\d*", text);
    }

    [Fact]
    public void ServeListensOnLoopbackUntilStoppedAndReportsItsStats()
    {
        var output = new StringWriter();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        int rc = ServeCommand.Run(["--port", "0"], output, cancel.Token);
        var text = output.ToString();
        Assert.Equal(0, rc);
        Assert.Contains("serving the networking service on udp 127.0.0.1:", text);
        Assert.Contains("stopped; connections 0, rooms 0", text);
    }

    [Theory]
    [InlineData("serve", "--port", "x")]
    [InlineData("bots", "--clients", "0")]
    [InlineData("bots", "--server", "nowhere")]
    public void BadOptionsAreRefusedWithUsage(string command, string option, string value)
    {
        var output = new StringWriter();
        int rc = command == "serve" ? ServeCommand.Run([option, value], output) : BotsCommand.Run([option, value], output);
        Assert.Equal(2, rc);
        Assert.Contains("usage: fps " + command, output.ToString());
    }
}
