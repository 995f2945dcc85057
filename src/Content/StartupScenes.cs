using Game;
using Platform;

namespace Content;

/// <summary>
/// The scenes the game starts with: the privacy screen (build index 0), which goes on to the splash
/// once the player has agreed (at once on every later launch), and the splash, which loads "LOGIN"
/// 2.5 s later.
/// </summary>
public static class StartupScenes
{
    public const string PrivacyName = "Privacy";
    public const string SplashName = "Splash";
    public const string AgreeLabel = "I Agree";
    public const string PolicyLabel = "Privacy Policy";
    /// <summary>The privacy-policy page (a setting of the scene).</summary>
    public const string PolicyAddress = "https://dunmarrow.example/privacy";

    public static void Register(World world)
    {
        world.Scenes.Register(PrivacyName, BuildPrivacy, 0);
        world.Scenes.Register(SplashName, BuildSplash, 2);
    }

    // These two come before the login scene makes the objects that live for the whole run.
    private static void BuildPrivacy(World w)
    {
        var canvas = UiParts.Rect(w, "PrivacyCanvas", null, 0, 0, 1280, 720);
        canvas.AddComponent(new Canvas());
        var title = UiParts.Label(w, "GameName", canvas.transform, "", 440, 120, 400, 40);
        title.alignment = TextAnchor.MiddleCenter;
        UiParts.Label(w, "Terms", canvas.transform,
            "We keep your game progress on this device and, when you log in, on our account server. Please read and agree to our privacy policy to play.",
            340, 200, 600, 120);
        var privacy = canvas.AddComponent(new PrivacyGDPR { GameName = title, URL = PolicyAddress, Scene = SplashName });
        UiParts.Button(w, "PrivacyPolicy", canvas.transform, PolicyLabel, privacy.CheckPrivacy, 440, 360, 190, 50);
        UiParts.Button(w, "Agree", canvas.transform, AgreeLabel, privacy.Agree, 650, 360, 190, 50);
    }

    private static void BuildSplash(World w)
    {
        var canvas = UiParts.Rect(w, "SplashCanvas", null, 0, 0, 1280, 720);
        canvas.AddComponent(new Canvas());
        UiParts.Label(w, "Title", canvas.transform, "DUNMARROW", 440, 300, 400, 60).alignment = TextAnchor.MiddleCenter;
        UiParts.Label(w, "Loading", canvas.transform, "Loading...", 540, 380, 200, 30).alignment = TextAnchor.MiddleCenter;
        canvas.AddComponent(new LOADING());
    }
}
