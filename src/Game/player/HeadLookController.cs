using Platform;

namespace Game;

/// <summary>
/// Turns a copy's body toward its look target; the body's animation component sits on its object. With
/// no pose evaluation here it only keeps the target; the owner's object destroys it.
/// </summary>
public class HeadLookController : Behaviour
{
    public Transform? target;
}
