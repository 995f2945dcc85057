/*
 * Checks that a bounded record drops old entries and keeps the newest, both through the world's
 * log and on LatestRecord directly.
 */
using Platform;
using TestSupport;

namespace Platform.Tests.Engine;

/// <summary>The records tests and tools read (the log, the sounds, the ads calls) keep their latest entries at any capacity.</summary>
public class LatestRecordTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(100)]
    public void TheLogKeepsItsLatestLinesWithinItsCapacity(int capacity)
    {
        var game = new TestGame();
        var log = game.World.Log;
        log.Capacity = capacity;
        for (int i = 0; i < 1000; i++) log.Info("line " + i);
        // The floor of 1 matters for capacity 0, where the range becomes 1 to 1: the newest line
        // is still kept.
        Assert.InRange(log.Entries.Count, 1, Math.Max(1, capacity));
        Assert.Equal("line 999", log.Entries[^1].Message);
    }

    [Fact]
    public void ARecordOfNoCapacityStillTakesItsNewestEntry()
    {
        var record = new LatestRecord<int>(0);
        record.Add(1);
        record.Add(2);
        Assert.Equal([2], record.Entries);
    }

    [Fact]
    public void ACapacityLoweredBelowWhatIsKeptHoldsFromTheNextEntryOn()
    {
        var record = new LatestRecord<int>(100);
        for (int i = 0; i < 100; i++) record.Add(i);
        // Setting the capacity is not checked by itself; the limit of 10 is asserted after the
        // next Add, which must trim the 100 older entries.
        record.Capacity = 10;
        record.Add(100);
        Assert.InRange(record.Entries.Count, 1, 10);
        Assert.Equal(100, record.Entries[^1]);
    }
}
