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

    private const int Ways = 4;

    private readonly byte[]?[] _bytes = new byte[]?[Slots];
    private readonly string[] _strings = new string[Slots];
    // slots come in sets of four, so that a few names a game uses all the time can share a set without taking
    // turns to be made again; this says which of a set's slots a new name takes next
    private readonly byte[] _nextWay = new byte[Slots / Ways];

    /// <summary>The string of these UTF-8 bytes; false when they are not valid UTF-8.</summary>
    public bool TryGet(ReadOnlySpan<byte> utf8, out string value)
    {
        value = "";
        if (utf8.Length == 0) return true;
        if (utf8.Length > MaxBytes) return TryDecode(utf8, out value);
        int set = SetOf(utf8), first = set * Ways;
        for (int slot = first; slot < first + Ways; slot++)
            if (_bytes[slot] is { } known && utf8.SequenceEqual(known)) { value = _strings[slot]; return true; }
        if (!TryDecode(utf8, out value)) return false;
        int into = first + _nextWay[set];
        _nextWay[set] = (byte)((_nextWay[set] + 1) % Ways);
        _bytes[into] = utf8.ToArray();
        _strings[into] = value;
        return true;
    }

    /// <summary>
    /// A hash of its own, the same in every process (a process's randomised one gave each its own clashes), cheap
    /// for the few bytes of a name and well mixed, as names often differ in a digit or two.
    /// </summary>
    private static int SetOf(ReadOnlySpan<byte> utf8)
    {
        uint h = 2166136261;
        foreach (var b in utf8) h = (h ^ b) * 16777619;
        h ^= h >> 16;
        h *= 0x85ebca6b;
        h ^= h >> 13;
        h *= 0xc2b2ae35;
        h ^= h >> 16;
        return (int)(h % (Slots / Ways));
    }

    private static bool TryDecode(ReadOnlySpan<byte> utf8, out string value)
    {
        try { value = NetReader.StrictUtf8.GetString(utf8); return true; }
        catch (ArgumentException) { value = ""; return false; }
    }
}
