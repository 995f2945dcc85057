using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace AccountService;

/// <summary>
/// State kept per key (a name, an address, a name and an address) that stays bounded whatever keys
/// arrive: a key is held as 128 bits of its SHA-256, so a long key costs what a short one does, and
/// past <c>most</c> keys the one touched longest ago is forgotten. Forgetting gives that key a fresh
/// start; refusing new keys instead would let a flood of made-up names lock everyone out.
/// Not thread-safe: the owner locks.
/// </summary>
internal sealed class KeyTable<T> where T : class
{
    private readonly Dictionary<UInt128, LinkedListNode<(UInt128 Key, T Value)>> index = new();
    // Least recently touched first, so the stale end is where expired and forgotten keys go from.
    private readonly LinkedList<(UInt128 Key, T Value)> byTouch = new();
    private readonly int most;

    public KeyTable(int most) => this.most = Math.Max(1, most);

    public int Count => index.Count;

    public T? Find(string key) => index.TryGetValue(Digest(key), out var node) ? node.Value.Value : null;

    /// <summary>The key's state, made by <paramref name="create"/> if it has none, and marked as touched now.</summary>
    public T Touch(string key, Func<T> create)
    {
        var digest = Digest(key);
        if (index.TryGetValue(digest, out var node))
        {
            byTouch.Remove(node);
            byTouch.AddLast(node);
            return node.Value.Value;
        }
        while (index.Count >= most) Remove(byTouch.First!);
        var value = create();
        index[digest] = byTouch.AddLast((digest, value));
        return value;
    }

    public void Remove(string key)
    {
        if (index.TryGetValue(Digest(key), out var node)) Remove(node);
    }

    /// <summary>Forgets keys from the stale end while <paramref name="expired"/> holds for them.</summary>
    public void DropExpired(Func<T, bool> expired)
    {
        while (byTouch.First is { } oldest && expired(oldest.Value.Value)) Remove(oldest);
    }

    private void Remove(LinkedListNode<(UInt128 Key, T Value)> node)
    {
        index.Remove(node.Value.Key);
        byTouch.Remove(node);
    }

    private static UInt128 Digest(string key)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        int most = Encoding.UTF8.GetMaxByteCount(key.Length);
        byte[]? rented = null;
        Span<byte> bytes = most <= 512 ? stackalloc byte[512] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(most));
        int length = Encoding.UTF8.GetBytes(key, bytes);
        SHA256.HashData(bytes[..length], hash);
        if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        return BinaryPrimitives.ReadUInt128LittleEndian(hash);
    }
}
