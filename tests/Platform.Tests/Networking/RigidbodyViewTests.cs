/*
 * Throws a gravity-free ball in the owner's world and checks that the other client's copy keeps up
 * with it. Both worlds register the same template, since each builds its own object from it.
 */
using System.Numerics;
using Platform.Networking;

namespace Platform.Tests.Networking;

public class RigidbodyViewTests
{
    [Fact]
    public void ACopyOfAThrownBodyFliesWhereTheOwnersDoes()
    {
        var (net, a, b) = NetTestScenes.Pair();
        void Thrown(GameObject go)
        {
            go.AddComponent(new SphereCollider { radius = 0.1f });
            go.AddComponent(new Rigidbody { useGravity = false });
            go.AddComponent(new NetworkView());
            go.AddComponent(new RigidbodyView());
        }
        a.Do(() => a.World.Assets.RegisterTemplate("Ball", Thrown));
        b.Do(() => b.World.Assets.RegisterTemplate("Ball", Thrown));
        var ball = a.Do(() => Net.Instantiate("Ball", Vector3.Zero, Quaternion.Identity))!;
        a.Do(() => ball.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 10));
        net.Step(60);
        int id = a.Do(() => ball.GetComponent<NetworkView>()!.ViewId);
        var copy = b.Do(() => Net.GetView(id)!.gameObject);
        float owner = a.Do(() => ball.transform.position.Z);
        float shown = b.Do(() => copy.transform.position.Z);
        Assert.True(owner > 9, $"the ball flew: {owner}");
        // At 10 units a second the copy may trail by 1.5 units, which is 0.15 s of flight, but
        // lead by only 0.1. A copy that stood still between updates would drop behind.
        Assert.InRange(shown, owner - 1.5f, owner + 0.1f);
        Assert.Equal(10f, b.Do(() => copy.GetComponent<Rigidbody>()!.velocity.Z), 2);
    }
}
