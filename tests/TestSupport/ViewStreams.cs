using Platform.Networking;

namespace TestSupport;

/// <summary>What a component writes into its view's stream in one tick, and reading values back into it.</summary>
public static class ViewStreams
{
    public static object?[] Written(INetworkObserved component, RpcInfo info = default)
    {
        var stream = ViewStream.ForWriting();
        component.OnSerializeView(stream, info);
        return stream.Values;
    }

    public static void Read(INetworkObserved component, object?[] values, RpcInfo info = default) =>
        component.OnSerializeView(ViewStream.ForReading(values), info);
}
