using System.Numerics;
using Platform;

namespace Game;

/// <summary>Spins a reload sprite: one degree a frame about its own forward axis.</summary>
public class ReloadingSpriteBehaviour : Behaviour
{
    protected override void OnFrame() => transform.Rotate(new Vector3(0, 0, 1));
}
