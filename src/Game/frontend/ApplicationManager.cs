using Platform;

namespace Game;

/// <summary>The quit button.</summary>
public class ApplicationManager : Behaviour
{
    public void Quit() => AppShell.Quit();
}
