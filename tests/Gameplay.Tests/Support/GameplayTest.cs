using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;

namespace Stormdrop.Gameplay.Tests.Support;

/// <summary>
/// A fresh seeded headless run per test (<see cref="TestRun"/>), in a data folder of its own, with
/// the log captured. Each test runs under the error watch: an error it does not declare with
/// LoggedErrors.Expect fails it. Make a <see cref="MessageRecorder"/> once the field is composed to
/// see the messages in the order they were sent.
/// </summary>
public abstract class GameplayTest : IDisposable
{
    private readonly TestRun _run;

    protected GameplayTest(int seed = 1) => _run = new TestRun(1f / 60f, seed);

    protected HeadlessHost Host => _run.Host;

    protected CaptureLogSink Log => _run.Log;

    public void Dispose()
    {
        _run.Dispose();
        GC.SuppressFinalize(this);
    }
}
