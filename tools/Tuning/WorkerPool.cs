using System.Diagnostics;
using System.Globalization;

namespace Stormdrop.Tools.Tuning;

/// <summary>
/// Plays seeds on worker processes, each started as this program with the worker flag. A worker
/// gets its next seed when it hands back a game, so a long game holds up one worker only; the
/// results come back sorted by seed whichever worker played them.
/// </summary>
internal sealed class WorkerPool(int firstSeed, int games, int jobs)
{
    private const int StderrLinesKept = 20;

    private readonly object _gate = new();
    private readonly List<GameSummary> _played = [];
    private int _next;

    /// <summary>Called after each game with the number played so far, one call at a time.</summary>
    public Action<int>? Progress { get; init; }

    /// <exception cref="InvalidOperationException">A worker failed or answered out of turn.</exception>
    public async Task<IReadOnlyList<GameSummary>> PlayAsync()
    {
        var workers = Enumerable.Range(0, jobs).Select(_ => Task.Run(RunWorkerAsync)).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(false);
        return [.. _played.OrderBy(g => g.Seed)];
    }

    private async Task RunWorkerAsync()
    {
        using var process = Process.Start(WorkerStart()) ?? throw new InvalidOperationException("could not start a worker process");
        var errors = new Queue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (errors)
            {
                errors.Enqueue(e.Data);
                if (errors.Count > StderrLinesKept)
                {
                    errors.Dequeue();
                }
            }
        };
        process.BeginErrorReadLine();
        try
        {
            while (TakeSeed() is { } seed)
            {
                await process.StandardInput.WriteLineAsync(seed.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
                await process.StandardInput.FlushAsync().ConfigureAwait(false);
                var line = await process.StandardOutput.ReadLineAsync().ConfigureAwait(false)
                    ?? throw new InvalidOperationException($"a worker ended without playing seed {seed}");
                var game = GameSummaryLine.Read(line);
                if (game.Seed != seed)
                {
                    throw new InvalidOperationException($"a worker asked for seed {seed} answered for seed {game.Seed}");
                }

                lock (_gate)
                {
                    _played.Add(game);
                    Progress?.Invoke(_played.Count);
                }
            }

            process.StandardInput.Close();
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"a worker exited with code {process.ExitCode}");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            await process.WaitForExitAsync().ConfigureAwait(false);
            string tail;
            lock (errors)
            {
                tail = string.Join(Environment.NewLine, errors);
            }

            throw new InvalidOperationException($"{e.Message}{(tail.Length > 0 ? $"; its last output:{Environment.NewLine}{tail}" : string.Empty)}", e);
        }
    }

    private int? TakeSeed()
    {
        lock (_gate)
        {
            return _next < games ? firstSeed + _next++ : null;
        }
    }

    private static ProcessStartInfo WorkerStart()
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // Run as "dotnet Stormdrop.Tuning.dll", the worker needs the assembly named again.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(WorkerPool).Assembly.Location);
        }

        start.ArgumentList.Add(TuningCommandLine.WorkerFlag);
        return start;
    }
}
