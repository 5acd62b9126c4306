namespace PipTumble.Desktop;

internal static class Garbage
{
    /// <summary>
    /// One full, compacting collection that gives the freed memory back to the system at once (the
    /// large objects compacted too): for the moments when much has just become garbage, in start-up.
    /// </summary>
    public static void ReturnAll()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
