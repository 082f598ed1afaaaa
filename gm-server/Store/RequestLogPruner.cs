namespace Springshot.GmServer.Store;

/// <summary>Keeps the request log to a bounded window: drops older rows at start and every ten minutes.</summary>
public sealed class RequestLogPruner : IDisposable
{
    private static readonly TimeSpan _period = TimeSpan.FromMinutes(10);

    private readonly IGmStore _store;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _retention;
    private readonly ITimer _timer;

    public RequestLogPruner(IGmStore store, TimeProvider clock, TimeSpan retention)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(retention, TimeSpan.Zero);
        _store = store;
        _clock = clock;
        _retention = retention;
        Prune();
        _timer = clock.CreateTimer(_ => PruneQuietly(), null, _period, _period);
    }

    /// <summary>Drops the rows older than the window; returns how many.</summary>
    public int Prune() => _store.DeleteRequestsBefore((_clock.GetUtcNow() - _retention).ToUnixTimeMilliseconds());

    public void Dispose() => _timer.Dispose();

    private void PruneQuietly()
    {
        try
        {
            Prune();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException or TimeoutException)
        {
            // The next round tries again; a full log is no reason to stop serving.
        }
    }
}
