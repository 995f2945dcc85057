using Platform;

namespace Game;

/// <summary>On zombie ragdolls in place of <see cref="randomTexture"/>: the skin call has no effect on them.</summary>
public class ZombieRagdollTexturizer : Behaviour
{
    public void applyNewTexture(int tex) { }
}
