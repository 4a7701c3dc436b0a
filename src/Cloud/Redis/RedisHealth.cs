using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Stormdrop.Cloud.Redis;

/// <summary>
/// Whether this instance uses Redis now. A call that fails or outlasts <see cref="RedisOptions.RedisTimeout"/>
/// marks Redis down, and every request is then answered without it (rankings from the database,
/// attempt counts in memory) until the periodic check (<c>RankingIndexMonitor</c>) finds it
/// answering again and brings it back up. Only the changes are logged, not every failed call.
/// </summary>
internal sealed class RedisHealth(IOptions<RedisOptions> options, TimeProvider time, ILogger<RedisHealth> log)
{
    private int _down;

    public bool IsDown => Volatile.Read(ref _down) == 1;

    /// <summary>What a Redis call throws when Redis cannot be used: not connected, a server error, no answer in time.</summary>
    public static bool IsFailure(Exception error) => error is RedisException or TimeoutException;

    /// <summary>
    /// Awaits <paramref name="call"/> for at most the timeout, else throws <see cref="TimeoutException"/>;
    /// the call is then left to end on its own.
    /// </summary>
    public async Task<T> WithinTimeoutAsync<T>(Task<T> call)
    {
        try
        {
            return await call.WaitAsync(options.Value.RedisTimeout, time);
        }
        catch (TimeoutException)
        {
            Abandon(call);
            throw;
        }
    }

    /// <inheritdoc cref="WithinTimeoutAsync{T}(Task{T})"/>
    public async Task WithinTimeoutAsync(Task call)
    {
        try
        {
            await call.WaitAsync(options.Value.RedisTimeout, time);
        }
        catch (TimeoutException)
        {
            Abandon(call);
            throw;
        }
    }

    public void MarkDown(Exception error)
    {
        if (Interlocked.Exchange(ref _down, 1) == 0)
        {
            log.LogWarning("Redis cannot be used ({Reason}); rankings come from the database and attempts are counted in this instance until it answers again",
                error.Message);
        }
    }

    public void MarkUp()
    {
        if (Interlocked.Exchange(ref _down, 0) == 1)
        {
            log.LogInformation("Redis answers again; its rankings are used once each index is verified");
        }
    }

    // A late failure of a call no one waits for any more is of no interest, but must not go unobserved.
    private static void Abandon(Task call) =>
        call.ContinueWith(static late => late.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
