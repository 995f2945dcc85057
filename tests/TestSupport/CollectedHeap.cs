namespace TestSupport;

/// <summary>The heap a test measures: what is still held after full, compacting collections (its finalizers run).</summary>
public static class CollectedHeap
{
    public static long Bytes()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
