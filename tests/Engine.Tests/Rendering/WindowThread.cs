using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Stormdrop.Engine.Tests.Rendering;

/// <summary>
/// Runs window tests on one long-lived thread, as a game runs its window on its main thread: a GL
/// context belongs to the thread that made it, and test runners move tests between pool threads.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<(Action Body, TaskCompletionSource Done)> Work = [];
    private static readonly Lazy<Thread> Thread = new(Start);

    public static void Run(Action body)
    {
        _ = Thread.Value;
        var done = new TaskCompletionSource();
        Work.Add((body, done));
        try
        {
            done.Task.Wait();
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }

    private static Thread Start()
    {
        var thread = new Thread(() =>
        {
            foreach (var (body, done) in Work.GetConsumingEnumerable())
            {
                try
                {
                    body();
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            }
        })
        {
            IsBackground = true,
            Name = "Window tests",
        };
        thread.Start();
        return thread;
    }
}
