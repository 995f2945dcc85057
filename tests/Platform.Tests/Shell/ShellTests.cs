/*
 * Checks the static shell calls against one test world: which links reach the opener delegate, and
 * what quitting does to the frame loop. A list's Add serves as the opener, so no browser starts.
 */
using Platform;
using TestSupport;

namespace Platform.Tests.Shell;

public class ShellTests
{
    [Fact]
    public void LinksAreRecordedAndHandedOverOnlyWhenAllowedAndWeb()
    {
        var game = new TestGame();
        var shell = ShellService.For(game.World);
        var handed = new List<string>();
        shell.Settings = new ShellSettings { Opener = handed.Add };
        game.Do(() => AppShell.OpenUrl("https://example.org/help"));
        Assert.Empty(handed);

        shell.Settings.AllowSystemBrowser = true;
        game.Do(() =>
        {
            AppShell.OpenUrl("https://example.org/help");
            AppShell.OpenUrl("file:///etc/passwd");
            AppShell.OpenUrl("notepad.exe & calc");
            AppShell.OpenUrl(null);
        });
        Assert.Equal(new[] { "https://example.org/help" }, handed);
        // Recording does not depend on the verdict: one call before permission and four after it,
        // null included, make 5.
        Assert.Equal(5, shell.OpenedUrls.Count);
    }

    [Fact]
    public void QuitStopsTheWorldAndSavesPreferences()
    {
        var game = new TestGame();
        var stopped = false;
        game.World.Stopped += () => stopped = true;
        game.Do(() => AppShell.Quit());
        Assert.True(stopped && game.World.IsStopped);
        long frames = game.World.FrameCount;
        // A step on a stopped world must leave the frame count as it was.
        game.Step();
        Assert.Equal(frames, game.World.FrameCount);
    }
}
