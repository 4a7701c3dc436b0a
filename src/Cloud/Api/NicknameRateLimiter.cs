using System.Threading.RateLimiting;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// Limits attempts per nickname key, so guessing one player's password is slow from any number of
/// addresses. Idle partitions are dropped by the limiter itself.
/// </summary>
internal sealed class NicknameRateLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public NicknameRateLimiter(int permitsPerMinute)
    {
        _limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permitsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
    }

    public bool TryAcquire(string nicknameKey)
    {
        using var lease = _limiter.AttemptAcquire(nicknameKey);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}
