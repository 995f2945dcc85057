using Platform;

namespace Game;

/// <summary>The lobby panel of the scene "Main": its create-room fields, steppers and option groups.</summary>
public class LobbyInterface : Behaviour
{
    public static LobbyInterface? instance { get => WorldStatics.Get<LobbyInterface>(typeof(LobbyInterface)); set => WorldStatics.Set(typeof(LobbyInterface), value); }

    /// <summary>The create screen's room-name and password fields.</summary>
    public InputField? MatchName, MatchPassword;
    public bool isEnteringPassword;
    public IntegerSettingController? RoundTime, MaxPlayers;
    public GameObject? MaxAiOption, MaxAiOption2, MaxAiOption3, ObjectFind, TdmKillNumber, DmKilNumber, BotKillNumber;
    /// <summary>The settings screen's sensitivity slider.</summary>
    public Slider? Sensitivity;
    /// <summary>The settings screen's quality label.</summary>
    public Text? QualityLevel;
    // The profile block and the ranking list the account client and the statistics panel write.
    public InputField? PlayerNameField;
    public Slider? ExperienceBar;
    public Text? Level, Rank;
    public Image? RankSprite;
    /// <summary>The players screen's panel: its first child shows the ranking, its second the guest notice.</summary>
    public GameObject? Players;
    /// <summary>The last ranking handed over by the account client.</summary>
    public LeaderboardAccount[] ranking = Array.Empty<LeaderboardAccount>();
    public int currentScreen = -2;
    public int feeds;

    protected override void OnCreated() => instance = this;

    public void Feed()
    {
        feeds++;
        if (Stats.i != null) Stats.i!.Feed();
    }

    public void FeedRanking(LeaderboardAccount[] accounts) => ranking = accounts;

    public void SetScreen(int i)
    {
        if (i < -1 || i > 7) return;
        currentScreen = i;
    }
}
