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

    protected override void OnStarted()
    {
        var button = GetComponent<MenuButton>();
        bool last = m_PrefsHandler.HasKey(LastModeKey) && m_PrefsHandler.GetString(LastModeKey, "") == ModeToSet;
        if (button != null) button.SetSelectedOnStart = last;
        if (last) OnClick();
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
