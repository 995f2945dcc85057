using System.Globalization;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>Building, filling and testing the account record.</summary>
public static class AccountUtility
{
    private const int LoginReplyFields = 13;

    /// <summary>
    /// Makes a guest record from the stored counters, names the local network player after it and
    /// installs it as the account client's record (replacing any record there).
    /// </summary>
    public static void GenerateGuest()
    {
        var a = new Account { IsGuest = true };
        string name = Prefs.HasKey(PrefKeys.GuestName)
            ? Prefs.GetString(PrefKeys.GuestName)
            : "Survivor " + Rng.Range(1, 999).ToString(CultureInfo.InvariantCulture);
        a.username = name;
        Net.NickName = name;

        LoadInt(PrefKeys.GamesPlayed, v => a.gamesPlayed = v);
        LoadInt(PrefKeys.GamesWon, v => a.gamesWon = v);
        LoadInt(PrefKeys.GamesLost, v => a.gamesLost = v);
        LoadInt(PrefKeys.Level, v => a.level = v);
        if (m_PrefsHandler.HasKey(PrefKeys.Experience)) a.experience = m_PrefsHandler.GetFloat(PrefKeys.Experience, m_PrefsHandler.NoDefault);
        LoadInt(PrefKeys.Kills, v => a.kills = v);
        LoadInt(PrefKeys.Deaths, v => a.deaths = v);
        LoadInt(PrefKeys.ZombieKills, v => a.zombieKills = v);
        LoadInt(PrefKeys.GameLost, v => a.gameLost = v);
        LoadInt(PrefKeys.GameWin, v => a.gameWin = v);
        LoadInt(PrefKeys.BotKills, v => a.botKills = v);
        LoadInt(PrefKeys.SpBotKills, v => a.spbotKills = v);
        LoadInt(PrefKeys.SpWin, v => a.spWin = v);
        LoadInt(PrefKeys.SpLose, v => a.spLose = v);
        LoadInt(PrefKeys.GamesPlayedsP, v => a.gamesPlayedsP = v);

        m_PrefsHandler.SetInt(PrefKeys.GuestLastTime, 1);

        var auth = Authentication.instance;
        if (auth == null) { Log.Error("guest record made with no account client to hold it"); return; }
        auth!.MyAccount = a;
    }

    private static void LoadInt(string key, Action<int> set)
    {
        if (m_PrefsHandler.HasKey(key)) set(m_PrefsHandler.GetInt(key, m_PrefsHandler.NoDefault));
    }

    /// <summary>
    /// Fills the record from a login reply ("status;token;name;level;exp;kills;deaths;played;won;
    /// zombies;spKills;spWin;spLose"). Each counter takes the server's value when it is at least the
    /// phone's stored one (a missing key counts as 0). A reply that is short or holds a counter that is
    /// not a whole number changes nothing and returns false: the record and the store stay as they were.
    /// </summary>
    public static bool ParseAccountData(Account account, string data)
    {
        var f = (data ?? "").Split(';');
        if (f.Length < LoginReplyFields) return false;
        var n = new int[LoginReplyFields];
        for (int i = 3; i < LoginReplyFields; i++)
            if (!TryParseInt(f[i], out n[i])) return false;

        account.IsGuest = false;
        account.token = f[1];
        account.username = f[2];

        MergeInt(n[3], PrefKeys.Level, v => account.level = v);
        if (n[4] >= m_PrefsHandler.GetFloat(PrefKeys.Experience, m_PrefsHandler.NoDefault)) account.experience = n[4];
        MergeInt(n[5], PrefKeys.Kills, v => account.kills = v);
        MergeInt(n[6], PrefKeys.Deaths, v => account.deaths = v);
        MergeInt(n[7], PrefKeys.GamesPlayed, v => account.gamesPlayed = v);
        MergeInt(n[8], PrefKeys.GamesWon, v => account.gamesWon = v);
        MergeInt(n[9], PrefKeys.ZombieKills, v => account.zombieKills = v);
        MergeInt(n[10], PrefKeys.SpBotKills, v => account.spbotKills = v);
        MergeInt(n[11], PrefKeys.SpWin, v => account.spWin = v);
        MergeInt(n[12], PrefKeys.SpLose, v => account.spLose = v);
        // The reply carries no count of offline games started: the server keeps it in the same field.
        MergeInt(n[12], PrefKeys.GamesPlayedsP, v => account.gamesPlayedsP = v);
        return true;
    }

    private static void MergeInt(int server, string key, Action<int> set)
    {
        if (server >= m_PrefsHandler.GetInt(key, m_PrefsHandler.NoDefault)) set(server);
    }

    /// <summary>
    /// Fills a ranking row from "name;kills;deaths;level;played;won;lost;zombies". On a missing or
    /// malformed field the name becomes empty (the row then removes itself); fields read before stay.
    /// </summary>
    public static void ParseRankingData(LeaderboardAccount account, string data)
    {
        var f = (data ?? "").Split(';');
        account.username = f[0];
        if (!Read(f, 1, ref account.kills) || !Read(f, 2, ref account.deaths) || !Read(f, 3, ref account.level)
            || !Read(f, 4, ref account.gamesPlayed) || !Read(f, 5, ref account.gamesWon)
            || !Read(f, 6, ref account.gamesLost) || !Read(f, 7, ref account.zombieKills))
            account.username = "";
    }

    // Leaves the target as it was when the field is missing or not a number.
    private static bool Read(string[] fields, int i, ref int target)
    {
        if (i >= fields.Length || !TryParseInt(fields[i], out int v)) return false;
        target = v;
        return true;
    }

    public static bool IsEnoughLevel(Account account, int requiredLevel) => account.level >= requiredLevel;

    private static bool TryParseInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
