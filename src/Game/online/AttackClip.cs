namespace Game;

/// <summary>An enemy's attack clip: the swing's hit test comes <see cref="secondsToDoAttack"/> after its start.</summary>
public class AttackClip : Clip
{
    public float secondsToDoAttack;
}
