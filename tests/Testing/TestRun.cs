using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;

namespace Stormdrop.Testing;

/// <summary>
/// One run for a test: a headless host, in a temporary data folder that goes away with it unless a
/// folder is given, and the log captured. The host starts and ends the run (scene, time, input,
/// physics, random streams, the libraries' registered resets, preferences), so a test resets
/// nothing by hand. Only under the strict test framework, so that a logged error fails the test.
/// </summary>
public sealed class TestRun : IDisposable
{
    /// <param name="frameTime">The real time every stepped frame takes, in seconds.</param>
    /// <param name="seed">The run's seed; null draws one.</param>
    /// <param name="dataFolder">A data folder the test keeps (to start a later run on it); null for a temporary one.</param>
    /// <exception cref="InvalidOperationException">No error watch runs, or another host is live.</exception>
    public TestRun(float frameTime = 1f / 60f, int? seed = null, string? dataFolder = null)
    {
        if (ErrorWatch.Current is null)
        {
            throw new InvalidOperationException("A test run needs the strict test framework: [assembly: TestFramework(\"Stormdrop.Testing.StrictTestFramework\", \"Stormdrop.Testing\")].");
        }

        Host = dataFolder is null
            ? HeadlessHost.WithTemporaryDataFolder("stormdrop-tests-", frameTime, seed)
            : new HeadlessHost(frameTime, seed, dataFolder);
        Log = CaptureLogSink.Attach();
    }

    public HeadlessHost Host { get; }

    /// <summary>What was logged once the host had started.</summary>
    public CaptureLogSink Log { get; }

    /// <summary>Ends the run: the log is let go, then the host, which writes the preferences and deletes a temporary folder.</summary>
    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
