using System.Diagnostics;

namespace Stormdrop.Verifier;

/// <summary>
/// Cancels a re-run once the process has spent its CPU-time budget on it: a budget of processor
/// time, not of the clock, so a busy machine slows a verification down without failing it.
/// </summary>
internal sealed class CpuBudget : IDisposable
{
    private static readonly TimeSpan CheckInterval = TimeSpan.FromMilliseconds(20);

    private readonly CancellationTokenSource _spent = new();
    private readonly Timer _timer;
    private readonly TimeSpan _limit;

    public CpuBudget(TimeSpan budget)
    {
        _limit = ProcessorTime() + budget;
        _timer = new Timer(_ => Check(), null, CheckInterval, CheckInterval);
    }

    public CancellationToken Token => _spent.Token;

    public bool IsSpent => _spent.IsCancellationRequested;

    public void Dispose()
    {
        _timer.Dispose();
        _spent.Dispose();
    }

    private void Check()
    {
        if (ProcessorTime() > _limit)
        {
            _spent.Cancel();
        }
    }

    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }
}
