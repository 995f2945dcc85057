namespace TestSupport;

/// <summary>Mutations of valid messages for fuzz tests.</summary>
public static class Fuzz
{
    /// <summary>A copy of <paramref name="seed"/> with a few random edits: bytes changed, dropped, inserted or cut off.</summary>
    public static byte[] Mutate(byte[] seed, Random rng)
    {
        var bytes = seed.ToList();
        int edits = rng.Next(1, 5);
        for (int i = 0; i < edits; i++)
        {
            switch (rng.Next(5))
            {
                case 0 when bytes.Count > 0: bytes[rng.Next(bytes.Count)] = (byte)rng.Next(256); break;
                case 1 when bytes.Count > 1: bytes.RemoveRange(rng.Next(bytes.Count), 1); break;
                case 2: bytes.Insert(rng.Next(bytes.Count + 1), (byte)rng.Next(256)); break;
                case 3 when bytes.Count > 1: { int keep = rng.Next(1, bytes.Count); bytes.RemoveRange(keep, bytes.Count - keep); break; }
                default: bytes.Insert(rng.Next(bytes.Count + 1), 0xFF); break;
            }
        }
        return bytes.ToArray();
    }
}
