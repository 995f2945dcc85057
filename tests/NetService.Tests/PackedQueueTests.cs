namespace NetService.Tests;

public class PackedQueueTests
{
    [Fact]
    public void TakenStringsComeInOrderAndStayIntactWhileMoreArriveUntilReleased()
    {
        var queue = new PackedQueue<int>();
        // Enough to fill several chunks, with one larger than a chunk among them.
        var sent = Enumerable.Range(0, 2000).Select(i => Enumerable.Repeat((byte)i, i == 700 ? PackedQueue<int>.ChunkBytes + 10 : 1 + i % 300).ToArray()).ToList();
        for (int i = 0; i < sent.Count; i++) queue.Add(i, sent[i]);

        var taken = new List<(int Tag, ReadOnlyMemory<byte> Bytes)>();
        queue.TakeInto(taken);
        // What arrives meanwhile goes into other chunks: the taken bytes are not written over.
        for (int i = 0; i < 500; i++) queue.Add(-1, new byte[200]);
        Assert.Equal(Enumerable.Range(0, sent.Count), taken.Select(t => t.Tag));
        Assert.All(taken, t => Assert.Equal(sent[t.Tag], t.Bytes.ToArray()));
        Assert.Throws<InvalidOperationException>(() => queue.TakeInto([]));

        queue.Release();
        taken.Clear();
        queue.TakeInto(taken);
        Assert.Equal(500, taken.Count);
        Assert.All(taken, t => Assert.Equal(-1, t.Tag));
        Assert.Equal(2500, queue.Count);
    }
}
