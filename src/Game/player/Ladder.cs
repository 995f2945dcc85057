using System.Numerics;
using Platform;

namespace Game;

/// <summary>A ladder: a trigger volume with markers at its bottom and top. The local player latches on entering it; staying inside does not latch again.</summary>
public class Ladder : Behaviour
{
    public GameObject? ladderBottom, ladderTop;
    public Vector3 climbDirection;

    protected override void OnStarted()
    {
        if (ladderBottom == null || ladderTop == null) throw new InvalidOperationException($"ladder {gameObject.name} needs its bottom and top markers");
        climbDirection = ladderTop.transform.position - ladderBottom.transform.position;
    }

    public Vector3 ClimbDirection() => climbDirection;

    protected override void OnTriggerEntered(Collider other)
    {
        // copies of other players are tagged "Remote": only the local player climbs here
        var root = other.transform.root;
        if (root.gameObject.tag != "Player") return;
        var climber = root.GetComponent<LadderPlayer>();
        if (climber != null) climber.LatchLadder(this);
    }
}
