/*
 * Checks that RoomWorkers runs an item exactly once per pass, spreads a pass over threads, and
 * hands a failure to the caller while staying usable. Run returns after the pass is done, so
 * results are read straight after it.
 */
namespace NetService.Tests;

public class RoomWorkersTests
{
    [Fact]
    public void EveryItemIsServedOnceAPassOnSeveralThreadsAndAFailureReachesTheCallerWithoutStoppingTheNextPass()
    {
        using var workers = new RoomWorkers();
        for (int pass = 0; pass < 50; pass++)
        {
            var served = new int[200];
            var threads = new HashSet<int>();
            // Set when a second thread shows up. The wait on it ends after 30 seconds, so a first
            // pass left to one thread fails the check below instead of hanging.
            using var shared = new ManualResetEventSlim();
            workers.Run(served.Length, 4, i =>
            {
                Interlocked.Increment(ref served[i]);
                lock (threads) if (threads.Add(Environment.CurrentManagedThreadId) && threads.Count > 1) shared.Set();
                // The first item waits for a second thread to take one, however busy the machine.
                if (i == 0) shared.Wait(TimeSpan.FromSeconds(30));
            });
            Assert.All(served, n => Assert.Equal(1, n));
            if (pass == 0) Assert.True(threads.Count > 1, "the pass was shared");
        }

        // Whichever thread runs item 37, the caller gets the exception itself, not a wrapper.
        var failure = Assert.Throws<InvalidOperationException>(() => workers.Run(100, 4, i => { if (i == 37) throw new InvalidOperationException("room 37"); }));
        Assert.Equal("room 37", failure.Message);
        int count = 0;
        workers.Run(100, 4, _ => Interlocked.Increment(ref count));
        Assert.Equal(100, count);
    }
}
