/*
 * Tests the life of a GameHost: how it steps, what it installs while live and what it puts back.
 * GameHost.Current, the synchronization context and the data folder are shared beyond the host
 * itself, and one host at most may be live, so each host is disposed before the next is made.
 * Later tests depend on that disposal.
 */
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Engine.Tests.Hosting;

public sealed class HostTests
{
    [Fact]
    public async Task Stepping_until_work_on_another_thread_ends_waits_real_time_and_gives_up_after_the_timeout()
    {
        using var host = new HeadlessHost();
        var read = Task.Delay(60);
        var frames = host.StepUntil(() => read.IsCompleted, TimeSpan.FromSeconds(20));
        // The upper limit shows that StepUntil waits between frames; a loop without waiting would
        // run far more than 200 in 60 ms.
        Assert.InRange(frames, 1, 200);

        var error = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, TimeSpan.FromMilliseconds(30)));
        // The text is compared only up to the bracket, since what follows may differ between runs.
        Assert.StartsWith("The condition did not hold within 0.03 s (", error.Message, StringComparison.Ordinal);
        await read;
    }

    [Fact]
    public void A_second_host_of_either_kind_is_refused_while_one_is_live()
    {
        using (var host = new HeadlessHost())
        {
            var headless = Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
            // Refused before any window is opened, so this needs no display.
            var window = Assert.Throws<InvalidOperationException>(() => new WindowHost(new WindowHostOptions { LogToFile = false }));
            // The message names the host that is running, not the kind that was refused, so both
            // attempts give the same text. A refused constructor also leaves the current host in
            // place.
            Assert.All([headless, window], e => Assert.Contains("HeadlessHost is already running", e.Message, StringComparison.Ordinal));
            Assert.Same(host, GameHost.Current);
        }

        Assert.Null(GameHost.Current);
        using var next = new HeadlessHost();
        Assert.Same(next, GameHost.Current);
    }

    [Fact]
    public void A_host_is_current_with_its_main_thread_context_and_its_data_folder_until_disposed()
    {
        // An instance of the test's own makes the restored context recognisable after Dispose.
        var previous = new SynchronizationContext();
        var folder = Path.Combine(Path.GetTempPath(), $"stormdrop-host-{Guid.NewGuid():N}");
        SynchronizationContext.SetSynchronizationContext(previous);
        try
        {
            var host = new HeadlessHost(dataFolder: folder);
            Assert.Same(host, GameHost.Current);
            Assert.IsType<MainThreadSynchronizationContext>(SynchronizationContext.Current);
            Assert.Equal(folder, DataFolder.Path);

            host.Dispose();
            Assert.Null(GameHost.Current);
            Assert.Same(previous, SynchronizationContext.Current);
            Assert.Equal(DataFolder.DefaultPath(), DataFolder.Path);
        }
        finally
        {
            // The thread must not keep this test's context, even when an assertion fails.
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    [Fact]
    public void A_run_has_the_seed_given_or_a_drawn_one_that_replays_it()
    {
        static (int Seed, float[] Draws) Run(int? seed)
        {
            using var host = new HeadlessHost(seed: seed);
            // Seed and draws are read while the host is live, in a fixed order, so two runs can be
            // compared draw by draw.
            return (host.Seed, [GameRandom.Value, GameRandom.Value, GameRandom.Value]);
        }

        Assert.Equal(1234, Run(1234).Seed);
        var drawn = Run(null);
        var other = Run(null);
        Assert.NotEqual(drawn.Seed, other.Seed);
        // Feeding the drawn seed back in must give the same three values, which is what makes an
        // unseeded run repeatable.
        Assert.Equal(drawn.Draws, Run(drawn.Seed).Draws);
    }

    [Fact]
    public void The_game_quits_without_a_reference_to_its_host()
    {
        using var host = new HeadlessHost();
        new GameObject("Quitter").AddComponent<QuitOnThirdFrame>();
        Assert.True(Application.IsRunning);

        host.Run();

        // The frame that calls Quit is finished and counted, and then Run returns.
        Assert.Equal(3, host.FramesRun);
        Assert.False(Application.IsRunning);
    }

    private sealed class QuitOnThirdFrame : Component
    {
        protected override void Update()
        {
            if (Time.FrameCount == 3)
            {
                Application.Quit();
            }
        }
    }
}
