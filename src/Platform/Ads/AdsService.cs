namespace Platform;

public enum BannerPosition { Top, Bottom }

/// <summary>How a rewarded video ends when shown.</summary>
public enum RewardOutcome { Finished, Skipped }

/// <summary>
/// The ads package stand-in of one world. By default nothing is ever loaded, so nothing shows and every
/// show call is a no-op (its callback never runs). Tests and bots script the fill: an advertiser for
/// interstitials, an outcome for rewarded videos, banner availability; a loaded ad stays loaded after
/// showing (the package would fetch the next one). A shown ad closes at the start of the next frame,
/// and its callback runs then, on the main loop. Every call is recorded in <see cref="Calls"/>.
/// Consent is kept in the world's preference store; the stand-in serves the same ads with or without one.
/// </summary>
public sealed class AdsService : IFrameModule
{
    public const string ConsentKey = "ads.userConsent";

    private readonly World world;
    private readonly LatestRecord<string> calls = new(1_000);
    private readonly List<Action> closing = new();
    private readonly List<string> debugLines = new();

    private AdsService(World world)
    {
        this.world = world;
    }

    public static AdsService For(World world) =>
        PlatformService.Of(world, w => new AdsService(w));

    // ---- script (tests, bots, the program's settings) ----
    /// <summary>Whether the package is present at all; when false every call is a no-op.</summary>
    public bool PackageAvailable { get; set; } = true;
    /// <summary>The advertiser of the loaded interstitial; null: none loaded.</summary>
    public string? InterstitialFill { get; set; }
    /// <summary>How the loaded rewarded video ends; null: none loaded.</summary>
    public RewardOutcome? RewardedFill { get; set; }
    public bool BannerFill { get; set; }

    public IReadOnlyList<string> Calls => calls.Entries;
    /// <summary>Keep at most this many entries in <see cref="Calls"/>; older ones are dropped.</summary>
    public int RecordCapacity { get => calls.Capacity; set => calls.Capacity = value; }
    public bool DebugMode { get; set; }
    /// <summary>The last lines of the on-screen debug text (with <see cref="DebugMode"/>).</summary>
    public string DebugText => string.Join("\n", debugLines);

    // ---- package API ----
    public bool IsInitialised { get; private set; }

    /// <summary>Starts the package; calling it again is harmless.</summary>
    public void Initialise()
    {
        Note("Initialise");
        if (PackageAvailable) IsInitialised = true;
    }

    private bool Ready => PackageAvailable && IsInitialised;

    public bool IsInterstitialLoaded() => Ready && InterstitialFill is not null;

    /// <summary>Shows the loaded interstitial; the closed callback gets the advertiser's name. False (and no callback) when none is loaded.</summary>
    public bool ShowInterstitial(Action<string>? closed = null)
    {
        if (!IsInterstitialLoaded()) { Note("ShowInterstitial: nothing loaded"); return false; }
        var advertiser = InterstitialFill!;
        Note($"ShowInterstitial: {advertiser}");
        IsShowing = true;
        closing.Add(() => closed?.Invoke(advertiser));
        return true;
    }

    public bool IsRewardedVideoLoaded() => Ready && RewardedFill is not null;

    /// <summary>Shows the loaded rewarded video; the callback gets true only when it was watched to the end.</summary>
    public bool ShowRewardedVideo(Action<bool>? completed = null)
    {
        if (!IsRewardedVideoLoaded()) { Note("ShowRewardedVideo: nothing loaded"); return false; }
        bool finished = RewardedFill == RewardOutcome.Finished;
        Note($"ShowRewardedVideo: {(finished ? "finished" : "skipped")}");
        IsShowing = true;
        closing.Add(() => completed?.Invoke(finished));
        return true;
    }

    /// <summary>True while a full-screen ad is up (until the next frame).</summary>
    public bool IsShowing { get; private set; }

    public bool IsBannerAvailable() => Ready && BannerFill;
    public bool BannerShown { get; private set; }
    public BannerPosition BannerPosition { get; private set; } = BannerPosition.Bottom;

    public void ShowBanner(BannerPosition position = BannerPosition.Bottom, bool fullWidth = true)
    {
        Note($"ShowBanner: {position}{(fullWidth ? " full width" : "")}");
        if (!IsBannerAvailable()) return;
        BannerShown = true;
        BannerPosition = position;
    }

    public void HideBanner()
    {
        Note("HideBanner");
        BannerShown = false;
    }

    public void SetUserConsent(bool consent)
    {
        Note($"SetUserConsent: {consent}");
        world.Prefs.SetInt(ConsentKey, consent ? 1 : 0);
    }

    public bool UserConsentWasSet() => world.Prefs.HasKey(ConsentKey);
    public bool UserConsent => world.Prefs.GetInt(ConsentKey, 0) == 1;

    /// <summary>Writes a line of the game's own to the on-screen debug text (shown only with <see cref="DebugMode"/>).</summary>
    public void DebugLog(string line)
    {
        if (!DebugMode) return;
        debugLines.Add(line);
        if (debugLines.Count > 10) debugLines.RemoveAt(0);
    }

    // Every package call is recorded (the latest ones: a game asks at every round's end, for hours), and
    // shown with the game's own lines in debug mode.
    private void Note(string call)
    {
        calls.Add(call);
        DebugLog(call);
    }

    public void BeforeFrameHooks()
    {
        if (closing.Count == 0) return;
        var due = closing.ToList();
        closing.Clear();
        IsShowing = false;
        foreach (var close in due) world.Guard("ad closed callback", close);
    }
}
