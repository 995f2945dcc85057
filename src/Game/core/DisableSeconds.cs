using System.Collections;
using Platform;

namespace Game;

/// <summary>Switches its object off <see cref="lifeTime"/> seconds after each time it is switched on.</summary>
public class DisableSeconds : Behaviour
{
    public float lifeTime = 0.6f;

    private Routine? wait;

    protected override void OnEnabled()
    {
        StopRoutine(wait);
        wait = StartRoutine(DeactivateAfter(gameObject, lifeTime));
    }

    /// <summary>Waits the scaled seconds, then deactivates the object; switching it off earlier ends the wait.</summary>
    internal static IEnumerator DeactivateAfter(GameObject target, float seconds)
    {
        yield return Wait.Seconds(seconds);
        target.SetActive(false);
    }
}
