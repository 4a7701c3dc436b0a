using System.Diagnostics;

namespace Stormdrop.Bundles.Loading;

/// <summary>
/// Steps the running asynchronous operations once a frame, round after round, until none can go on
/// or the frame's time slice is spent; the step that crosses the slice ends the frame's work.
/// </summary>
internal static class OperationScheduler
{
    private static readonly List<BundleOperation> Running = [];
    private static readonly Stopwatch Clock = new();

    public const long DefaultMaxTimeSliceMilliseconds = 30;

    public static long MaxTimeSliceMilliseconds { get; set; } = DefaultMaxTimeSliceMilliseconds;

    public static int RunningCount => Running.Count;

    /// <summary>What the last frame did: its package work, steps run and the longest step.</summary>
    public static (TimeSpan Work, int Steps, TimeSpan LongestStep) LastFrame { get; private set; }

    public static void Add(BundleOperation operation)
    {
        Running.Add(operation);
        BundleOperationDriver.Ensure();
    }

    public static void RunFrame()
    {
        if (Running.Count == 0)
        {
            LastFrame = default;
            return;
        }

        var slice = TimeSpan.FromMilliseconds(MaxTimeSliceMilliseconds);
        var steps = 0;
        var longest = TimeSpan.Zero;
        Clock.Restart();
        for (var i = 0; i < Running.Count; i++)
        {
            Running[i].Poll();
        }

        var progressed = true;
        while (progressed && Clock.Elapsed < slice)
        {
            progressed = false;
            // Operations started by a step join the next round.
            var count = Running.Count;
            for (var i = 0; i < count && Clock.Elapsed < slice; i++)
            {
                var operation = Running[i];
                if (operation.IsDone || operation.IsWaiting)
                {
                    continue;
                }

                var before = Clock.Elapsed;
                operation.Step();
                var took = Clock.Elapsed - before;
                longest = took > longest ? took : longest;
                steps++;
                progressed = true;
            }

            Running.RemoveAll(static o => o.IsDone);
        }

        LastFrame = (Clock.Elapsed, steps, longest);
    }

    /// <summary>Forgets every running operation; for a fresh start of the package system.</summary>
    public static void Clear()
    {
        Running.Clear();
        LastFrame = default;
        MaxTimeSliceMilliseconds = DefaultMaxTimeSliceMilliseconds;
    }
}
