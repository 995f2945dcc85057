namespace Game;

/// <summary>
/// Every preference key the game writes or reads. "Prefixed" keys go through <see cref="m_PrefsHandler"/>;
/// "raw" keys are used exactly as written in the engine's store. The meaning of a key stays with the
/// component that writes it; this table only keeps the spelling in one place.
/// </summary>
public static class PrefKeys
{
    // ---- settings (prefixed) ----
    /// <summary>float, the stored look sensitivity, 0.1..10.</summary>
    public const string Sensitivity = "sensitivity";
    /// <summary>int, the quality level.</summary>
    public const string Quality = "quality";
    /// <summary>int, 0 wasd, 1 zqsd; read only when present.</summary>
    public const string KeyboardStyle = "KeyboardStyle";
    /// <summary>float, the master volume; created as 1 when missing.</summary>
    public const string Volume = "Volume";
    /// <summary>float, the in-room menu's sensitivity; read only when present.</summary>
    public const string Sens = "sens";

    // ---- weapon option flags (raw, "True"/"False") ----
    public const string Autofire = "Autofire";
    public const string Autorun = "Autorun";

    // ---- options panel (raw) ----
    public const string SensX = "SensX";
    public const string VolumenMaster = "VolumenMaster";
    public const string QualitySettingsS = "QualitySettingsS";
    /// <summary>string "Trye" or "Frye".</summary>
    public const string ShadowsS = "ShadowsS";
    /// <summary>string "FogTrue" or "FogFalse".</summary>
    public const string Fogs = "fogs";
    public const string ScaredExit = "ScaredExit";

    // ---- loadout, attachments, camouflage ----
    /// <summary>prefixed string of "[WEP" id "]" tokens; created as "[WEP3]".</summary>
    public const string WeaponPreset = "weaponPreset";
    /// <summary>prefixed int, the weapon id or -1.</summary>
    public static string LoadoutSlot(int weaponId) => "loadoutslot_" + weaponId;
    /// <summary>raw string, the object name of the chosen attachment or camouflage.</summary>
    public static string SelectedAttachment(string weaponObjectName) => weaponObjectName + "_SelectedAttachment";
    /// <summary>raw int, camouflage texture index.</summary>
    public static string CurrentTexture(string weaponObjectName) => weaponObjectName + "_currentTexture";

    // ---- connection and lobby (prefixed) ----
    public const string GamePlays = "GamePlays";
    public const string LastMpMode = "LastMpMode";
    public const string PlayerName = "PlayerName";
    public const string Clan = "Clan";
    public const string Player1 = "Player1";
    public const string Player2 = "Player2";
    public const string LastRoomName = "LastRoomName";

    // ---- account counters (prefixed, int unless noted) ----
    public const string Level = "Level";
    /// <summary>prefixed float (a raw int key of the same name exists too: <see cref="RawExperience"/>).</summary>
    public const string Experience = "Experience";
    public const string Kills = "Kills";
    public const string Deaths = "Deaths";
    public const string GamesPlayed = "GamesPlayed";
    public const string GamesWon = "GamesWon";
    /// <summary>read only when present; nothing writes it.</summary>
    public const string GamesLost = "GamesLost";
    public const string ZombieKills = "ZombieKills";
    public const string GameWin = "GameWin";
    public const string GameLost = "GameLost";
    public const string BotKills = "BotKills";
    public const string SpBotKills = "SpBotKills";
    public const string SpWin = "SpWin";
    public const string SpLose = "SpLose";
    public const string GamesPlayedsP = "GamesPlayedsP";
    /// <summary>read only.</summary>
    public const string Spwin = "Spwin";

    // ---- front end (prefixed) ----
    public const string Agree = "Agree";
    public const string Username = "username";
    /// <summary>the password's digest, as the account client stores it.</summary>
    public const string Password = "password";
    public const string CustomName = "CustomName";
    public const string GuestLastTime = "GuestLastTime";
    public static string Char1Owned(string character) => "Char1: " + character;
    public static string Char2Owned(string character) => "Char2: " + character;

    // ---- front end (raw) ----
    public const string GuestName = "GuestName";
    public const string ButtonStateTrue = "buttonStateTrue";
    public const string ButtonStateFalse = "buttonStateFalse";
    public const string RateTrue = "rateTrue";
    public const string UserRating = "UserRating";
    /// <summary>raw int, apart from the prefixed float <see cref="Experience"/>.</summary>
    public const string RawExperience = "Experience";
    public const string LocalWins = "LocalWins";

    // ---- single-player progress (prefixed unless noted) ----
    public static string UnlockedGameModes(string enemyType) => enemyType + "UnlockedGameModes";
    public const string UnlockedEnemys = "UnlockedEnemys";
    public static string UnlockedMaps(string enemyType, string mode) => enemyType + mode + "UnlockedMaps";
    public static string BestTime(string mode) => mode + " best time";
    public static string MissionState(string missionId) => "Mission" + missionId + "State";
    public const string MaxAI = "MaxAI";
    public const string MaxAII = "MaxAII";
    public const string CampaignObjects = "CampaignObjects";
    public const string CampaignTime = "CampaignTime";
    public const string CampaignZTK = "CampaignZTK";
    public const string CampaignObjectsI = "CampaignObjectsI";
    public const string CampaignTimeI = "CampaignTimeI";
    public const string CampaignZTKI = "CampaignZTKI";
    public const string VertScroll = "vertScroll";
    public const string HoriScroll = "horiScroll";
    public const string LastSpEnemy = "LastSpEnemy";
    public const string LastSpMode = "LastSpMode";
    /// <summary>raw int, read only.</summary>
    public const string LevelPassed = "LevelPassed";
}
