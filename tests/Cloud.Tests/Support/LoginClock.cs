using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Stormdrop.Cloud.Security;

namespace Stormdrop.Cloud.Tests.Support;

/// <summary>
/// The servers' shared fake clock, moved on by one login slowdown only when every login in flight
/// waits for its turn: each move lets at most one more password check of a nickname under attack
/// run, whatever the machine's speed, so tests count checks against <see cref="Moves"/>.
/// </summary>
public sealed class LoginClock(TimeSpan slowdown)
{
    private CloudServer[] _servers = [];
    private int _inFlight;
    private int _notStarted;

    public FakeTimeProvider Time { get; } = new();

    /// <summary>How often the clock was moved on.</summary>
    public int Moves { get; private set; }

    /// <summary>The servers whose waiting logins are watched.</summary>
    public void Watch(params CloudServer[] servers) => _servers = servers;

    /// <summary>
    /// Runs <paramref name="calls"/>, at most <paramref name="parallel"/> at a time, moving the clock
    /// whenever every call in flight waits for its turn and no other could start.
    /// </summary>
    public async Task<T[]> RunAsync<T>(IReadOnlyList<Func<Task<T>>> calls, int parallel = 1)
    {
        using var slots = new SemaphoreSlim(parallel);
        _notStarted = calls.Count;
        var all = Task.WhenAll(calls.Select(async call =>
        {
            await slots.WaitAsync();
            Interlocked.Decrement(ref _notStarted);
            Interlocked.Increment(ref _inFlight);
            try
            {
                return await call();
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
                slots.Release();
            }
        }));
        while (!all.IsCompleted)
        {
            var inFlight = Volatile.Read(ref _inFlight);
            if (inFlight > 0 && Waiting() == inFlight && (inFlight == parallel || Volatile.Read(ref _notStarted) == 0))
            {
                Time.Advance(slowdown);
                Moves++;
            }
            await Task.WhenAny(all, Task.Delay(5));
        }
        return await all;
    }

    private int Waiting() => _servers.Sum(server => server.Services.GetRequiredService<AttemptLimiter>().LoginsWaiting);
}
