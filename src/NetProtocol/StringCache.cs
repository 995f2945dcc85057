namespace NetProtocol;

/// <summary>
/// The short strings a client has read off the wire lately, by their bytes: the same names (clips, weapons,
/// teams, players) come in every stream tick, and reading them through here makes a string once rather than
/// on every tick. A fixed number of slots, each keeping the last string whose bytes fell there.
/// </summary>
public sealed class StringCache
{
    /// <summary>Longest string kept, in UTF-8 bytes; longer ones are made each time.</summary>
    public const int MaxBytes = 64;
    private const int Slots = 256;

    private readonly byte[]?[] _bytes = new byte[]?[Slots];
    private readonly string[] _strings = new string[Slots];

    /// <summary>The string of these UTF-8 bytes; false when they are not valid UTF-8.</summary>
    public bool TryGet(ReadOnlySpan<byte> utf8, out string value)
    {
        value = "";
        if (utf8.Length == 0) return true;
        if (utf8.Length > MaxBytes) return TryDecode(utf8, out value);
        var hash = new HashCode();
        hash.AddBytes(utf8);
        int slot = (hash.ToHashCode() & int.MaxValue) % Slots;
        if (_bytes[slot] is { } known && utf8.SequenceEqual(known)) { value = _strings[slot]; return true; }
        if (!TryDecode(utf8, out value)) return false;
        _bytes[slot] = utf8.ToArray();
        _strings[slot] = value;
        return true;
    }

    private static bool TryDecode(ReadOnlySpan<byte> utf8, out string value)
    {
        try { value = NetReader.StrictUtf8.GetString(utf8); return true; }
        catch (ArgumentException) { value = ""; return false; }
    }
}
