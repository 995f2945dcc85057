using System.Collections;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>Removes its object after <see cref="lifeTime"/>: in a room through the network when it has a network identity.</summary>
public class WaitForDestroy : Behaviour
{
    public float lifeTime = 2;

    protected override void OnStarted()
    {
        var view = GetComponent<NetworkView>();
        if (!OnlineState.InRoom || view == null)
        {
            Destroy(gameObject, lifeTime);
            return;
        }
        StartRoutine(DestroyThroughNetwork());
    }

    /// <summary>
    /// Every peer waits, and whoever is the master client when the time is up removes the object
    /// everywhere: a master that leaves during the wait does not leave the object behind for good.
    /// </summary>
    private IEnumerator DestroyThroughNetwork()
    {
        yield return Wait.Seconds(lifeTime);
        if (Net.InRoom && Net.IsMasterClient) Net.Destroy(gameObject);
    }
}
