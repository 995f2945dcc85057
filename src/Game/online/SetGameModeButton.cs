using Platform;

namespace Game;

/// <summary>A mode button of the lobby: it sets the mode of the next room and shows that mode's option groups.</summary>
public class SetGameModeButton : Behaviour
{
    public const string LastModeKey = "LastMpMode";

    public string ModeToSet = GameModes.TDM;

    // Option groups shown per mode, in the order MaxAiOption, MaxAiOption2, MaxAiOption3, RoundTime,
    // ObjectFind, TdmKillNumber, DmKilNumber, BotKillNumber; the round time is hidden in every mode.
    private static bool[]? GroupsFor(string mode) => mode switch
    {
        GameModes.GunGame => [false, false, true, false, false, false, false, false],
        GameModes.FindObject => [false, true, false, false, true, false, false, false],
        GameModes.DM => [false, true, false, false, false, false, true, false],
        GameModes.TDM => [false, true, false, false, false, true, false, false],
        GameModes.Survival => [true, false, false, false, false, false, false, false],
        GameModes.YouVsBots => [false, false, true, false, false, false, false, true],
        _ => null,
    };

    private bool IsLastMode => m_PrefsHandler.HasKey(LastModeKey) && m_PrefsHandler.GetString(LastModeKey, "") == ModeToSet;

    // The menu button reads its flag when it starts, so it is set (or cleared) before any start.
    protected override void OnCreated()
    {
        var button = GetComponent<MenuButton>();
        if (button != null) button.SetSelectedOnStart = IsLastMode;
    }

    protected override void OnStarted()
    {
        if (IsLastMode) OnClick();
    }

    /// <summary>The button's click.</summary>
    public void OnClick()
    {
        if (ConnectMenu.instance != null) ConnectMenu.instance.gameMode = ModeToSet;
        var lobby = LobbyInterface.instance;
        var shown = GroupsFor(ModeToSet);
        if (lobby != null && shown is not null)
        {
            GameObject?[] groups =
            [
                lobby.MaxAiOption, lobby.MaxAiOption2, lobby.MaxAiOption3, lobby.RoundTime != null ? lobby.RoundTime.gameObject : null,
                lobby.ObjectFind, lobby.TdmKillNumber, lobby.DmKilNumber, lobby.BotKillNumber,
            ];
            for (int i = 0; i < groups.Length; i++)
                if (groups[i] != null) groups[i]!.SetActive(shown[i]);
        }
        m_PrefsHandler.SetString(LastModeKey, ModeToSet);
    }
}
