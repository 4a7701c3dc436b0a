using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;

namespace TamselFramework.Tests;

/// <summary>
/// A fresh headless run per test (<see cref="TestRun"/>), with the log captured. The framework's
/// singletons live for the whole process (as they would in a game); the run start resets them.
/// Each test runs under an error watch: an error or exception it does not declare with
/// LoggedErrors.Expect fails it.
/// </summary>
public abstract class FrameworkTest : IDisposable
{
    private readonly TestRun _run;

    protected FrameworkTest(float frameTime = 0.25f) => _run = new TestRun(frameTime);

    protected HeadlessHost Host => _run.Host;

    protected CaptureLogSink Log => _run.Log;

    public void Dispose()
    {
        _run.Dispose();
        GC.SuppressFinalize(this);
    }
}
