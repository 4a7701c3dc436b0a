using Stormdrop.Cloud.Storage;

namespace Stormdrop.Verifier;

/// <summary>
/// Leases runs one at a time, verifies each and writes its verdict. The lease is renewed while a
/// re-run lasts, so only a verifier that stopped (killed, hung, cut off) loses its run, which goes
/// back to the queue when the lease lapses.
/// </summary>
internal sealed class VerifierLoop(IRunStore runs, VerifierSettings settings, TimeProvider time, TextWriter log)
{
    private readonly RunVerification _verification = new(settings);

    /// <summary>Verifies runs until cancelled, or, with <paramref name="untilIdle"/>, until the queue has none left; returns how many it settled.</summary>
    public async Task<int> RunAsync(bool untilIdle, CancellationToken cancellationToken)
    {
        var settled = 0;
        while (!cancellationToken.IsCancellationRequested)
        {
            LeasedRun? run;
            try
            {
                run = await runs.LeaseRunAsync(settings.Name, Now(), Now() + Micros(settings.Lease), cancellationToken);
            }
            catch (StoreUnavailableException error)
            {
                // The database is restarting or failing over: the queue waits there, so does this.
                await log.WriteLineAsync($"The queue cannot be read now ({error.Message}); trying again.");
                await Task.Delay(settings.Lease / 3, time, cancellationToken);
                continue;
            }

            if (run is null)
            {
                if (untilIdle)
                {
                    return settled;
                }
                await Task.Delay(settings.Poll, time, cancellationToken);
                continue;
            }
            if (await VerifyAsync(run, cancellationToken))
            {
                settled++;
            }
        }
        return settled;
    }

    private async Task<bool> VerifyAsync(LeasedRun run, CancellationToken cancellationToken)
    {
        using var stopRenewing = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var renewing = RenewAsync(run.Id, stopRenewing.Token);
        // The frame loop runs on this thread alone; the renewals go on beside it.
        var verdict = _verification.Verify(run);
        await stopRenewing.CancelAsync();
        await renewing;
        bool written;
        try
        {
            written = await runs.CompleteRunAsync(run.Id, settings.Name, verdict, Now(), cancellationToken);
        }
        catch (StoreUnavailableException error)
        {
            await log.WriteLineAsync($"run {run.Id}: the verdict could not be written ({error.Message}); the run goes back to the queue when its lease lapses");
            return false;
        }

        await log.WriteLineAsync(written
            ? $"run {run.Id}: {verdict.State}{(verdict.Reason is { } reason ? $" ({reason})" : "")}{(verdict.Score is { } score ? $", score {score}" : "")}"
            : $"run {run.Id}: the lease was lost before the verdict was written; another verifier has it");
        return written;
    }

    private async Task RenewAsync(string runId, CancellationToken stop)
    {
        var interval = settings.Lease / 3;
        try
        {
            while (true)
            {
                await Task.Delay(interval, time, stop);
                await runs.RenewLeaseAsync(runId, settings.Name, Now() + Micros(settings.Lease), stop);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (StoreUnavailableException error)
        {
            // The lease may lapse; the verdict is then refused and the run verified again elsewhere.
            await log.WriteLineAsync($"run {runId}: the lease could not be renewed: {error.Message}");
        }
    }

    private long Now() => Micros(time.GetUtcNow() - DateTimeOffset.UnixEpoch);

    private static long Micros(TimeSpan span) => span.Ticks / 10;
}
