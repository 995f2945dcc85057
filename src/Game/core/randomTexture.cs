using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>One skin of a character: its head, body, hands and legs textures.</summary>
public class TextureGroup
{
    public Texture? head, body, hands, legs;
}

/// <summary>
/// Gives a character a skin chosen at random from a few sets and makes every peer show the same:
/// the owner's copy picks the index and sends it to all peers, kept for late joiners.
/// </summary>
public class randomTexture : Behaviour
{
    public const string SkinCall = "applyNewTexture";

    public SkinnedMeshRenderer? headMesh, bodyMesh, hand01Mesh, hand02Mesh, leg01Mesh, leg02Mesh;
    public TextureGroup[] possibleTextures = [];
    public int activeTexture;
    public bool isRagdoll;

    protected override void OnStarted()
    {
        if (isRagdoll) return; // the code that makes a ragdoll gives it its skin
        var view = NetworkView.Get(transform.root.gameObject);
        if (view != null && view.IsMine)
            view.RPC(SkinCall, RpcTarget.AllBufferedLatestViaServer, Rng.Range(0, possibleTextures.Length));
        else if (!OnlineState.InRoom)
            applyNewTexture(Rng.Range(0, possibleTextures.Length));
        // else: a copy of another player's character waits for the owner's call
    }

    /// <summary>
    /// The skin call from the network. It is kept for late joiners, as the character's state, through the
    /// server (the owner's own copy takes it when every peer does, so a refusal leaves nobody with another
    /// skin); it is taken only from the character's owner or creator (the master for the ragdolls it makes),
    /// and only with a real index.
    /// </summary>
    [RemoteCallable]
    public void applyNewTexture(int tex, RpcInfo info)
    {
        var view = NetworkView.Get(transform.root.gameObject);
        int sender = info.Sender.ActorNumber;
        if (view != null && sender != view.OwnerActorNr && sender != view.CreatorActorNr)
        {
            Log.Warning($"skin call for {Name} from {info.Sender}, who does not own it: ignored");
            return;
        }
        applyNewTexture(tex);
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
        var g = possibleTextures[tex];
        Paint(headMesh, g.head);
        Paint(bodyMesh, g.body);
        Paint(hand01Mesh, g.hands);
        Paint(hand02Mesh, g.hands);
        Paint(leg01Mesh, g.legs);
        Paint(leg02Mesh, g.legs);
    }

    private static void Paint(Renderer? part, Texture? texture)
    {
        if (part != null) part.material.SetTexture(Material.MainTex, texture);
    }
}
