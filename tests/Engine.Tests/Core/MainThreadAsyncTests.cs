using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Core;

public sealed class MainThreadAsyncTests
{
    [Fact]
    public void AwaitsStartedFromAComponentResumeInsideTheFrameLoop()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var flow = new GameObject("flow").AddComponent<AsyncFlow>();

        host.Step();
        Assert.NotNull(flow.Work);
        host.StepUntil(() => flow.Work!.IsCompleted, maxFrames: 600);

        Assert.Equal(mainThread, flow.ResumedOnThread);
        Assert.True(flow.ResumedInFrame >= flow.StartedInFrame);
        Assert.True(flow.WorkerThread != mainThread);
    }

    private sealed class AsyncFlow : Component
    {
        public Task? Work { get; private set; }

        public int StartedInFrame { get; private set; }

        public int ResumedInFrame { get; private set; }

        public int ResumedOnThread { get; private set; }

        public int WorkerThread { get; private set; }

        protected override void Start()
        {
            StartedInFrame = Time.FrameCount;
            Work = RunAsync();
        }

        private async Task RunAsync()
        {
            WorkerThread = await Task.Run(() => Environment.CurrentManagedThreadId);
            ResumedOnThread = Environment.CurrentManagedThreadId;
            ResumedInFrame = Time.FrameCount;
        }
    }
}
