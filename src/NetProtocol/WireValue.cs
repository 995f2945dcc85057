using System.Numerics;
using System.Runtime.CompilerServices;

namespace NetProtocol;

/// <summary>
/// One value of a stream update held as it is, not boxed: streams carry positions, rotations and numbers for
/// every view on every tick, and a box for each would be most of a frame's garbage. Numbers and vectors keep
/// their own fields; everything else (strings, arrays, references, tables) is held as the object it is.
/// On the wire it is the same tagged value <see cref="NetWriter"/> writes for the boxed object.
/// </summary>
public readonly struct WireValue
{
    internal enum Shape : byte { Null, Bool, Byte, Int, Long, Float, Double, Vector2, Vector3, Quaternion, Object }

    internal readonly Quaternion Floats;
    internal readonly long Bits;
    private readonly object? _object;
    internal readonly Shape Kind;

    internal WireValue(Shape kind, Quaternion floats = default, long bits = 0, object? obj = null)
    {
        Kind = kind;
        Floats = floats;
        Bits = bits;
        _object = obj;
    }

    public static WireValue Of(bool value) => new(Shape.Bool, bits: value ? 1 : 0);
    public static WireValue Of(byte value) => new(Shape.Byte, bits: value);
    public static WireValue Of(int value) => new(Shape.Int, bits: value);
    public static WireValue Of(long value) => new(Shape.Long, bits: value);
    public static WireValue Of(float value) => new(Shape.Float, new Quaternion(value, 0, 0, 0));
    public static WireValue Of(double value) => new(Shape.Double, bits: BitConverter.DoubleToInt64Bits(value));
    public static WireValue Of(Vector2 value) => new(Shape.Vector2, new Quaternion(value.X, value.Y, 0, 0));
    public static WireValue Of(Vector3 value) => new(Shape.Vector3, new Quaternion(value, 0));
    public static WireValue Of(Quaternion value) => new(Shape.Quaternion, value);
    /// <summary>A string as it is held (null is the null value), without asking first whether it is a number.</summary>
    public static WireValue Of(string? value) => value is null ? default : new(Shape.Object, obj: value);

    /// <summary>Any value: a boxed number or vector is taken out of its box, anything else is held as it is.</summary>
    public static WireValue Of(object? value) => value switch
    {
        null => default,
        bool b => Of(b),
        byte u8 => Of(u8),
        int i => Of(i),
        long l => Of(l),
        float f => Of(f),
        double d => Of(d),
        Vector2 v2 => Of(v2),
        Vector3 v3 => Of(v3),
        Quaternion q => Of(q),
        _ => new WireValue(Shape.Object, obj: value),
    };

    /// <summary>The value held as an object (a string, an array, a reference), null for a number, a vector or null.</summary>
    public object? Reference => _object;

    /// <summary>The value as an object: numbers and vectors are boxed here.</summary>
    public object? ToObject() => Kind switch
    {
        Shape.Null => null,
        Shape.Bool => Bits != 0,
        Shape.Byte => (byte)Bits,
        Shape.Int => (int)Bits,
        Shape.Long => Bits,
        Shape.Float => Floats.X,
        Shape.Double => BitConverter.Int64BitsToDouble(Bits),
        Shape.Vector2 => new Vector2(Floats.X, Floats.Y),
        Shape.Vector3 => new Vector3(Floats.X, Floats.Y, Floats.Z),
        Shape.Quaternion => Floats,
        _ => _object,
    };

    /// <summary>
    /// The value as <typeparamref name="T"/> when it is one (as <c>value is T</c> would say of the boxed value),
    /// without a box for the number and vector types.
    /// </summary>
    public bool Is<T>(out T value)
    {
        if (typeof(T) == typeof(Vector3) && Kind == Shape.Vector3) { var v = new Vector3(Floats.X, Floats.Y, Floats.Z); value = Unsafe.As<Vector3, T>(ref v); return true; }
        if (typeof(T) == typeof(Quaternion) && Kind == Shape.Quaternion) { var q = Floats; value = Unsafe.As<Quaternion, T>(ref q); return true; }
        if (typeof(T) == typeof(float) && Kind == Shape.Float) { var f = Floats.X; value = Unsafe.As<float, T>(ref f); return true; }
        if (typeof(T) == typeof(int) && Kind == Shape.Int) { var i = (int)Bits; value = Unsafe.As<int, T>(ref i); return true; }
        if (typeof(T) == typeof(bool) && Kind == Shape.Bool) { var b = Bits != 0; value = Unsafe.As<bool, T>(ref b); return true; }
        if (typeof(T) == typeof(Vector2) && Kind == Shape.Vector2) { var v = new Vector2(Floats.X, Floats.Y); value = Unsafe.As<Vector2, T>(ref v); return true; }
        if (Kind is Shape.Object or Shape.Null)
        {
            // null is no T, as `is` says
            value = Kind == Shape.Object && _object is T held ? held : default!;
            return Kind == Shape.Object && _object is T;
        }
        // a number asked for as another type (a long as a long?, an int as an object): rare enough for a box
        if (ToObject() is T boxed) { value = boxed; return true; }
        value = default!;
        return false;
    }

    public override string ToString() => ToObject()?.ToString() ?? "null";
}
