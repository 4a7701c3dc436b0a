using Stormdrop.Engine.Hosting;

namespace TamselFramework.Tests.Assets.BundleSupport;

/// <summary>Runs frames while the package's work, part of it on other threads, comes to an end.</summary>
internal static class Frames
{
    public static void Until(HeadlessHost host, Func<bool> condition) => host.StepUntil(condition, TimeSpan.FromSeconds(20));

    /// <summary>The task's result once frames have run until it completed; its failure is thrown.</summary>
    public static T Await<T>(HeadlessHost host, Task<T> task)
    {
        Until(host, () => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the frame loop's context current, as game code runs, so
    /// an error that ends a routine goes to the engine's log; the test runner's own context would
    /// take it as the test's failure instead.
    /// </summary>
    public static void OnFrameLoop(SynchronizationContext frameLoop, Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(frameLoop);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>The failure of a task that must fail.</summary>
    public static Exception Failure<T>(HeadlessHost host, Task<T> task)
    {
        Until(host, () => task.IsCompleted);
        return Assert.IsAssignableFrom<Exception>(task.Exception?.InnerException);
    }
}
