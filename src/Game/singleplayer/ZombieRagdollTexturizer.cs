using Platform;
using Platform.Networking;

namespace Game;

/// <summary>On zombie ragdolls in place of <see cref="randomTexture"/>: the skin call has no effect on them.</summary>
public class ZombieRagdollTexturizer : Behaviour
{
    [RemoteCallable]
    public void applyNewTexture(int tex) { }
}
