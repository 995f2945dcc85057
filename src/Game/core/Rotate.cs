using System.Numerics;
using Platform;

namespace Game;

/// <summary>Spins its object about its own up axis.</summary>
public class Rotate : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public int speed = 100;

    protected override void OnFrame() => transform.Rotate(new Vector3(0, speed * Clock.DeltaTime, 0));
}
