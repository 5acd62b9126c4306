using Npgsql;

namespace PipTumble.Server.Api;

/// <summary>
/// Every query of a request ends at the database's time limit, however the database hangs: the wait
/// is given up at the limit (the query itself is broken off by the client's own command timeout) and
/// the request is answered 503 by the request log.
/// </summary>
public sealed class DatabaseDeadline
{
    private readonly TimeSpan _limit;

    public DatabaseDeadline(ScoresOptions options) => _limit = TimeSpan.FromMilliseconds(options.databaseTimeoutMs);

    public async Task<T> Run<T>(Func<CancellationToken, Task<T>> query, CancellationToken request)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(request);
        deadline.CancelAfter(_limit);
        try
        {
            return await query(deadline.Token).WaitAsync(deadline.Token);
        }
        catch (OperationCanceledException) when (!request.IsCancellationRequested)
        {
            throw new NpgsqlException($"the database did not answer within {_limit.TotalMilliseconds:0} ms", new TimeoutException());
        }
    }
}
