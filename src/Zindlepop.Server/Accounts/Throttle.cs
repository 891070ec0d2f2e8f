using System.Threading.RateLimiting;

namespace Zindlepop.Server.Accounts;

/// <summary>
/// A count of events per key (a name, an address) allowed in a window; kept in memory, so each server
/// instance counts on its own.
/// </summary>
public sealed class Throttle : IDisposable
{
    readonly PartitionedRateLimiter<string> _limiter;
    public TimeSpan Window { get; }

    public Throttle(int permits, TimeSpan window)
    {
        Window = window;
        _limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true,
        }));
    }

    /// <summary>True while the key has events left (takes none).</summary>
    public bool HasRoom(string key)
    {
        using var lease = _limiter.AttemptAcquire(key, 0);
        return lease.IsAcquired;
    }

    /// <summary>Counts one event; false when the key had none left.</summary>
    public bool Take(string key)
    {
        using var lease = _limiter.AttemptAcquire(key, 1);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}
