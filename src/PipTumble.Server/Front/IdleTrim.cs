namespace PipTumble.Server.Front;

/// <summary>
/// Gives memory back to the system once the service has fallen quiet: after a burst (a flood of large
/// bodies, say) the garbage collector keeps what it grew to until it next runs, and a quiet service
/// makes no garbage that would run it. With no collection for a while, one compacting collection
/// returns the free memory; under any load collections come by themselves and this does nothing.
/// </summary>
public sealed class IdleTrim : BackgroundService
{
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Quiet);
        int seen = GC.CollectionCount(0);
        bool trimmed = false;
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                int now = GC.CollectionCount(0);
                if (now != seen) trimmed = false;
                else if (!trimmed)
                {
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    trimmed = true;
                }
                seen = GC.CollectionCount(0);
            }
        }
        catch (OperationCanceledException) { }
    }
}
