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
    // slots come in pairs, so that two names a game uses all the time can share a hash without taking turns
    // to be made again; this says which of a pair goes next
    private readonly bool[] _replaceSecond = new bool[Slots / 2];

    /// <summary>The string of these UTF-8 bytes; false when they are not valid UTF-8.</summary>
    public bool TryGet(ReadOnlySpan<byte> utf8, out string value)
    {
        value = "";
        if (utf8.Length == 0) return true;
        if (utf8.Length > MaxBytes) return TryDecode(utf8, out value);
        // a plain hash of its own: the same in every process (a process's randomised one gave each its own clashes)
        // and cheaper for the few bytes of a name
        uint hash = 2166136261;
        foreach (var b in utf8) hash = (hash ^ b) * 16777619;
        int pair = (int)((hash ^ (hash >> 15)) % (Slots / 2)), first = pair * 2;
        for (int slot = first; slot < first + 2; slot++)
            if (_bytes[slot] is { } known && utf8.SequenceEqual(known))
            {
                value = _strings[slot];
                _replaceSecond[pair] = slot == first;
                return true;
            }
        if (!TryDecode(utf8, out value)) return false;
        int into = _replaceSecond[pair] ? first + 1 : first;
        _replaceSecond[pair] = into == first;
        _bytes[into] = utf8.ToArray();
        _strings[into] = value;
        return true;
    }

    private static bool TryDecode(ReadOnlySpan<byte> utf8, out string value)
    {
        try { value = NetReader.StrictUtf8.GetString(utf8); return true; }
        catch (ArgumentException) { value = ""; return false; }
    }
}
