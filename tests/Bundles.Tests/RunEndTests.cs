/*
 * Checks that ending a run resets the static state of BundleSystem and OperationScheduler, which
 * would otherwise leak into the next run in the same process.
 */
using Stormdrop.Bundles.Loading;
using Stormdrop.Bundles.Tests.Fixtures;

namespace Stormdrop.Bundles.Tests;

public sealed class RunEndTests
{
    [Fact]
    public void The_end_of_a_run_closes_and_forgets_the_packages_and_their_running_work()
    {
        using var run = new BundleTestRun();
        run.Build();
        var package = run.Initialize(new OfflineModeParameters());
        BundleSystem.SetOperationSystemMaxTimeSlice(4);
        package.LoadRawFileAsync("texts/hello");
        // No frame has been stepped since the load began, so it is still running.
        Assert.Equal(1, OperationScheduler.RunningCount);

        // Restart would initialise the system again and hide the cleared state.
        run.Host.Dispose();

        Assert.False(BundleSystem.Initialized);
        Assert.Null(BundleSystem.TryGetPackage("main"));
        Assert.Null(BundleSystem.DefaultPackage);
        Assert.Equal(0, OperationScheduler.RunningCount);
        Assert.Equal(OperationScheduler.DefaultMaxTimeSliceMilliseconds, OperationScheduler.MaxTimeSliceMilliseconds);
    }
}
