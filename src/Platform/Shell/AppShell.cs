using System.Diagnostics;

namespace Platform;

/// <summary>What the program tells the game about where it runs.</summary>
public sealed class ShellSettings
{
    public string ProductName { get; set; } = "fps";
    /// <summary>Hand links to the desktop's opener (off by default: links are only recorded).</summary>
    public bool AllowSystemBrowser { get; set; }
    /// <summary>The build flavour: this build is the mobile one.</summary>
    public bool IsMobileBuild { get; set; } = true;
    public bool InternetReachable { get; set; } = true;
    /// <summary>Replaces the system opener (tests).</summary>
    public Action<string>? Opener { get; set; }
}

/// <summary>
/// The application around the game of one world: its name and flavour, links opened in the system
/// browser (always recorded; handed to the system's opener only when the settings allow it and the link
/// is http or https), and quitting, which stops the world.
/// </summary>
public sealed class ShellService
{
    private readonly World world;
    private readonly List<string> opened = new();

    private ShellService(World world) => this.world = world;

    public static ShellService For(World world) =>
        PlatformService.Of(world, w => new ShellService(w));

    public ShellSettings Settings { get; set; } = new();
    public IReadOnlyList<string> OpenedUrls => opened;
    public bool QuitRequested { get; private set; }

    /// <summary>Opens a link in the system browser and returns at once.</summary>
    public void OpenUrl(string? url)
    {
        url ??= "";
        opened.Add(url);
        world.Log.Info($"open link {url}");
        if (!Settings.AllowSystemBrowser) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            world.Log.Warning($"not handing \"{url}\" to the system: only web links are opened");
            return;
        }
        try
        {
            if (Settings.Opener is { } open) open(uri.AbsoluteUri);
            else Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e) { world.Log.Warning($"could not open {uri.AbsoluteUri}: {e.Message}"); }
    }

    /// <summary>Quits the application: the world stops (preferences are saved, the network shut down).</summary>
    public void Quit()
    {
        QuitRequested = true;
        world.Log.Info("application quit");
        world.Stop();
    }
}

/// <summary>The current world's application shell.</summary>
public static class AppShell
{
    private static ShellService S => ShellService.For(World.Current);
    public static string ProductName => S.Settings.ProductName;
    public static bool IsMobileBuild => S.Settings.IsMobileBuild;
    public static bool InternetReachable => S.Settings.InternetReachable;
    public static void OpenUrl(string? url) => S.OpenUrl(url);
    public static void Quit() => S.Quit();
}
