/*
 * Checks that opening a window host claims the process-wide GameHost.Current and the thread's
 * synchronization context, and that closing it gives both back. It also checks that impossible
 * window sizes are fitted with a logged warning. Each test body runs through WindowThread.Run and
 * opens its own host, without frame limit or VSync, which it disposes before it ends.
 */
using System.Drawing;
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Tests.Rendering;

namespace Stormdrop.Engine.Tests.Hosting;

/// <summary>A window of its own per test, for what the shared test window cannot show: its opening and closing.</summary>
public sealed class WindowHostTests
{
    [WindowFact]
    public void A_window_host_is_the_one_live_host_and_can_leave_the_devices_to_injected_input() => WindowThread.Run(() =>
    {
        // A recognisable context goes in first, so the test can tell that Dispose restores this
        // very object and not merely some context.
        var previous = new SynchronizationContext();
        SynchronizationContext.SetSynchronizationContext(previous);
        try
        {
            var host = new WindowHost(new WindowHostOptions { TargetFrameRate = 0, VSync = false, LogToFile = false, ReadDevices = false, Seed = 7 });
            // The inner finally closes the host even when an assertion fails; otherwise
            // GameHost.Current would stay taken and later hosts would refuse to start.
            try
            {
                Assert.Same(host, GameHost.Current);
                Assert.Equal(7, host.Seed);
                Assert.IsType<MainThreadSynchronizationContext>(SynchronizationContext.Current);
                var headless = Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
                var window = Assert.Throws<InvalidOperationException>(() => new WindowHost());
                // Both messages name the host that is running, not the one that was refused, so
                // the headless attempt also reports WindowHost.
                Assert.All([headless, window], e => Assert.Contains("WindowHost is already running", e.Message, StringComparison.Ordinal));

                // This moves the mouse through raylib, bypassing the injected input, so a host
                // that still read the devices would report (100, 200) below.
                Raylib_cs.Raylib.SetMousePosition(100, 200);
                host.Step(2);
                Assert.Equal(Vector2.Zero, Input.PointerPosition); // the real mouse is not read
                host.Injected.MovePointer(new Vector2(30f, 40f));
                host.Step();
                Assert.Equal(new Vector2(30f, 40f), Input.PointerPosition);
            }
            finally
            {
                host.Dispose();
            }

            Assert.Null(GameHost.Current);
            Assert.Same(previous, SynchronizationContext.Current);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    });

    [WindowFact]
    public void A_window_too_large_for_the_screen_or_too_small_to_play_in_is_fitted_with_a_warning() => WindowThread.Run(() =>
    {
        var screen = WindowHost.QueryScreenSize() ?? throw new InvalidOperationException("The test display has no screen size.");
        // Declared before the host and so disposed after it: the sink listens from before the
        // window opens until it has closed.
        using var log = CaptureLogSink.Attach();
        using var host = new WindowHost(new WindowHostOptions { Width = 100000, Height = 100000, TargetFrameRate = 0, VSync = false, LogToFile = false, ReadDevices = false });
        host.Step(2);
        // The request is square and keeps its proportions, so the shorter screen side decides: a
        // 1920x1080 screen gives 1080x1080.
        var side = Math.Min(screen.Width, screen.Height);
        Assert.Equal(new Vector2(side, side), host.WindowSize);
        Assert.Contains(log.Of(LogLevel.Warning), e => e.Message == $"A 100000x100000 window does not fit the {screen.Width}x{screen.Height} screen: it opens at {side}x{side}.");

        host.SetWindowSize(10, 10);
        host.Step(2);
        Assert.Equal(new Vector2(WindowFit.Minimum.Width, WindowFit.Minimum.Height), host.WindowSize);
        Assert.Contains(log.Of(LogLevel.Warning), e => e.Message.StartsWith("A 10x10 window is below the smallest the game is played in (180x320)", StringComparison.Ordinal));
    });
}
