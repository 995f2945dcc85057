using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace NetProtocol;

/// <summary>Growable little-endian binary writer with varint integers and tagged values.</summary>
public sealed class NetWriter
{
    private byte[] _buffer;
    private int _length;

    public NetWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    public byte[] ToArray() => Span.ToArray();

    /// <summary>Takes back what was written after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => _length = Math.Clamp(length, 0, _length);

    public void Reset()
    {
        _length = 0;
        Refusal = null;
    }

    /// <summary>
    /// Why what was written cannot go on the wire (a value the protocol does not carry, a bound broken); null
    /// while it can. The first refusal holds until <see cref="Reset"/>: the writer goes on, and its bytes are to be dropped.
    /// </summary>
    public string? Refusal { get; private set; }

    public void Refuse(string reason) => Refusal ??= reason;

    private Span<byte> Reserve(int count)
    {
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80) { WriteByte((byte)(value | 0x80)); value >>= 7; }
        WriteByte((byte)value);
    }

    public void WriteVarULong(ulong value)
    {
        while (value >= 0x80) { WriteByte((byte)(value | 0x80)); value >>= 7; }
        WriteByte((byte)value);
    }

    public void WriteInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));
    public void WriteLong(long value) => WriteVarULong((ulong)((value << 1) ^ (value >> 63)));
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    public void WriteString(string? value)
    {
        value ??= "";
        int count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    public void WriteVector2(Vector2 v) { WriteFloat(v.X); WriteFloat(v.Y); }
    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Writes a tagged value; throws <see cref="NotSupportedException"/> for one the protocol does not carry (the codec's callers get the refusal instead).</summary>
    public void WriteValue(object? value, int depth = 0)
    {
        WriteTagged(value, depth);
        if (Refusal is { } refusal) throw new NotSupportedException(refusal);
    }

    /// <summary>Writes a tagged value, or records the refusal of one the protocol does not carry.</summary>
    private void WriteTagged(object? value, int depth)
    {
        if (depth > WireLimits.MaxDepth) { Refuse("value nested too deeply"); return; }
        switch (value)
        {
            case null: WriteByte((byte)ValueTag.Null); break;
            case bool b: WriteByte((byte)(b ? ValueTag.True : ValueTag.False)); break;
            case byte u8: WriteByte((byte)ValueTag.Byte); WriteByte(u8); break;
            case int i: WriteByte((byte)ValueTag.Int); WriteInt(i); break;
            case long l: WriteByte((byte)ValueTag.Long); WriteLong(l); break;
            case float f: WriteByte((byte)ValueTag.Float); WriteFloat(f); break;
            case double d: WriteByte((byte)ValueTag.Double); WriteDouble(d); break;
            case string s: WriteByte((byte)ValueTag.String); WriteString(s); break;
            case Vector2 v2: WriteByte((byte)ValueTag.Vector2); WriteVector2(v2); break;
            case Vector3 v3: WriteByte((byte)ValueTag.Vector3); WriteVector3(v3); break;
            case Quaternion q: WriteByte((byte)ValueTag.Quaternion); WriteQuaternion(q); break;
            case ActorRef a: WriteByte((byte)ValueTag.Actor); WriteInt(a.ActorNumber); break;
            case ViewRef v: WriteByte((byte)ValueTag.View); WriteInt(v.ViewId); break;
            case bool[] a: WriteArray(ValueTag.BoolArray, a, WriteBool); break;
            case byte[] a: WriteByte((byte)ValueTag.ByteArray); WriteVarUInt((uint)a.Length); WriteBytes(a); break;
            case int[] a: WriteArray(ValueTag.IntArray, a, WriteInt); break;
            case long[] a: WriteArray(ValueTag.LongArray, a, WriteLong); break;
            case float[] a: WriteArray(ValueTag.FloatArray, a, WriteFloat); break;
            case double[] a: WriteArray(ValueTag.DoubleArray, a, WriteDouble); break;
            case string[] a: WriteArray(ValueTag.StringArray, a, WriteString); break;
            case Vector2[] a: WriteArray(ValueTag.Vector2Array, a, WriteVector2); break;
            case Vector3[] a: WriteArray(ValueTag.Vector3Array, a, WriteVector3); break;
            case Quaternion[] a: WriteArray(ValueTag.QuaternionArray, a, WriteQuaternion); break;
            case object?[] a:
                if (!CheckCount(a.Length)) return;
                WriteByte((byte)ValueTag.ObjectArray); WriteVarUInt((uint)a.Length);
                foreach (var item in a) WriteTagged(item, depth + 1);
                break;
            case IReadOnlyDictionary<string, object?> table:
                WriteByte((byte)ValueTag.Table);
                WriteTableBody(table, depth + 1);
                break;
            default:
                Refuse($"the network protocol cannot carry a value of type {value.GetType().Name}");
                break;
        }
    }

    /// <summary>Writes an untagged table: count, then key and tagged value per entry.</summary>
    public void WriteTableBody(IReadOnlyDictionary<string, object?>? table, int depth = 0)
    {
        if (table is null) { WriteVarUInt(0); return; }
        if (!CheckCount(table.Count)) return;
        WriteVarUInt((uint)table.Count);
        foreach (var (key, item) in table) { WriteString(key); WriteTagged(item, depth); }
    }

    /// <summary>Writes an untagged list of tagged values (remote-call arguments, stream values).</summary>
    public void WriteValueList(IReadOnlyList<object?>? values)
    {
        if (values is null) { WriteVarUInt(0); return; }
        if (values.Count > WireLimits.MaxArguments) { Refuse("too many values"); return; }
        WriteVarUInt((uint)values.Count);
        for (int i = 0; i < values.Count; i++) WriteTagged(values[i], 1);
    }

    /// <summary>
    /// Writes one stream value as <see cref="WriteValueList"/> writes an item of its list (the same bytes as the
    /// boxed value), or records the refusal of one the protocol does not carry.
    /// </summary>
    public void WriteValue(in WireValue value)
    {
        switch (value.Kind)
        {
            case WireValue.Shape.Null: WriteByte((byte)ValueTag.Null); break;
            case WireValue.Shape.Object: WriteTagged(value.Reference, 1); break;
            // numbers and vectors are never boxed on the way out: their bytes come from the struct's fields
            case WireValue.Shape.Bool: WriteByte(value.Bits != 0 ? (byte)ValueTag.True : (byte)ValueTag.False); break;
            case WireValue.Shape.Byte: WriteByte((byte)ValueTag.Byte); WriteByte((byte)value.Bits); break;
            case WireValue.Shape.Int: WriteByte((byte)ValueTag.Int); WriteInt((int)value.Bits); break;
            case WireValue.Shape.Long: WriteByte((byte)ValueTag.Long); WriteLong(value.Bits); break;
            case WireValue.Shape.Float: WriteByte((byte)ValueTag.Float); WriteFloat(value.Floats.X); break;
            case WireValue.Shape.Double: WriteByte((byte)ValueTag.Double); WriteDouble(BitConverter.Int64BitsToDouble(value.Bits)); break;
            case WireValue.Shape.Vector2: WriteByte((byte)ValueTag.Vector2); WriteFloat(value.Floats.X); WriteFloat(value.Floats.Y); break;
            case WireValue.Shape.Vector3: WriteByte((byte)ValueTag.Vector3); WriteFloat(value.Floats.X); WriteFloat(value.Floats.Y); WriteFloat(value.Floats.Z); break;
            default: WriteByte((byte)ValueTag.Quaternion); WriteQuaternion(value.Floats); break;
        }
    }

    private void WriteArray<T>(ValueTag tag, T[] items, Action<T> write)
    {
        if (!CheckCount(items.Length)) return;
        WriteByte((byte)tag);
        WriteVarUInt((uint)items.Length);
        foreach (var item in items) write(item);
    }

    private bool CheckCount(int count)
    {
        if (count <= WireLimits.MaxCollectionCount) return true;
        Refuse("collection too large");
        return false;
    }
}

/// <summary>Type tag in front of every value on the wire.</summary>
public enum ValueTag : byte
{
    Null = 0, False, True, Byte, Int, Long, Float, Double, String, Vector2, Vector3, Quaternion, Actor, View, Table,
    ObjectArray, BoolArray, ByteArray, IntArray, LongArray, FloatArray, DoubleArray, StringArray, Vector2Array,
    Vector3Array, QuaternionArray,
}
