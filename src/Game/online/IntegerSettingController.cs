using Platform;

namespace Game;

public enum SettingType { RoundTime = 0, MaxPlayers = 1 }

/// <summary>
/// A number stepper of the create-room screen: the round time or the room size, kept as an index
/// into the connection object's option lists. The room size follows the mode: "Survival" and
/// "YouVsBots" rooms start at 4 players and go up to 6, the other modes start at 8 and go up to 12.
/// </summary>
public class IntegerSettingController : Behaviour
{
    private const int FourPlayers = 1, SixPlayers = 2, EightPlayers = 3;

    public SettingType type;
    /// <summary>The number shown.</summary>
    public Text? text;
    public string? lastGameMode;

    private static ConnectMenu Menu => ConnectMenu.instance.OrThrow("no connection object");

    private static bool IsSmallRoomMode(string? mode) => mode is GameModes.Survival or GameModes.YouVsBots;
    private static bool IsVersusMode(string? mode) => mode is GameModes.TDM or GameModes.DM or GameModes.GunGame;

    public void Feed()
    {
        var menu = Menu;
        if (type == SettingType.RoundTime)
        {
            Show(menu.timeOptions[menu.roundDuration]);
            return;
        }
        if (menu.maxPlayers >= menu.maxPlayersOptions.Count)
        {
            // after a match it may still hold the room's player count
            int i = menu.maxPlayersOptions.IndexOf(menu.maxPlayers);
            menu.maxPlayers = i >= 0 ? i : EightPlayers;
        }
        Show(menu.maxPlayersOptions[menu.maxPlayers]);
    }

    private void Show(int value)
    {
        if (text != null) text.text = value.ToString();
    }

    public void Next()
    {
        var menu = Menu;
        if (type == SettingType.RoundTime)
        {
            if (menu.roundDuration < menu.timeOptions.Count - 1) menu.roundDuration++;
        }
        else if (IsSmallRoomMode(menu.gameMode))
        {
            if (menu.maxPlayers + 1 <= EightPlayers) menu.maxPlayers++;
        }
        else if (menu.maxPlayers < menu.maxPlayersOptions.Count - 1) menu.maxPlayers++;
        Feed();
    }

    public void Previous()
    {
        var menu = Menu;
        if (type == SettingType.RoundTime) { if (menu.roundDuration > 0) menu.roundDuration--; }
        else if (menu.maxPlayers > 0) menu.maxPlayers--;
        Feed();
    }

    protected override void OnFrame()
    {
        if (type != SettingType.MaxPlayers) return;
        var menu = Menu;
        var mode = menu.gameMode;
        bool changed = mode != lastGameMode;
        if (changed && IsSmallRoomMode(mode))
        {
            menu.maxPlayers = FourPlayers;
            Feed();
        }
        else if (changed && IsVersusMode(mode) && !IsVersusMode(lastGameMode))
        {
            menu.maxPlayers = EightPlayers;
            Feed();
        }
        else if (changed && mode == GameModes.FindObject)
        {
            menu.maxPlayers = EightPlayers;
            Feed();
        }
        if (IsSmallRoomMode(mode))
            while (menu.maxPlayers > SixPlayers) Previous();
        lastGameMode = mode;
    }
}
