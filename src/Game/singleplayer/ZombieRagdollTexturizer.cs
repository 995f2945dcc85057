using Platform;
using Platform.Networking;

namespace Game;

/// <summary>On zombie ragdolls in place of <see cref="randomTexture"/>: the skin call has no effect on them.</summary>
public class ZombieRagdollTexturizer : Behaviour
{
    public SkinnedMeshRenderer? headMesh, bodyMesh, hand01Mesh, hand02Mesh, leg01Mesh, leg02Mesh;
    public TextureGroup[] possibleTextures = [];

    [RemoteCallable]
    public void applyNewTexture(int tex) { }
}
