using Platform;

namespace Game;

/// <summary>Opens an address in the system browser, then quits the application.</summary>
public class OpenLinkAndQuit : Behaviour
{
    public void Open(string url)
    {
        AppShell.OpenUrl(url);
        AppShell.Quit();
    }
}
