/*
 * Checks that an await in a component resumes on the main thread, inside a frame, even when
 * another thread completes the task. Start begins the flow in frame 1, a worker then sets the
 * result, and the next Step lets the flow go on.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Core;

public sealed class MainThreadAsyncTests
{
    [Fact]
    public void AwaitCompletedOnAnotherThreadResumesInsideTheNextFrame()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var reply = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var flow = new GameObject("flow").AddComponent<AsyncFlow>();
        // Must be set before the first Step, because Start awaits it there.
        flow.Reply = reply.Task;
        host.Step();

        var workerThread = 0;
        var worker = new Thread(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            reply.SetResult(7);
        });
        worker.Start();
        // After Join the task is surely complete, so the 0 below shows that completion alone does
        // not resume the flow.
        worker.Join();

        Assert.Equal(0, flow.Received);
        host.Step();

        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(7, flow.Received);
        Assert.Equal(mainThread, flow.ResumedOnThread);
        // Frame 1 ran Start, so the continuation belongs to frame 2.
        Assert.Equal(2, flow.ResumedInFrame);
        Assert.True(flow.Work!.IsCompletedSuccessfully);
    }

    private sealed class AsyncFlow : Component
    {
        public Task<int>? Reply { get; set; }

        public Task? Work { get; private set; }

        public int Received { get; private set; }

        public int ResumedInFrame { get; private set; }

        public int ResumedOnThread { get; private set; }

        protected override void Start() => Work = RunAsync();

        private async Task RunAsync()
        {
            Received = await Reply!;
            ResumedOnThread = Environment.CurrentManagedThreadId;
            ResumedInFrame = Time.FrameCount;
        }
    }
}
