/*
 * Checks short cuts over wire bytes against the codec's full decoding, which serves as the
 * reference. Single values go through WireValue and back; batches are read by StreamEventReader
 * and remote calls are passed on by WriteRemoteCallEvent, and both are compared with what
 * MessageCodec makes of the same bytes. Those two tests go through 3000 inputs, the seed message
 * and then mutants of it, and demand the same verdict and error text as well as the same content.
 * Read, Decoded and Show turn contents into text for comparing.
 */
using System.Numerics;
using NetProtocol;
using TestSupport;

namespace NetService.Tests;

/// <summary>
/// Stream values held unboxed, relayed batches read without messages and remote calls relayed as their bytes:
/// the same bytes, values and verdicts as the codec's messages give.
/// </summary>
public class StreamValueTests
{
    /// <summary>
    /// Includes the edges: int.MaxValue, long.MinValue, NaN, null, an empty string, and 40 letters
    /// that take two UTF-8 bytes each, 80 in all.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)7, -3, int.MaxValue, long.MinValue, 1.5f, float.NaN, -2.25, new Vector2(1, -2), new Vector3(1, 2, 3),
        new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), "", "walk", new string('é', 40), new ActorRef(3), new ViewRef(1002), new[] { 1, 2 },
        new object?[] { 1, "x", null }, new PropertyTable { ["k"] = 2 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void AnUnboxedValueIsWrittenAsItsBoxAndReadBackAsIt(object? value)
    {
        var boxed = new NetWriter();
        boxed.WriteValueList([value]);
        var held = new NetWriter();
        // WriteValueList puts a count before the values, so a count of 1 is written here by hand
        // to make the two buffers comparable.
        held.WriteVarUInt(1);
        held.WriteValue(WireValue.Of(value));
        Assert.Equal(boxed.Span.ToArray(), held.Span.ToArray());

        var r = new NetReader(held.Span.ToArray());
        Assert.True(r.TryReadCount(out _, 1));
        Assert.True(r.TryReadValue(out WireValue read, new StringCache()));
        Assert.True(r.AtEnd);
        // Equality goes by Equals, under which NaN matches NaN.
        Assert.Equal(value, read.ToObject());
    }

    [Fact]
    public void AskingForATypeAnswersAsIsWouldOfTheBox()
    {
        Assert.True(WireValue.Of(new Vector3(1, 2, 3)).Is<Vector3>(out var v) && v == new Vector3(1, 2, 3));
        Assert.False(WireValue.Of(new Vector3(1, 2, 3)).Is<Quaternion>(out _));
        // No conversion takes place: an int is not a float, though it does answer to int? and to
        // object below.
        Assert.False(WireValue.Of(1).Is<float>(out _));
        Assert.True(WireValue.Of(1).Is<int?>(out var ni) && ni == 1);
        Assert.True(WireValue.Of(1).Is<object>(out var o) && o is 1);
        Assert.True(WireValue.Of(2L).Is<long>(out var l) && l == 2);
        // Null answers to no type, not even to one that can hold null.
        Assert.False(WireValue.Of((object?)null).Is<string>(out _));
        Assert.False(WireValue.Of((object?)null).Is<int?>(out _));
        Assert.True(WireValue.Of("a").Is<string>(out var s) && s == "a");
        Assert.False(WireValue.Of("a").Is<int>(out _));
    }

    [Fact]
    public void ANameReadAgainIsTheSameStringAndBadBytesAreStillRefused()
    {
        var cache = new StringCache();
        var walk = "walk"u8.ToArray();
        Assert.True(cache.TryGet(walk, out var first));
        Assert.True(cache.TryGet(walk, out var again));
        Assert.Same(first, again);
        Assert.Equal("walk", again);
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it.
        Assert.False(cache.TryGet([0xC3, 0x28], out _));
        // a slot taken by other bytes answers for them, not with what it held before
        for (int i = 0; i < 2000; i++) Assert.True(cache.TryGet(System.Text.Encoding.UTF8.GetBytes("n" + i), out var n) && n == "n" + i);
        // Only the text is checked, not the reference, since one of the 2000 names may have taken
        // this slot.
        Assert.True(cache.TryGet(walk, out var later) && later == "walk");
        // the names a game streams all the time are made once and then kept, round after round
        var names = Enumerable.Range(0, 24).Select(i => System.Text.Encoding.UTF8.GetBytes("clip_" + i)).ToArray();
        var kept = names.Select(n => cache.TryGet(n, out var s) ? s : null).ToArray();
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < names.Length; i++) Assert.True(cache.TryGet(names[i], out var s) && ReferenceEquals(s, kept[i]));
    }

    private static List<string> Read(StreamBatch batch) =>
        Enumerable.Range(0, batch.Count).Select(i => $"{batch.SenderAt(i)}@{batch.ServerTime}:{batch.ViewIdAt(i)}=[{string.Join(",", batch.ValuesAt(i).Select(v => Show(v.ToObject())))}]").ToList();

    /// <summary>
    /// The type name keeps apart values that print alike: 1 gives Int32:1 and 1L gives Int64:1,
    /// while null gives null and the string "null" gives String:null. The object array arm must
    /// precede the enumerable one, which would catch such arrays too, and strings are kept out of
    /// that one so they are not spelled out letter by letter.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "null",
        object?[] a => "[" + string.Join(",", a.Select(Show)) + "]",
        System.Collections.IEnumerable e and not string => "{" + string.Join(",", e.Cast<object?>().Select(Show)) + "}",
        _ => v.GetType().Name + ":" + v,
    };

    private static List<string> Decoded(StreamEventMessage m) =>
        m.Updates.SelectMany(u => u.Entries.Select(e => $"{u.Sender}@{m.ServerTime}:{e.ViewId}=[{string.Join(",", e.Values.Select(Show))}]")).ToList();

    [Fact]
    public void ARelayedBatchIsReadExactlyAsDecodedAndAMalformedOneIsRefusedWhole()
    {
        var seed = MessageCodec.Encode(new StreamEventMessage(12.5, [
            new StreamUpdate(1, [new StreamEntry(1001, [Vector3.One, Quaternion.Identity, "walk", true]), new StreamEntry(1002, [])]),
            new StreamUpdate(2, [new StreamEntry(2001, [new ActorRef(1), new object?[] { 1, "x" }, 3L, 2.5, (byte)1, new[] { 1f }])]),
        ]));
        var reader = new StreamEventReader();
        // one batch filled again for each, as a client keeps it
        var batch = new StreamBatch();
        var rng = new Random(11);
        int agreedValid = 0;
        for (int i = 0; i < 3000; i++)
        {
            var bytes = i == 0 ? seed : Fuzz.Mutate(seed, rng);
            bool decoded = MessageCodec.TryDecode(bytes, out var m, out var error);
            bool isBatch = StreamEventReader.IsStreamEvent(bytes);
            if (!isBatch) { Assert.False(decoded && m is StreamEventMessage); continue; }
            bool read = reader.TryRead(bytes, batch, out var readError);
            Assert.Equal(decoded, read);
            // A refused batch must be empty, holding neither the entries read before the fault nor
            // those of the round before.
            if (!decoded) { Assert.Equal(error, readError); Assert.Equal(0, batch.Count); continue; }
            Assert.Equal(Decoded((StreamEventMessage)m!), Read(batch));
            agreedValid++;
        }
        // Guards against a run in which nearly all mutants are refused and contents are hardly
        // compared.
        Assert.True(agreedValid > 50);
    }

    [Fact]
    public void ARemoteCallRelayedAsItsBytesArrivesAsTheDecodedCallReEncodedWouldAndIsRefusedAlike()
    {
        var seed = MessageCodec.Encode(new RemoteCallMessage(1001, RpcTarget.AllBuffered, "Hit",
            [1, "two", Vector3.One, new ActorRef(2), new object?[] { 1.5, null }, new PropertyTable { ["k"] = new[] { 1, 2 } }, 4L]));
        var rng = new Random(5);
        int relayed = 0;
        for (int i = 0; i < 3000; i++)
        {
            var bytes = i == 0 ? seed : Fuzz.Mutate(seed, rng);
            if (bytes.Length == 0 || bytes[0] != (byte)MessageKind.RemoteCall) continue;
            bool decoded = MessageCodec.TryDecode(bytes, out var m, out var error);
            bool read = MessageCodec.TryReadRemoteCall(bytes, new NetReader(new StringCache()), out var call, out var readError);
            Assert.Equal(decoded, read);
            if (!decoded) { Assert.Equal(error, readError); continue; }
            var original = (RemoteCallMessage)m!;
            Assert.Equal((original.ViewId, original.Target, original.Method), (call.ViewId, call.Target, call.Method));
            var spliced = new NetWriter();
            // The arguments cross as a slice of the incoming bytes, not rebuilt from decoded
            // values; 3, true and 7.5 are the sender, its master flag and the server time.
            MessageCodec.WriteRemoteCallEvent(spliced, 3, true, call.ViewId, call.Method, bytes.AsSpan(call.ArgsStart, call.ArgsLength), 7.5);
            Assert.Null(spliced.Refusal);
            Assert.True(MessageCodec.TryDecode(spliced.Span.ToArray(), out var relayedCall, out _));
            var expected = MessageCodec.Encode(new RemoteCallEventMessage(3, true, original.ViewId, original.Method, original.Args, 7.5));
            // The reference is encoded and decoded too, so messages are compared rather than
            // bytes: two spellings of one value would pass.
            Assert.True(MessageCodec.TryDecode(expected, out var expectedCall, out _));
            var (got, want) = ((RemoteCallEventMessage)relayedCall!, (RemoteCallEventMessage)expectedCall!);
            Assert.Equal((want.Sender, want.SenderWasMaster, want.ViewId, want.Method, want.ServerTime), (got.Sender, got.SenderWasMaster, got.ViewId, got.Method, got.ServerTime));
            Assert.Equal(want.Args.Select(Show), got.Args.Select(Show));
            relayed++;
        }
        Assert.True(relayed > 50);
    }
}
