using Platform;

namespace Game;

/// <summary>Switches its object off <see cref="lifeTime"/> seconds after it is created; only once.</summary>
public class DisableAfterXSecondsV1 : Behaviour
{
    public float lifeTime = 2f;

    protected override void OnCreated() => StartRoutine(DisableSeconds.DeactivateAfter(gameObject, lifeTime));
}
