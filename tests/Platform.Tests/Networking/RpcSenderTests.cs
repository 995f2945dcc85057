/*
 * Checks that a received call can be tied to the owner of a view, using one object owned by a and
 * called by both clients. Both calls go through the server to everyone, so b's copy also records
 * the call that b makes itself.
 */
using System.Numerics;
using NetProtocol;
using Platform.Networking;

namespace Platform.Tests.Networking;

public class RpcSenderTests
{
    [Fact]
    public void OnlyTheOwnersCallCameFromTheOwner()
    {
        var (net, a, b) = NetTestScenes.Pair();
        foreach (var g in new[] { a, b })
            g.Do(() => g.World.Assets.RegisterTemplate("Probe", go => { go.AddComponent(new NetworkView()); go.AddComponent(new NetProbe()); }));
        var obj = a.Do(() => Net.Instantiate("Probe", Vector3.One, Quaternion.Identity))!;
        net.Step(3);
        var copy = b.Do(() => Net.GetView(1001)!.gameObject);
        a.Do(() => obj.GetComponent<NetworkView>()!.RPC("Hit", RpcTarget.AllViaServer, 1));
        net.Step(3);
        b.Do(() => copy.GetComponent<NetworkView>()!.RPC("Hit", RpcTarget.AllViaServer, 2));
        net.Step(3);
        var (view, infos) = b.Do(() => (copy.GetComponent<NetworkView>()!, copy.GetComponent<NetProbe>()!.Infos.ToList()));
        Assert.Equal(2, infos.Count);
        Assert.True(b.Do(() => infos[0].CameFromOwnerOf(view)));
        Assert.False(b.Do(() => infos[1].CameFromOwnerOf(view)));
        // A default info, which has no sender, and a null view both give false and do not throw.
        Assert.False(b.Do(() => default(RpcInfo).CameFromOwnerOf(view)));
        Assert.False(b.Do(() => infos[0].CameFromOwnerOf(null)));
    }
}
