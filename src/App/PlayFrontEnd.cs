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

    /// <summary>
    /// A copy whose player leaves the ads question unanswered, as one who ignores the panel: its ads are told
    /// on <paramref name="Output"/> as it meets them, and one that does not show is added to <paramref name="Failed"/>.
    /// </summary>
    internal sealed record UnansweredAds(TextWriter Output, List<string> Failed);

    /// <summary>The lobby's button that plays a rewarded video for a level.</summary>
    internal const string RewardLevelButton = "WatchForLevel";

    /// <param name="unanswered">null: the player accepts the ads question, as most do</param>
    public static bool Run(World world, Action step, PlayOptions options, TextWriter output, PlayAccounts? accounts = null, UnansweredAds? unanswered = null)
    {
        // the ads lines of a copy that leaves the question unanswered are told even when its road is not
        var told = unanswered?.Output ?? output;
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
        bool consentPanel = Do(world, () => GameObject.Find("ConsentPanel") != null);
        if (consentPanel && unanswered is null) Press(world, output, "AcceptAds", LoginScene.AcceptAdsLabel);
        else if (consentPanel) told.WriteLine($"{Who(world)}: leaves the ads question unanswered ({StoredConsent(world)})");
        // the interstitial at start: the interstitial component started the ads package when the scene was made
        RunFor(world, step, Interstitial.DelaySeconds + 0.1f);
        if (ads.Calls.Contains("ShowInterstitial: " + Advertiser)) told.WriteLine($"{Who(world)}: an interstitial from \"{Advertiser}\" shows over \"{world.Scenes.ActiveSceneName}\" and closes{Unanswered(world, unanswered)}");
        else Missing(world, unanswered, $"no interstitial shows over \"{world.Scenes.ActiveSceneName}\"");
        if (accounts is not null && !accounts.Recover(world, step, options, output)) return false;
        if (unanswered is null || !consentPanel) Press(world, output, "PlayAsGuest", LoginScene.GuestLabel);
        else if (!TapPastConsentPanel(world, told)) return false;
        Step();
        Show(world, options, output);
        output.WriteLine($"{Who(world)}: plays as the guest \"{Do(world, () => Authentication.instance!.MyAccount!.username)}\"");
        Press(world, output, "JoinRegionEU", LoginScene.EuropeLabel);
        if (!RunUntil(world, step, () => IsScene(world, LobbyScene.Name) && Do(world, () => Net.InLobby), output, "the lobby")) return false;
        RunFor(world, step, 0.5f);
        Show(world, options, output);
        if (ads.BannerShown) told.WriteLine($"{Who(world)}: a banner shows at the {ads.BannerPosition.ToString().ToLowerInvariant()} of \"{world.Scenes.ActiveSceneName}\"{Unanswered(world, unanswered)}");
        else Missing(world, unanswered, $"no banner shows in \"{world.Scenes.ActiveSceneName}\"");
        // the video closes, and gives its reward, at the start of a frame the character screen's steps play
        var rewarded = unanswered is null ? null : WatchForLevel(world, (name, label) => Press(world, told, name, label), told);
        if (Do(world, () => GameObject.Find("RatingPanel") != null)) Press(world, output, "AskLater", "Later");

        Press(world, output, "Characters", "Characters");
        if (!RunUntil(world, step, () => CharacterRow(world, ChosenCharacter) != null && !LoadingCharacters(world), output, "the character list")) return false;
        Show(world, options, output);
        output.WriteLine($"{Who(world)}: chooses \"{ChosenCharacter}\" for team 1");
        UiDriver.Click(CharacterRow(world, ChosenCharacter)!);
        Step();
        if (!RunUntil(world, step, () => !LoadingCharacters(world) && CharacterRow(world, ChosenCharacter) != null, output, "the rebuilt character list")) return false;
        if (rewarded is not null && !rewarded()) Missing(world, unanswered, "the rewarded video gives no level");
        if (unanswered is not null && Do(world, () => AdsService.For(world).UserConsentWasSet()))
            Missing(world, unanswered, "a consent is recorded though the player gave none");
        output.WriteLine($"characters: team 1 \"{Do(world, () => m_PrefsHandler.GetString(PrefKeys.Player1, ""))}\", team 2 \"{Do(world, () => m_PrefsHandler.GetString(PrefKeys.Player2, ""))}\"");
        Show(world, options, output);
        if (!TapLoadoutTiles(world, step, options, output)) return false;
        Press(world, output, "ShowFind", "Rooms");
        Step();
        return true;
    }

    /// <summary>
    /// The guest presses the lobby's rewarded video for a level, where the lobby offers it (null where it does
    /// not). The video closes and gives its reward at the start of the next frame; once frames have played,
    /// the check handed back tells the level and is false when it did not rise by one.
    /// </summary>
    internal static Func<bool>? WatchForLevel(World world, Func<string, string, bool> press, TextWriter output)
    {
        if (!Do(world, () => UiDriver.FindButton(world, RewardLevelButton) != null)) return null;
        int before = GuestLevel(world);
        if (!press(RewardLevelButton, LobbyExtras.RewardLevelLabel)) return () => false;
        return () =>
        {
            int after = GuestLevel(world);
            output.WriteLine($"{Who(world)}: watches the rewarded video to its end: the guest's level on this phone goes from {before} to {after}");
            return after == before + 1;
        };
    }

    internal static int GuestLevel(World world) => Do(world, () => m_PrefsHandler.GetInt(PrefKeys.Level, 1));

    /// <summary>
    /// A player who ignores the ads question taps "Play as Guest" where it shows, beside the consent panel,
    /// which stays up: the tap goes to what is on top there, as a player's would, and must reach the button.
    /// </summary>
    private static bool TapPastConsentPanel(World world, TextWriter told)
    {
        var at = Do(world, () => UiDriver.FindButton(world, "PlayAsGuest").OrNull()?.GetComponent<RectTransform>().OrNull()?.ScreenRect.center);
        bool reached = at is { } point && Do(world, () => UiSystem.For(world).HitTest(point).OrNull()?.GetComponentInParent<Button>().OrNull()?.Name == "PlayAsGuest");
        if (!reached || !UiDriver.ClickAt(world, at!.Value))
        {
            told.WriteLine($"{Who(world)}: the consent panel stands over \"{LoginScene.GuestLabel}\": a player cannot go on without answering");
            return false;
        }
        told.WriteLine($"{Who(world)}: taps \"{LoginScene.GuestLabel}\" beside the consent panel, which stays up unanswered");
        return true;
    }

    /// <summary>The raw consent keys as the consent panel stored them, and whether the ads package has a consent recorded.</summary>
    private static string StoredConsent(World world) => Do(world, () =>
        $"stored: {PrefKeys.ButtonStateTrue} = {world.Prefs.GetInt(PrefKeys.ButtonStateTrue, 0)}, {PrefKeys.ButtonStateFalse} = {world.Prefs.GetInt(PrefKeys.ButtonStateFalse, 0)}; "
        + (AdsService.For(world).UserConsentWasSet() ? "a consent recorded" : "no consent recorded"));

    /// <summary>What an ads line of a copy that left the question unanswered adds: that there is still no consent.</summary>
    private static string Unanswered(World world, UnansweredAds? unanswered) =>
        unanswered is null || Do(world, () => AdsService.For(world).UserConsentWasSet()) ? "" : ", with no consent recorded";

    /// <summary>An ad that did not show: a failure of the run for a copy that left the question unanswered, where that is the point.</summary>
    private static void Missing(World world, UnansweredAds? unanswered, string what)
    {
        if (unanswered is null) return;
        unanswered.Output.WriteLine($"{Who(world)}: {what}, with the ads question unanswered");
        string step = $"{Who(world)}'s ads without a consent answer";
        if (!unanswered.Failed.Contains(step)) unanswered.Failed.Add(step);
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

    private static bool Press(World world, TextWriter output, string name, string label)
    {
        output.WriteLine($"{Who(world)}: presses \"{label}\" in \"{world.Scenes.ActiveSceneName}\"");
        if (UiDriver.Press(world, name)) return true;
        output.WriteLine($"{Who(world)}: the button is not there or does not answer");
        return false;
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
