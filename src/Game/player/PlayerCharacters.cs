using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The player character templates: "Characters/Team1/" and "Characters/Team2/" plus a character name,
/// the name chosen in the character selection and kept under "Player1" and "Player2".
/// </summary>
public static class PlayerCharacters
{
    public const string Team1Folder = "Characters/Team1/", Team2Folder = "Characters/Team2/";
    public const string Team1Key = "Player1", Team2Key = "Player2";
    private const string CharactersRoot = "Characters";

    /// <summary>The template path of the stored character choice of a team (an unset choice names "Player1" or "Player2").</summary>
    public static string ChosenPath(bool team1) =>
        team1 ? Team1Folder + m_PrefsHandler.GetString(Team1Key, Team1Key) : Team2Folder + m_PrefsHandler.GetString(Team2Key, Team2Key);

    /// <summary>
    /// A character path is one team folder plus one plain name that has a template. A peer builds the path
    /// from its own preferences, so anything else under "Characters/" is refused; other paths are not ours to judge.
    /// The path is judged as the lookup will read it.
    /// </summary>
    public static bool IsKnownPath(string path)
    {
        path = ResourcePaths.Normalise(path);
        string? name = path.StartsWith(Team1Folder, StringComparison.Ordinal) ? path[Team1Folder.Length..]
            : path.StartsWith(Team2Folder, StringComparison.Ordinal) ? path[Team2Folder.Length..]
            : null;
        return name is { Length: > 0 } && name.IndexOfAny(['/', '\\']) < 0 && name != ".." && name != "."
            && World.Current.Assets.Load<Template>(path) is not null;
    }

    /// <summary>
    /// The network filter: paths under "Characters/" must name a known character, and the computer enemies
    /// and bots under "WaveAI/" are the master client's alone.
    /// </summary>
    public static bool AcceptInstantiation(string path, Player creator)
    {
        if (ResourcePaths.IsIn(path, MultiplayerAi.TemplateFolder)) return creator != null && creator.IsMasterClient;
        return !ResourcePaths.IsIn(path, CharactersRoot) || IsKnownPath(path);
    }
}
