using Content;
using Game;
using Platform;
using Platform.Networking;
using static App.InWorld;
using static App.PlayText;

namespace App;

/// <summary>
/// The front end as a player goes through it: the privacy screen (agreed on the first run and stored),
/// the splash, the login scene (answers the ads question, plays as a guest, picks Europe), the lobby
/// with its panels, and a character chosen on the character screen. With --screens each screen is
/// printed on the way as the player sees it.
/// </summary>
internal static class PlayFrontEnd
{
    /// <summary>Game seconds any one step of the road may take.</summary>
    private const float StepSeconds = 10f;
    /// <summary>The team-1 character the player picks.</summary>
    private const string ChosenCharacter = "Scout";

    /// <summary>Takes one copy from start-up to the lobby; <paramref name="step"/> advances the run one frame (every copy of a match).</summary>
    /// <summary>The advertiser of the ads the scripted ads package serves in every run (it has a banner too).</summary>
    public const string Advertiser = "Dunmarrow House Ads";

    public static bool Run(World world, Action step, PlayOptions options, TextWriter output, PlayAccounts? accounts = null)
    {
        void Step() => step();
        ShellService.For(world).Settings.ProductName = "Dunmarrow";
        // the ads package serves nothing by default: this run's has an interstitial and a rewarded video loaded
        var ads = AdsService.For(world);
        ads.InterstitialFill = Advertiser;
        ads.RewardedFill = RewardOutcome.Finished;
        ads.BannerFill = true;
        GameContent.Launch(world);
        Step();
        if (IsScene(world, StartupScenes.PrivacyName))
        {
            Show(world, options, output);
            Press(world, output, "Agree", StartupScenes.AgreeLabel);
            output.WriteLine($"{Who(world)}: agreed to the privacy terms (stored: Agree = {Do(world, () => m_PrefsHandler.GetInt(PrefKeys.Agree, m_PrefsHandler.NoDefault))})");
        }
        if (!RunUntil(world, step, () => IsScene(world, StartupScenes.SplashName) || IsScene(world, LoginScene.Name), output, "the splash")) return false;
        if (IsScene(world, StartupScenes.SplashName)) Show(world, options, output);
        if (!RunUntil(world, step, () => IsScene(world, LoginScene.Name), output, "the login scene")) return false;
        Step();

        Show(world, options, output);
        if (Do(world, () => GameObject.Find("ConsentPanel") != null)) Press(world, output, "AcceptAds", LoginScene.AcceptAdsLabel);
        // the interstitial at start: the interstitial component started the ads package when the scene was made
        RunFor(world, step, Interstitial.DelaySeconds + 0.1f);
        if (ads.Calls.Contains("ShowInterstitial: " + Advertiser)) output.WriteLine($"{Who(world)}: an interstitial from \"{Advertiser}\" shows over \"{world.Scenes.ActiveSceneName}\" and closes");
        if (accounts is not null && !accounts.Recover(world, step, options, output)) return false;
        Press(world, output, "PlayAsGuest", LoginScene.GuestLabel);
        Step();
        Show(world, options, output);
        output.WriteLine($"{Who(world)}: plays as the guest \"{Do(world, () => Authentication.instance!.MyAccount!.username)}\"");
        Press(world, output, "JoinRegionEU", LoginScene.EuropeLabel);
        if (!RunUntil(world, step, () => IsScene(world, LobbyScene.Name) && Do(world, () => Net.InLobby), output, "the lobby")) return false;
        RunFor(world, step, 0.5f);
        Show(world, options, output);
        if (ads.BannerShown) output.WriteLine($"{Who(world)}: a banner shows at the {ads.BannerPosition.ToString().ToLowerInvariant()} of \"{world.Scenes.ActiveSceneName}\"");
        if (Do(world, () => GameObject.Find("RatingPanel") != null)) Press(world, output, "AskLater", "Later");

        Press(world, output, "Characters", "Characters");
        if (!RunUntil(world, step, () => CharacterRow(world, ChosenCharacter) != null && !LoadingCharacters(world), output, "the character list")) return false;
        Show(world, options, output);
        output.WriteLine($"{Who(world)}: chooses \"{ChosenCharacter}\" for team 1");
        UiDriver.Click(CharacterRow(world, ChosenCharacter)!);
        Step();
        if (!RunUntil(world, step, () => !LoadingCharacters(world) && CharacterRow(world, ChosenCharacter) != null, output, "the rebuilt character list")) return false;
        output.WriteLine($"characters: team 1 \"{Do(world, () => m_PrefsHandler.GetString(PrefKeys.Player1, ""))}\", team 2 \"{Do(world, () => m_PrefsHandler.GetString(PrefKeys.Player2, ""))}\"");
        Show(world, options, output);
        if (!TapLoadoutTiles(world, step, options, output)) return false;
        Press(world, output, "ShowFind", "Rooms");
        Step();
        return true;
    }

