/*
 * Decodes the tagged binary format that NetWriter produces, by moving one cursor, _position,
 * forward over a message. Bytes are consumed in Take and TryReadByte; the larger reads are built
 * from these, so the order of calls must match the order of writes. After a false result the
 * cursor may stand in the middle of a value, so the rest of that message has no meaning until
 * Reset. Tagged values can be read boxed, read into a WireValue, or skipped, and the three
 * switches must agree on tags, limits and depth. The cursor is plain mutable state, so one reader
 * serves one message at a time.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace NetProtocol;

/// <summary>
/// Bounds-checked reader for <see cref="NetWriter"/> output. Every read returns false on truncated,
/// oversized or malformed input and never throws; allocation is bounded by the bytes actually present.
/// </summary>
public sealed class NetReader
{
    /// <summary>
    /// Writes no byte order mark and throws on malformed bytes instead of putting in replacement
    /// characters. TryReadString relies on that throw to refuse bad text.
    /// </summary>
    internal static readonly UTF8Encoding StrictUtf8 = new(false, true);
    /// <summary>
    /// Kept for memory that has no array behind it; the reads then go through its span.
    /// </summary>
    private ReadOnlyMemory<byte> _data;
    // The array behind the data when there is one: every read takes a few bytes, and going through the memory's
    // span for each was a good part of reading a stream batch.
    private byte[]? _array;
    /// <summary>
    /// _offset is where the data begins inside _array, while _length and _position count from the
    /// start of the data. An array index is therefore always _offset + _position. All are zero
    /// until data is given, so a reader made with only a cache fails its reads until Reset.
    /// </summary>
    private int _offset, _length;
    private int _position;

    public NetReader(ReadOnlyMemory<byte> data) => Reset(data);

    /// <summary>A reader to keep and <see cref="Reset"/> for each message, reading strings through <paramref name="strings"/>.</summary>
    public NetReader(StringCache? strings = null) => Strings = strings;

    /// <summary>Starts reading other data from its beginning: a kept reader serves message after message.</summary>
    public void Reset(ReadOnlyMemory<byte> data)
    {
        // Strings is left as it is, so a cache carries over from one message to the next.
        _data = data;
        _position = 0;
        _length = data.Length;
        // The memory may be a slice that starts inside its array. For 5 bytes from index 10,
        // _offset is 10 and _length is 5, so position 2 reads array[12]; the bound is _length, not
        // the array's own length.
        if (System.Runtime.InteropServices.MemoryMarshal.TryGetArray(data, out var segment)) { _array = segment.Array; _offset = segment.Offset; }
        else { _array = null; _offset = 0; }
    }

    /// <summary>
    /// Not negative, because _position moves only after a bounds check; Take depends on this for
    /// its unsigned comparison.
    /// </summary>
    public int Remaining => _length - _position;
    public bool AtEnd => _position == _length;

    /// <summary>
    /// Hands out the next bytes as a view of the message, not a copy, and moves past them. On
    /// failure the cursor stays where it was.
    /// </summary>
    private bool Take(int count, out ReadOnlySpan<byte> span)
    {
        // As unsigned numbers, a negative count becomes a huge one, so this single comparison
        // refuses both negative and oversized counts.
        if ((uint)count > (uint)Remaining) { span = default; return false; }
        span = _array is { } array ? new ReadOnlySpan<byte>(array, _offset + _position, count) : _data.Span.Slice(_position, count);
        _position += count;
        return true;
    }

    public bool TryReadByte(out byte value)
    {
        if (_position >= _length) { value = 0; return false; }
        value = _array is { } array ? array[_offset + _position] : _data.Span[_position];
        _position++;
        return true;
    }

    public bool TryReadBool(out bool value)
    {
        value = false;
        // Only 0 and 1 are accepted, so a bool has one encoding. A refused byte has already been
        // consumed.
        if (!TryReadByte(out var b) || b > 1) return false;
        value = b == 1;
        return true;
    }

    /// <summary>
    /// Gathers 7 bits per byte, lowest group first; a set high bit means another byte follows. For
    /// 300 the bytes are 0xAC 0x02: 0x2C gives 44, and 2 &lt;&lt; 7 adds 256. On failure the value
    /// may hold a partial result.
    /// </summary>
    public bool TryReadVarUInt(out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!TryReadByte(out var b)) return false;
            // Four groups fill 28 bits, leaving room for 4 more. A larger fifth byte would lose
            // bits in the shift, and the same test refuses a continuation bit, so the number ends
            // here.
            if (shift == 28 && b > 0x0F) return false;
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    public bool TryReadVarULong(out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (!TryReadByte(out var b)) return false;
            // Nine groups fill 63 bits, so the tenth byte can add just one bit and cannot announce
            // another byte.
            if (shift == 63 && b > 0x01) return false;
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    public bool TryReadInt(out int value)
    {
        value = 0;
        if (!TryReadVarUInt(out var raw)) return false;
        // Undoes the zigzag of WriteInt, which keeps small negative numbers short: the low bit is
        // the sign, the rest the magnitude. Raw 0, 1, 2, 3 become 0, -1, 1, -2; for 3, 1 ^ -1
        // gives -2.
        value = (int)(raw >> 1) ^ -(int)(raw & 1);
        return true;
    }

    public bool TryReadLong(out long value)
    {
        value = 0;
        if (!TryReadVarULong(out var raw)) return false;
        // The same zigzag over 64 bits; raw must be unsigned so that the right shift brings in a
        // zero.
        value = (long)(raw >> 1) ^ -(long)(raw & 1);
        return true;
    }

    public bool TryReadFloat(out float value)
    {
        value = 0;
        if (!Take(4, out var s)) return false;
        // The four bytes are taken as a bit pattern, so NaN and the infinities come through as
        // values.
        value = BinaryPrimitives.ReadSingleLittleEndian(s);
        return true;
    }

    public bool TryReadDouble(out double value)
    {
        value = 0;
        if (!Take(8, out var s)) return false;
        value = BinaryPrimitives.ReadDoubleLittleEndian(s);
        return true;
    }

    /// <summary>Strings read through this reader come from here when it has them (see <see cref="StringCache"/>).</summary>
    public StringCache? Strings { get; set; }

    public bool TryReadString(out string value, int maxBytes = WireLimits.MaxStringBytes)
    {
        value = "";
        // The length counts UTF-8 bytes, not characters. It is held against maxBytes before the
        // cast, so the int cannot turn negative, and Take then checks that the bytes are present.
        if (!TryReadVarUInt(out var count) || count > maxBytes || !Take((int)count, out var s)) return false;
        // With a cache set, its answer settles both the text and the success of the read.
        if (Strings is { } cache) return cache.TryGet(s, out value);
        // The strict decoder's exception derives from ArgumentException. Catching it turns
        // malformed text into false, and value is still the empty string.
        try { value = StrictUtf8.GetString(s); }
        catch (ArgumentException) { return false; }
        return true;
    }

    /// <summary>
    /// Table keys come through here; TrySkipValue must use the same limit for them.
    /// </summary>
    public bool TryReadName(out string value) => TryReadString(out value, WireLimits.MaxNameBytes);

    // a vector's floats are taken in one go: streams carry a position and a rotation for every view on every tick

    public bool TryReadVector2(out Vector2 v)
    {
        v = default;
        // A truncated vector fails as a whole and leaves the cursor at its first byte, which
        // separate float reads would not.
        if (!Take(8, out var s)) return false;
        v = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]));
        return true;
    }

    public bool TryReadVector3(out Vector3 v)
    {
        v = default;
        if (!Take(12, out var s)) return false;
        v = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
        return true;
    }

    public bool TryReadQuaternion(out Quaternion q)
    {
        q = default;
        if (!Take(16, out var s)) return false;
        // Components lie in the order X, Y, Z, W, four bytes each, as WriteQuaternion puts them.
        q = new Quaternion(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]), BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
        return true;
    }

    /// <summary>Reads a collection count, refusing counts the remaining bytes cannot hold.</summary>
    public bool TryReadCount(out int count, int minElementBytes = 1, int max = WireLimits.MaxCollectionCount)
    {
        count = 0;
        if (!TryReadVarUInt(out var raw) || raw > (uint)max) return false;
        // Runs before callers allocate, so a short message cannot ask for a large array. With 20
        // bytes left and 12 per element, a count of 2 needs 24 and is refused. The product is
        // taken as a long so it cannot overflow, and the floor of 1 ties the count to the
        // remaining bytes even for a minimum of 0.
        if ((long)raw * Math.Max(1, minElementBytes) > Remaining) return false;
        count = (int)raw;
        return true;
    }

    /// <summary>
    /// Reads a tag byte and then the body it calls for, boxing the result. On failure value stays
    /// null, but null is also a valid result, so callers must look at the returned bool.
    /// </summary>
    public bool TryReadValue(out object? value, int depth = 0)
    {
        value = null;
        // Bounds the recursion through tables and object arrays, so nested input cannot exhaust
        // the stack. WriteTagged refuses beyond the same depth.
        if (depth > WireLimits.MaxDepth || !TryReadByte(out var tagByte)) return false;
        switch ((ValueTag)tagByte)
        {
            case ValueTag.Null: return true;
            case ValueTag.False: value = false; return true;
            case ValueTag.True: value = true; return true;
            case ValueTag.Byte: { if (!TryReadByte(out var v)) return false; value = v; return true; }
            case ValueTag.Int: { if (!TryReadInt(out var v)) return false; value = v; return true; }
            case ValueTag.Long: { if (!TryReadLong(out var v)) return false; value = v; return true; }
            case ValueTag.Float: { if (!TryReadFloat(out var v)) return false; value = v; return true; }
            case ValueTag.Double: { if (!TryReadDouble(out var v)) return false; value = v; return true; }
            case ValueTag.String: { if (!TryReadString(out var v)) return false; value = v; return true; }
            case ValueTag.Vector2: { if (!TryReadVector2(out var v)) return false; value = v; return true; }
            case ValueTag.Vector3: { if (!TryReadVector3(out var v)) return false; value = v; return true; }
            case ValueTag.Quaternion: { if (!TryReadQuaternion(out var v)) return false; value = v; return true; }
            // Has the same body as Int; the wrapper type keeps an actor number apart from a plain
            // int, so that writing it again gives the same tag.
            case ValueTag.Actor: { if (!TryReadInt(out var v)) return false; value = new ActorRef(v); return true; }
            case ValueTag.View: { if (!TryReadInt(out var v)) return false; value = new ViewRef(v); return true; }
            // The depth passed is that of the entries, which TryReadTableBody uses unchanged, so a
            // table costs one level just as an object array does.
            case ValueTag.Table: { if (!TryReadTableBody(out var t, depth + 1)) return false; value = t; return true; }
            case ValueTag.ObjectArray:
                {
                    if (!TryReadCount(out var n)) return false;
                    var items = new object?[n];
                    for (int i = 0; i < n; i++) if (!TryReadValue(out items[i], depth + 1)) return false;
                    value = items;
                    return true;
                }
            // The first argument is the least number of bytes an element can take: 1 for bools,
            // varints and strings, the full size for fixed-width types. The reader is passed as a
            // parameter so that the lambda captures nothing.
            case ValueTag.BoolArray: return ReadArray(1, (NetReader r, out bool x) => r.TryReadBool(out x), out value);
            case ValueTag.ByteArray:
                {
                    // Byte arrays are bounded by the message size instead of the collection count,
                    // and are copied so the value does not hold on to the message's memory.
                    if (!TryReadCount(out var n, 1, WireLimits.MaxMessageBytes) || !Take(n, out var s)) return false;
                    value = s.ToArray();
                    return true;
                }
            case ValueTag.IntArray: return ReadArray(1, (NetReader r, out int x) => r.TryReadInt(out x), out value);
            case ValueTag.LongArray: return ReadArray(1, (NetReader r, out long x) => r.TryReadLong(out x), out value);
            case ValueTag.FloatArray: return ReadArray(4, (NetReader r, out float x) => r.TryReadFloat(out x), out value);
            case ValueTag.DoubleArray: return ReadArray(8, (NetReader r, out double x) => r.TryReadDouble(out x), out value);
            case ValueTag.StringArray: return ReadArray(1, (NetReader r, out string x) => r.TryReadString(out x), out value);
            case ValueTag.Vector2Array: return ReadArray(8, (NetReader r, out Vector2 x) => r.TryReadVector2(out x), out value);
            case ValueTag.Vector3Array: return ReadArray(12, (NetReader r, out Vector3 x) => r.TryReadVector3(out x), out value);
            case ValueTag.QuaternionArray: return ReadArray(16, (NetReader r, out Quaternion x) => r.TryReadQuaternion(out x), out value);
            // An unknown tag gives no length to step over, so reading cannot go on past it.
            default: return false;
        }
    }

    /// <summary>
    /// Reads one item of a value list (as <see cref="TryReadValueList"/> does) into a <see cref="WireValue"/>:
    /// numbers and vectors come out unboxed, and strings the cache has seen come out as the same string.
    /// </summary>
    public bool TryReadValue(out WireValue value, StringCache? strings)
    {
        // Streams read every value through here. A number or vector is gathered into one value made at the end,
        // and what holds an object is read elsewhere: a value made in every case left the call a frame so large
        // that clearing it on entry was a good part of reading a value.
        value = default;
        // Remembered so that the default case can go back to the tag.
        int start = _position;
        if (!TryReadByte(out var tagByte)) return false;
        var kind = WireValue.Shape.Null;
        Quaternion floats = default;
        // Bools, integers and the raw bits of a double travel in bits; floats and vectors fill
        // floats from X onward. NetWriter's WireValue overload takes them out of the same places.
        long bits = 0;
        switch ((ValueTag)tagByte)
        {
            case ValueTag.Null: return true;
            case ValueTag.False: kind = WireValue.Shape.Bool; break;
            case ValueTag.True: kind = WireValue.Shape.Bool; bits = 1; break;
            case ValueTag.Byte: { if (!TryReadByte(out var v)) return false; kind = WireValue.Shape.Byte; bits = v; break; }
            case ValueTag.Int: { if (!TryReadInt(out var v)) return false; kind = WireValue.Shape.Int; bits = v; break; }
            case ValueTag.Long: { if (!TryReadLong(out var v)) return false; kind = WireValue.Shape.Long; bits = v; break; }
            case ValueTag.Float: { if (!TryReadFloat(out var v)) return false; kind = WireValue.Shape.Float; floats = new Quaternion(v, 0, 0, 0); break; }
            // Keeps the bit pattern and does not convert the number; the writer turns it back with
            // Int64BitsToDouble.
            case ValueTag.Double: { if (!TryReadDouble(out var v)) return false; kind = WireValue.Shape.Double; bits = BitConverter.DoubleToInt64Bits(v); break; }
            case ValueTag.Vector2: { if (!TryReadVector2(out var v)) return false; kind = WireValue.Shape.Vector2; floats = new Quaternion(v.X, v.Y, 0, 0); break; }
            case ValueTag.Vector3: { if (!TryReadVector3(out var v)) return false; kind = WireValue.Shape.Vector3; floats = new Quaternion(v, 0); break; }
            case ValueTag.Quaternion: { if (!TryReadQuaternion(out var v)) return false; kind = WireValue.Shape.Quaternion; floats = v; break; }
            // Without a cache argument a string falls to the default case, where the Strings
            // property applies. Strings inside tables and arrays also use that property, not this
            // argument.
            case ValueTag.String when strings is not null: return TryReadCachedString(out value, strings);
            default:
                // The boxed read expects the tag, so the cursor returns to it. Unknown tags take
                // this way too and are refused there.
                _position = start;
                return TryReadBoxedValue(out value);
        }
        value = new WireValue(kind, floats, bits);
        return true;
    }

    private bool TryReadCachedString(out WireValue value, StringCache strings)
    {
        value = default;
        if (!TryReadVarUInt(out var count) || count > WireLimits.MaxStringBytes || !Take((int)count, out var s)) return false;
        if (!strings.TryGet(s, out var text)) return false;
        value = WireValue.Of(text);
        return true;
    }

    private bool TryReadBoxedValue(out WireValue value)
    {
        value = default;
        // Depth 1, as for an item of TryReadValueList, so both accept the same nesting. The
        // object? type picks the boxed overload.
        if (!TryReadValue(out object? boxed, 1)) return false;
        value = WireValue.Of(boxed);
        return true;
    }

    /// <summary>Where the next read starts, from the start of the data.</summary>
    public int Position => _position;

    /// <summary>
    /// Checks one value exactly as <see cref="TryReadValue"/> would and steps over it, building nothing: the
    /// service relays what it checked as it came, without making objects of it first.
    /// </summary>
    public bool TrySkipValue(int depth = 0)
    {
        if (depth > WireLimits.MaxDepth || !TryReadByte(out var tagByte)) return false;
        switch ((ValueTag)tagByte)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return true;
            case ValueTag.Byte: return Take(1, out _);
            // Every 32-bit pattern is a valid zigzag number, so a well-formed varint is all there
            // is to check.
            case ValueTag.Int or ValueTag.Actor or ValueTag.View: return TryReadVarUInt(out _);
            case ValueTag.Long: return TryReadVarULong(out _);
            case ValueTag.Float: return Take(4, out _);
            case ValueTag.Double: return Take(8, out _);
            case ValueTag.String: return TrySkipString();
            case ValueTag.Vector2: return Take(8, out _);
            case ValueTag.Vector3: return Take(12, out _);
            case ValueTag.Quaternion: return Take(16, out _);
            case ValueTag.Table:
                {
                    // An entry takes at least 2 bytes: a zero key length and a tag. The depth is
                    // tested here because TryReadTableBody refuses a table that is too deep even
                    // when it is empty, and the loop would not run to notice.
                    if (depth + 1 > WireLimits.MaxDepth || !TryReadCount(out var n, 2)) return false;
                    for (int i = 0; i < n; i++) if (!TrySkipString(WireLimits.MaxNameBytes) || !TrySkipValue(depth + 1)) return false;
                    return true;
                }
            case ValueTag.ObjectArray:
                {
                    if (!TryReadCount(out var n)) return false;
                    for (int i = 0; i < n; i++) if (!TrySkipValue(depth + 1)) return false;
                    return true;
                }
            case ValueTag.BoolArray:
                {
                    if (!TryReadCount(out var n, 1)) return false;
                    // Each byte is looked at, since one above 1 must fail here as it does when
                    // read; stepping over n bytes would let it pass.
                    for (int i = 0; i < n; i++) if (!TryReadBool(out _)) return false;
                    return true;
                }
            case ValueTag.ByteArray: return TryReadCount(out var bytes, 1, WireLimits.MaxMessageBytes) && Take(bytes, out _);
            case ValueTag.IntArray: return SkipEach(1, r => r.TryReadVarUInt(out _));
            case ValueTag.LongArray: return SkipEach(1, r => r.TryReadVarULong(out _));
            case ValueTag.FloatArray: return SkipFixed(4);
            case ValueTag.DoubleArray: return SkipFixed(8);
            case ValueTag.StringArray: return SkipEach(1, r => r.TrySkipString());
            case ValueTag.Vector2Array: return SkipFixed(8);
            case ValueTag.Vector3Array: return SkipFixed(12);
            case ValueTag.QuaternionArray: return SkipFixed(16);
            default: return false;
        }
    }

    /// <summary>Steps over a value list as <see cref="TryReadValueList"/> reads it.</summary>
    public bool TrySkipValueList()
    {
        // A list has its own limit, MaxArguments, and its items start at depth 1.
        if (!TryReadCount(out var n, 1, WireLimits.MaxArguments)) return false;
        for (int i = 0; i < n; i++) if (!TrySkipValue(1)) return false;
        return true;
    }

    /// <summary>
    /// Validates the UTF-8 in place, so bad text is refused without a string being made.
    /// </summary>
    private bool TrySkipString(int maxBytes = WireLimits.MaxStringBytes) =>
        TryReadVarUInt(out var count) && count <= maxBytes && Take((int)count, out var s) && System.Text.Unicode.Utf8.IsValid(s);

    /// <summary>
    /// The multiplication cannot overflow: TryReadCount has already found the product to be no more
    /// than Remaining.
    /// </summary>
    private bool SkipFixed(int elementBytes) => TryReadCount(out var n, elementBytes) && Take(n * elementBytes, out _);

    private bool SkipEach(int elementBytes, Func<NetReader, bool> skip)
    {
        if (!TryReadCount(out var n, elementBytes)) return false;
        for (int i = 0; i < n; i++) if (!skip(this)) return false;
        return true;
    }

    /// <summary>
    /// Needed because the Func types cannot carry an out parameter.
    /// </summary>
    private delegate bool ElementReader<T>(NetReader reader, out T value);

    /// <summary>
    /// Checks the count before allocating, and hands the array out only once it is full, so a
    /// failed element leaves value null. A count of zero gives an empty array.
    /// </summary>
    private bool ReadArray<T>(int elementBytes, ElementReader<T> read, out object? value)
    {
        value = null;
        if (!TryReadCount(out var n, elementBytes)) return false;
        var items = new T[n];
        for (int i = 0; i < n; i++) if (!read(this, out items[i])) return false;
        value = items;
        return true;
    }

    /// <summary>
    /// Reads a count and then key and value pairs, without a tag in front. On failure the table may
    /// hold the entries read so far, so it is to be used only on true.
    /// </summary>
    public bool TryReadTableBody(out PropertyTable table, int depth = 0)
    {
        table = new PropertyTable();
        if (depth > WireLimits.MaxDepth || !TryReadCount(out var n, 2)) return false;
        for (int i = 0; i < n; i++)
        {
            if (!TryReadName(out var key) || !TryReadValue(out var item, depth)) return false;
            // The indexer lets the last of two equal keys win, where Add would throw. Keys are
            // compared ordinally, so a difference in case makes a different key.
            table[key] = item;
        }
        return true;
    }

    public bool TryReadValueList(out object?[] values)
    {
        values = [];
        if (!TryReadCount(out var n, 1, WireLimits.MaxArguments)) return false;
        values = new object?[n];
        // Items are stored as they are read, so after a failure the array may be partly filled; a
        // refused count leaves it empty.
        for (int i = 0; i < n; i++) if (!TryReadValue(out values[i], 1)) return false;
        return true;
    }
}
