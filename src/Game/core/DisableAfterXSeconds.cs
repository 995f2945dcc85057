using Platform;

namespace Game;

/// <summary>Switches its object off <see cref="lifeTime"/> whole seconds after each time it is switched on.</summary>
public class DisableAfterXSeconds : Behaviour
{
    public int lifeTime = 2;

    private Routine? wait;

    protected override void OnEnabled()
    {
        StopRoutine(wait);
        wait = StartRoutine(DisableSeconds.DeactivateAfter(gameObject, lifeTime));
    }
}
