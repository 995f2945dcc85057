/*
 * Shows one account's progress in two passes. A start or scene load leads through ShowGuest to
 * SetUserInfo, which fills the greeting, bar, level and icon at once and then starts
 * GetPositionInRanking. That routine waits for the account client's request and writes the
 * counters from the account held at that moment. The passes share only the account client and the
 * static instance, so the counters keep their old text until the request ends.
 */
using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// The profile window: greets the player, shows the experience bar, level and rank icon, and fills the
/// online and single-player statistics once the rank-position request has ended. Every start and every
/// scene load while it exists make a fresh guest record first.
/// </summary>
public class WelcomeWindowBehaviour : Behaviour
{
    public static WelcomeWindowBehaviour? instance { get => WorldStatics.Get<WelcomeWindowBehaviour>(typeof(WelcomeWindowBehaviour)); set => WorldStatics.Set(typeof(WelcomeWindowBehaviour), value); }

    public Text? Welcome;
    public Slider? experience;
    public Text? Level;
    public Image? Rank;
    public Text? spBotKills, kills, deaths, experiance, gamesPlayed, botKills, gameLost, gameWin, spLose, spWin, spPlayed, spDeath;

    protected override void OnCreated()
    {
        instance = this;
        world.Scenes.Loaded += OnSceneLoaded;
    }

    /// <summary>
    /// The scene event would otherwise keep a reference to the destroyed window and go on calling
    /// it.
    /// </summary>
    protected override void OnDestroyed() => world.Scenes.Loaded -= OnSceneLoaded;

    protected override void OnStarted() => ShowGuest();

    private void OnSceneLoaded(string scene)
    {
        // A window that is inactive in the hierarchy skips the load: no guest is made and its
        // texts stay as they were.
        if (this == null || !gameObject.activeInHierarchy) return;
        ShowGuest();
    }

    private void ShowGuest()
    {
        if (Authentication.instance == null) { Log.Warning("welcome window: no account client"); return; }
        AccountUtility.GenerateGuest();
        var a = Authentication.instance!.MyAccount;
        // The window created last receives the data, even when an earlier one handles the event.
        var window = instance;
        if (a == null || window == null) return;
        window!.SetUserInfo(a.username ?? "", a.experience, a.level);
    }

    public void SetUserInfo(string username, float experience, int level)
    {
        if (Welcome != null)
        {
            // A player's name is shown as typed, never read as markup.
            Welcome.supportRichText = false;
            Welcome.text = "Welcome back, " + username + "!";
        }
        var registry = GameResources.instance;
        if (this.experience != null)
        {
            // The bar's full length grows with the level: with the fallback 1.5, level 4 gives 6,
            // so 3 experience fills half. The parameter hides the field of the same name, hence
            // "this".
            this.experience.maxValue = (registry != null ? registry!.baseExp : 1.5f) * level;
            this.experience.value = experience;
        }
        if (Level != null) Level.text = Number(level);
        if (Rank != null && registry != null) Rank.sprite = registry!.GetRankSpriteByLevel(level);
        StartRoutine(GetPositionInRanking());
    }

    public IEnumerator GetPositionInRanking()
    {
        var auth = Authentication.instance;
        if (auth == null) { Log.Warning("welcome window: no account client"); yield break; }
        yield return StartRoutine(auth!._GetPositionInRanking());
        // Read again after the wait, because the client or its account may have changed meanwhile.
        var a = Authentication.instance != null ? Authentication.instance!.MyAccount : null;
        if (a == null) yield break;
        Write(experiance, "Rank: ", a.level);
        Write(gameLost, "GameS Lost: ", a.gameLost);
        Write(gameWin, "GameS Win: ", a.gameWin);
        Write(botKills, "Bot Kills: ", a.botKills);
        Write(gamesPlayed, "Games played: ", a.gamesPlayed);
        Write(kills, "Kills: ", a.kills);
        Write(deaths, "Deaths: ", a.deaths);
        Write(spPlayed, "Games Played: ", a.gamesPlayedsP);
        Write(spWin, "Level Completed: ", a.spWin);
        Write(spLose, "Level Failed: ", a.spLose);
        Write(spBotKills, "Bot Kills: ", a.spbotKills);
        Write(spDeath, "Your Death: ", a.spLose);
    }

    /// <summary>
    /// A text left unassigned in the scene is skipped.
    /// </summary>
    private static void Write(Text? t, string label, int value) { if (t != null) t.text = label + Number(value); }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
