using System.Numerics;

namespace Platform.Networking;

/// <summary>
/// Streams the rigid body of its object: the owner writes position, rotation and velocity each tick, a
/// copy takes them over, so a thrown object flies the same path on every peer.
/// </summary>
public sealed class RigidbodyView : Component, INetworkObserved
{
    public void OnSerializeView(ViewStream stream, RpcInfo info)
    {
        var body = gameObject.GetComponent<Rigidbody>();
        if (stream.IsWriting)
        {
            stream.SendNext(transform.position);
            stream.SendNext(transform.rotation);
            stream.SendNext(body != null ? body.velocity : Vector3.Zero);
            return;
        }
        var position = stream.ReceiveNext<Vector3>();
        var rotation = stream.ReceiveNext<Quaternion>();
        var velocity = stream.ReceiveNext<Vector3>();
        transform.position = position;
        transform.rotation = rotation;
        if (body != null) body.velocity = velocity;
    }
}
