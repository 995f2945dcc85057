/*
 * Checks the wire format from both ends without a service or a link: what NetWriter and
 * MessageCodec write must be read back by NetReader and MessageCodec, and what breaks a limit must
 * be refused. Single values and tables go through the writer and reader directly, whole messages
 * through the codec. Refusal when encoding is an exception or, through TryEncode, a false result
 * with a reason; refusal when decoding is false with an error. The tests share no state, and the
 * theories draw their cases from the static tables beside them.
 */
using System.Numerics;
using NetProtocol;

namespace NetService.Tests;

public class ProtocolTests
{
    /// <summary>
    /// The literals are picked for their runtime type: (byte)200, 0, long.MinValue, 1.5f and -2.25
    /// box as byte, int, long, float and double. "héllo ✓" has 7 characters but takes 10 bytes in
    /// UTF-8, so a length counted in characters would cut it short.
    /// </summary>
    public static TheoryData<object?> Values() => new()
    {
        null, true, false, (byte)200, 0, -1, int.MaxValue, int.MinValue, long.MinValue, 1.5f, float.NaN, -2.25, "", "héllo ✓",
        new Vector2(1, -2), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new ActorRef(7), new ViewRef(1001),
        new[] { true, false }, new byte[] { 1, 2, 3 }, new[] { 1, -5 }, new[] { 5L }, new[] { 0.5f }, new[] { 0.25 }, new[] { "a", "" },
        new[] { Vector2.One }, new[] { Vector3.UnitZ }, new[] { Quaternion.Identity }, new object?[] { 1, "x", null, new object?[] { 2.0 } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryValueTypeRoundTripsWithItsType(object? value)
    {
        var w = new NetWriter();
        w.WriteValue(value);
        var r = new NetReader(w.ToArray());
        Assert.True(r.TryReadValue(out var back));
        // Bytes left over here would be read as the start of the next value in an argument list.
        Assert.True(r.AtEnd);
        // Compared apart from the value, because collection equality goes by elements: an int
        // array that came back as an object array could otherwise pass.
        Assert.Equal(value?.GetType(), back?.GetType());
        Assert.Equal(value, back);
    }

    [Fact]
    public void TablesRoundTripNested()
    {
        var table = new PropertyTable { ["GameMode"] = "TDM", ["Kills"] = 3, ["inner"] = new PropertyTable { ["x"] = 1.5f } };
        var w = new NetWriter();
        w.WriteValue(table);
        Assert.True(new NetReader(w.ToArray()).TryReadValue(out var back));
        var t = Assert.IsType<PropertyTable>(back);
        Assert.Equal("TDM", t["GameMode"]);
        Assert.Equal(3, t["Kills"]);
        Assert.Equal(1.5f, Assert.IsType<PropertyTable>(t["inner"])["x"]);
    }

    [Fact]
    public void UnsupportedAndOversizedValuesAreRefusedWhenEncoding()
    {
        Assert.Throws<NotSupportedException>(() => new NetWriter().WriteValue(new DateTime(2020, 1, 1)));
        object? deep = 1;
        // Wraps the 1 in MaxDepth + 2 arrays, one inside the other, so the nesting is past the
        // limit however the innermost value is counted.
        for (int i = 0; i < WireLimits.MaxDepth + 2; i++) deep = new object?[] { deep };
        Assert.Throws<NotSupportedException>(() => new NetWriter().WriteValue(deep));
        // The array alone fills the whole message allowance, so the kind, view and method around
        // it push the message over.
        Assert.Throws<NotSupportedException>(() => MessageCodec.Encode(new RemoteCallMessage(1, RpcTarget.All, "m", [new byte[WireLimits.MaxMessageBytes]])));
    }

    public static TheoryData<NetMessage, string> Unencodable => new()
    {
        { new RemoteCallMessage(1, RpcTarget.All, "m", [new DateTime(2020, 1, 1)]), "cannot carry a value of type DateTime" },
        { new RemoteCallMessage(1, RpcTarget.All, "m", [new byte[WireLimits.MaxMessageBytes]]), "exceeds the limit" },
        { new RemoteCallMessage(1, RpcTarget.All, "m", new object?[WireLimits.MaxArguments + 1]), "too many values" },
        { new InstantiateMessage(new int[WireLimits.MaxViewsPerObject + 1], "p", default, default, 0, []), "too many view ids" },
    };

    [Theory]
    [MemberData(nameof(Unencodable))]
    public void TryEncodeReturnsTheRefusalInsteadOfThrowing(NetMessage message, string reason)
    {
        Assert.False(MessageCodec.TryEncode(message, out var bytes, out var refusal));
        Assert.Empty(bytes);
        Assert.Contains(reason, refusal);
        // Encoding a good message straight after a refused one shows that the refusal leaves
        // nothing behind to spoil the next call, and that the reason is reset to an empty string.
        Assert.True(MessageCodec.TryEncode(new RemoteCallMessage(1, RpcTarget.All, "m", [1, "two"]), out bytes, out refusal));
        Assert.NotEmpty(bytes);
        Assert.Equal("", refusal);
    }

    [Fact]
    public void MessagesRoundTrip()
    {
        NetMessage[] messages =
        [
            new HelloMessage(1, "eu", "1.0", "nick", "uid"),
            new CreateRoomMessage("Room 1: TDM", new RoomOptionsData(8, false, true, new PropertyTable { ["MapName"] = "Map" }, ["MapName"])),
            new RemoteCallMessage(1001, RpcTarget.AllBufferedViaServer, "ApplyDamage", [5, new ActorRef(2)]),
            new StreamMessage([new StreamEntry(1001, [Vector3.One, Quaternion.Identity, "name", true])]),
            new JoinedRoomMessage(true, "r", 4, true, false, new PropertyTable(), ["a"], [new ActorData(1, "n", "u", false, new PropertyTable { ["k"] = 1 })], 1, 1, 12.5),
            new RoomListMessage([new RoomInfoData("r", 2, 8, true, new PropertyTable { ["MapName"] = "m" })], 5, 2, 1),
            new InstantiatedMessage(2, [2001, 2002], "Characters/Team1/Soldier", Vector3.One, Quaternion.Identity, 0, [1], 3.0),
            new OperationFailedMessage(MessageKind.JoinRoom, FailureCode.RoomFull, "full"),
            new InstantiationStampedMessage([2001, 2002], 3.5),
            new InstantiationRefusedMessage(2001, "not kept for late joiners: cache full"),
            new RemoteCallRefusedMessage(7, "SetCurrentWave", "not kept for late joiners: this player's share is used up"),
        ];
        foreach (var m in messages)
        {
            Assert.True(MessageCodec.TryDecode(MessageCodec.Encode(m), out var back, out var error), error);
            // Compares encodings rather than messages, since arrays inside a message are equal
            // only by reference.
            Assert.Equal(MessageCodec.Encode(m), MessageCodec.Encode(back!));
        }
    }

    /// <summary>
    /// Each case breaks one rule. In the UTF-8 one the length 2 matches the bytes present, but 0xC3
    /// opens a two-byte character that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<byte[], string> Malformed() => new()
    {
        { [], "empty" },
        { [250], "unknown kind" },
        { [(byte)MessageKind.JoinRoom, 200], "string length past the end" },
        { [(byte)MessageKind.JoinRoom, 2, 0xC3, 0x28], "invalid UTF-8" },
        { [(byte)MessageKind.Destroy, 2, 9], "trailing bytes" },
        { [(byte)MessageKind.Destroy, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], "varint too long" },
        { [(byte)MessageKind.RemoteCall, 2, 9, 1, (byte)'m', 0], "unknown target" },
        { [(byte)MessageKind.RemoteCall, 2, 0, 1, (byte)'m', 1, (byte)ValueTag.ObjectArray, 0xFF, 0xFF, 0x03], "array count larger than the bytes" },
        { [(byte)MessageKind.LeaveRoom, 7], "bool out of range" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedMessagesFailToDecodeWithoutThrowing(byte[] bytes, string why)
    {
        // The description only labels a failing case; the decoder's own error text just has to be
        // non-empty.
        Assert.False(MessageCodec.TryDecode(bytes, out var m, out var error), why);
        Assert.Null(m);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void NestingBeyondTheDepthLimitIsRefusedByTheDecoder()
    {
        // Hand-built: an argument list holding arrays nested deeper than allowed.
        var w = new NetWriter();
        // Follows the field order of a remote call: kind, view, target, method, argument count.
        // Built by hand because WriteValue throws on nesting this deep.
        w.WriteByte((byte)MessageKind.RemoteCall); w.WriteInt(1); w.WriteByte(0); w.WriteString("m"); w.WriteVarUInt(1);
        for (int i = 0; i < 50; i++) { w.WriteByte((byte)ValueTag.ObjectArray); w.WriteVarUInt(1); }
        // Closes the innermost array, so the message is complete and is not refused merely for
        // ending early. The 50 levels must stay above MaxDepth for the test to mean anything.
        w.WriteByte((byte)ValueTag.Null);
        Assert.False(MessageCodec.TryDecode(w.ToArray(), out _, out _));
    }
}
