using System.Collections;
using Platform;

namespace Game;

/// <summary>Switches <see cref="timerobject"/> on <see cref="time"/> seconds after it starts.</summary>
public class activeGameObject : Behaviour
{
    public GameObject? timerobject;
    public float time = 1.001f;

    protected override void OnStarted() => StartRoutine(Activate());

    private IEnumerator Activate()
    {
        yield return Wait.Seconds(time);
        if (timerobject != null) timerobject.SetActive(true);
    }
}
