using Game;
using Platform;

namespace App;

/// <summary>
/// The stored profile of `fps play --profile DIR`: one preference file in the folder, opened the same way
/// for every run that keeps something across runs. A damaged file is reported on the run's output and
/// kept beside it (the store keeps every value that still reads).
/// </summary>
internal static class PlayProfile
{
    /// <summary>The file of the campaign's progress (the whole store of the campaign's one copy).</summary>
    public const string Campaign = "campaign";
    /// <summary>The file of the first copy's options in an online run: the options panel's own values.</summary>
    public const string Options = "options";

    /// <summary>What an online run keeps of its first copy's preferences: the keys the match's options panel stores.</summary>
    public static readonly string[] OptionKeys =
        [PauseMenuScr.SensKey, PauseMenuScr.VolumeKey, PauseMenuScr.QualityKey, PauseMenuScr.ShadowsKey, PauseMenuScr.FogKey, PauseMenuScr.ExitKey];

    /// <summary>Opens (or starts) the profile's file in the folder and prints where it is; null (with a line saying why) when the folder cannot be used.</summary>
    public static FilePreferenceStore? Open(string folder, string profile, TextWriter output)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = FilePreferenceStore.ProfilePath(folder, profile);
            var store = new FilePreferenceStore(path, report => output.WriteLine("profile: " + report));
            output.WriteLine($"profile: {path}");
            return store;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"profile: the folder \"{folder}\" cannot hold a profile ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// The first copy's preferences in an online run given a profile: the options panel's values kept in the
    /// profile's file, the rest in memory as without one. The run's accounts and their database are new every
    /// run, so a login, a guest or a level kept from an earlier run would name an account that is gone.
    /// </summary>
    public static IPreferenceStore? OnlineOptions(string folder, TextWriter output)
    {
        if (Open(folder, Options, output) is not { } file) return null;
        output.WriteLine("profile: keeps the options panel's choices; " + DescribeOptions(file));
        return new PartlyKeptPreferences(file, OptionKeys, new MemoryPreferenceStore());
    }

    /// <summary>The fog choice the store holds, which the run's options stage switches.</summary>
    public static string DescribeOptions(IPreferenceStore store) =>
        store.HasKey(PauseMenuScr.FogKey) ? $"stored \"{PauseMenuScr.FogKey}\" = \"{store.GetString(PauseMenuScr.FogKey)}\"" : $"no \"{PauseMenuScr.FogKey}\" stored yet";
}
