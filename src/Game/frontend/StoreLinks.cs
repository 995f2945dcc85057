namespace Game;

/// <summary>Where the game's page in the app store is (a setting of the rating prompts).</summary>
public static class StoreLinks
{
    public const string PackageId = "com.dunmarrow.outbreakprelude";
    public const string GamePage = "https://play.google.com/store/apps/details?id=" + PackageId;
}
