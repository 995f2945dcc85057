using Platform;

namespace Game;

/// <summary>A link button: opens an address in the system browser (web addresses only, by the shell's rules).</summary>
public class LinkMobile : Behaviour
{
    public void moreGames(string url) => AppShell.OpenUrl(url);
}
