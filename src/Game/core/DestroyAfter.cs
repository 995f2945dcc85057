using Platform;

namespace Game;

/// <summary>Removes its object <see cref="destroyAfter"/> seconds after it starts.</summary>
public class DestroyAfter : Behaviour
{
    public float destroyAfter = 15f;

    protected override void OnStarted() => Destroy(gameObject, destroyAfter);
}
