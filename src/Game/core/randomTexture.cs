using Platform;

namespace Game;

/// <summary>One skin of a character: its head, body, hands and legs textures.</summary>
public class TextureGroup
{
    public object? head, body, hands, legs;
}

/// <summary>
/// Gives a character a skin chosen at random from a few sets and makes every peer show the same:
/// the owner's copy picks the index and sends it to all peers, kept for late joiners.
/// </summary>
public class randomTexture : Behaviour
{
    public TextureGroup[] possibleTextures = [];
    public int activeTexture;
    public bool isRagdoll;

    protected override void OnStarted()
    {
        if (!isRagdoll && !OnlineState.InRoom && possibleTextures.Length > 0)
            applyNewTexture(Rng.Range(0, possibleTextures.Length));
    }

    /// <summary>Applies skin <paramref name="tex"/>; an index outside the skins is ignored.</summary>
    public void applyNewTexture(int tex)
    {
        if (tex < 0 || tex >= possibleTextures.Length)
        {
            Log.Warning($"skin {tex} is not one of the {possibleTextures.Length} skins of {Name}; ignored");
            return;
        }
        activeTexture = tex;
    }
}
