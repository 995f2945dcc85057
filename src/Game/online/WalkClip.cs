namespace Game;

/// <summary>An enemy's walk clip with the agent speed that matches its steps.</summary>
public class WalkClip : Clip
{
    public float walkSpeed = 1.5f;
}
