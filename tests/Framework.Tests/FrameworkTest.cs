using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using TamselFramework.Runtime;

namespace TamselFramework.Tests;

/// <summary>
/// A fresh headless run per test, with the log captured. The framework's singletons live for the
/// whole process (as they would in a game), so each test starts by resetting them. Each test runs
/// under an error watch: an error or exception it does not declare with LoggedErrors.Expect fails it.
/// </summary>
public abstract class FrameworkTest : IDisposable
{
    protected FrameworkTest(float frameTime = 0.25f)
    {
        if (ErrorWatch.Current is null)
        {
            throw new InvalidOperationException("Framework tests need the strict test framework (see AssemblyInfo.cs).");
        }

        Host = new HeadlessHost(frameTime);
        SingletonManager.ResetAllSingletons();
        Log = CaptureLogSink.Attach();
    }

    protected HeadlessHost Host { get; }

    protected CaptureLogSink Log { get; }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
