using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Rendering;

/// <summary>
/// One window for all window tests of a class, opened on first use and restarted for each test,
/// as a game keeps one window for its whole run; a window per test would only add the cost of
/// setting up software GL again and again.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private WindowHost? _host;

    /// <summary>The window at <paramref name="width"/> × <paramref name="height"/> with a new, empty run. Call on the window thread.</summary>
    public WindowHost NewRun(int width = 450, int height = 800)
    {
        if (_host is null)
        {
            _host = new WindowHost(new WindowHostOptions { TargetFrameRate = 0, VSync = false, LogToFile = false });
        }
        else
        {
            _host.Restart();
        }

        _host.SetWindowSize(width, height);
        _host.Step(3);
        return _host;
    }

    public void Dispose()
    {
        if (_host is { } host)
        {
            WindowThread.Run(host.Dispose);
        }
    }
}
