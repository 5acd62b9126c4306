using System.Threading.Channels;

namespace PipTumble.Server.Storage;

/// <summary>
/// Writes of concurrent callers made together: while one group is being committed the next callers
/// wait and go in the next one, so a busy service makes one commit for many writes and an idle one
/// waits for nothing. Each caller's task ends once the group holding its write is committed, or with
/// the group's failure.
/// </summary>
public sealed class GroupedWrites<TItem, TResult> : IAsyncDisposable
{
    private readonly Channel<(TItem item, TaskCompletionSource<TResult> done)> _waiting =
        Channel.CreateUnbounded<(TItem, TaskCompletionSource<TResult>)>(new UnboundedChannelOptions { SingleReader = false });
    private readonly Func<IReadOnlyList<TItem>, CancellationToken, Task<TResult[]>> _write;
    private readonly int _most;
    private readonly Task[] _writers;

    /// <param name="writers">groups committed at once</param>
    /// <param name="most">writes in one group at most</param>
    /// <param name="write">writes one group in one transaction, giving a result for each item in order</param>
    public GroupedWrites(int writers, int most, Func<IReadOnlyList<TItem>, CancellationToken, Task<TResult[]>> write)
    {
        _write = write;
        _most = most;
        _writers = Enumerable.Range(0, writers).Select(_ => Task.Run(Write)).ToArray();
    }

    public Task<TResult> Add(TItem item)
    {
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_waiting.Writer.TryWrite((item, done))) done.SetException(new ObjectDisposedException(nameof(GroupedWrites<TItem, TResult>)));
        return done.Task;
    }

    private async Task Write()
    {
        var group = new List<(TItem item, TaskCompletionSource<TResult> done)>(_most);
        var items = new List<TItem>(_most);
        while (await _waiting.Reader.WaitToReadAsync())
        {
            group.Clear();
            items.Clear();
            while (group.Count < _most && _waiting.Reader.TryRead(out var w)) { group.Add(w); items.Add(w.item); }
            if (group.Count == 0) continue;
            try
            {
                var results = await _write(items, CancellationToken.None);
                for (int i = 0; i < group.Count; i++) group[i].done.TrySetResult(results[i]);
            }
            catch (Exception ex)
            {
                foreach (var w in group) w.done.TrySetException(ex);
            }
        }
    }

    /// <summary>Takes no more writes and waits for those taken.</summary>
    public async ValueTask DisposeAsync()
    {
        _waiting.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }
}
