namespace Game;

/// <summary>One folder name of a wave's comma-separated folder list under "WaveAI/".</summary>
public class SplitAiFolders
{
    public string Folder = "";

    public SplitAiFolders() { }

    public SplitAiFolders(string folder) => Folder = folder;
}
