using BenchmarkDotNet.Attributes;
using AccountService;

namespace Bench;

/// <summary>
/// A login limit at its bound of remembered keys, taking tries of keys it has not seen (a flood of
/// made-up names): each try makes one key and forgets the oldest. The goal is that a key costs the
/// same kept memory ("Allocated", the new key's state) and about the same time whether it is a short
/// name or a long one, since a key is kept as a digest, and that the table stays at its bound.
/// </summary>
[MemoryDiagnoser]
public class TryLimiterBenchmarks
{
    private const int Keys = 10_000;

    // A short name, and the longest a 64-character name becomes once compatibility-composed.
    [Params(20, 1_200)]
    public int KeyLength;

    private TryLimiter limiter = null!;
    private string[] keys = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        limiter = new TryLimiter(TimeProvider.System, TimeSpan.FromMinutes(5), 5, keys: Keys);
        var stem = new string('n', KeyLength - 8);
        // Twice the bound, so a key comes round again only once it has been forgotten.
        keys = Enumerable.Range(0, 2 * Keys).Select(i => stem + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        for (int i = 0; i < Keys; i++) limiter.Fail(keys[i]);
        next = Keys;
    }

    [Benchmark]
    public long NewKeyAtTheBound() => limiter.Fail(keys[next++ % keys.Length]);

    [GlobalCleanup]
    public void Check()
    {
        if (limiter.Keys > Keys) throw new InvalidOperationException($"the limit remembers {limiter.Keys} keys, past its bound of {Keys}");
    }
}