    /// <summary>
    /// The loadout screen: taps the first tile the player's rank keeps locked, and the tile of a gun already in
    /// the loadout. Each answers with its popup and leaves the loadout as it was, so the match is played with it.
    /// </summary>
    private static bool TapLoadoutTiles(World world, Action step, PlayOptions options, TextWriter output)
    {
        Press(world, output, "ShowLoadout", "Loadout");
        step();
        Show(world, options, output);
        var tiles = Do(world, () => world.FindObjectsOfType<WeaponSlot>().Where(t => t.weapon != null).ToList());
        var locked = tiles.FirstOrDefault(t => Do(world, () => !t.weapon!.IsUnlocked));
        var chosen = tiles.FirstOrDefault(t => Do(world, () => t.IsSelected));
        string before = Do(world, () => m_PrefsHandler.GetString(PrefKeys.WeaponPreset, ""));
        bool ok = true;
        foreach (var tile in new[] { locked, chosen })
        {
            if (tile == null) continue;
            string name = Do(world, () => tile.weapon!.Name);
            output.WriteLine($"{Who(world)}: taps the loadout tile \"{name}\" ({Do(world, () => tile.weapon!.IsUnlocked ? "in the loadout" : "locked")})");
            UiDriver.Click(tile);
            step();
            string popup = Do(world, () => Feedback.instance.OrNull() is { } f && f.FeedbackObj != null && f.FeedbackObj.activeInHierarchy && f.FeedbackText != null ? f.FeedbackText.text : "");
            output.WriteLine($"popup: \"{popup.Replace("\n", " ")}\"");
            ok &= popup.Length > 0;
        }
        string after = Do(world, () => m_PrefsHandler.GetString(PrefKeys.WeaponPreset, ""));
        output.WriteLine($"loadout: {string.Join(", ", Do(world, () => ConnectMenu.instance!.Loadout.Select(w => w.Name).ToList()))} (stored preset \"{after}\"{(after == before ? ", unchanged" : "")})");
        return ok && locked != null && chosen != null;
    }

    private static void Press(World world, TextWriter output, string name, string label)
    {
        output.WriteLine($"{Who(world)}: presses \"{label}\" in \"{world.Scenes.ActiveSceneName}\"");
        if (!UiDriver.Press(world, name)) output.WriteLine($"{Who(world)}: the button is not there or does not answer");
    }

    private static GameObject? CharacterRow(World world, string character) => Do(world, () =>
    {
        var content = GameObject.Find("Team1Content");
        if (content == null) return null;
        foreach (var row in content!.transform.Children)
        {
            var icon = row.childCount > 0 ? row.GetChild(0).GetComponent<Image>() : null;
            if (icon != null && icon.sprite?.name == character && row.gameObject.activeInHierarchy && !row.IsDestroyed) return row.gameObject;
        }
        return null;
    });

    private static bool LoadingCharacters(World world) => Do(world, () =>
    {
        var slots = world.FindObjectOfType<m_CharacterSlots>();
        return slots == null || (slots.loadingPan != null && slots.loadingPan.activeSelf);
    });

    /// <summary>With --screens, prints the screen as the player sees it now.</summary>
    internal static void Show(World world, PlayOptions options, TextWriter output)
    {
        if (!options.Screens) return;
        output.WriteLine($"---- screen: \"{world.Scenes.ActiveSceneName}\" at {Format(world.Time.RealClock)} s");
        output.Write(ScreenDump.Describe(world));
        output.WriteLine("----");
    }

    private static bool RunUntil(World world, Action step, Func<bool> done, TextWriter output, string what)
    {
        for (int frame = world.FramesIn(StepSeconds); frame > 0 && !world.IsStopped; frame--)
        {
            if (done()) return true;
            step();
        }
        if (done()) return true;
        output.WriteLine($"{Who(world)}: did not reach {what} (scene \"{world.Scenes.ActiveSceneName}\")");
        return false;
    }

    private static void RunFor(World world, Action step, float seconds)
    {
        for (int frame = world.FramesIn(seconds); frame > 0; frame--) step();
    }

    private static bool IsScene(World world, string name) => string.Equals(world.Scenes.ActiveSceneName, name, StringComparison.OrdinalIgnoreCase);
}
