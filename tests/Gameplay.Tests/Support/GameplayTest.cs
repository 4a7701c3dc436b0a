using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Preferences;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Tests.Support;

/// <summary>
/// A fresh seeded headless run per test, in a data folder of its own, with the framework's
/// singletons reset and the log captured. Each test runs under the error watch: an error it does
/// not declare with LoggedErrors.Expect fails it. Make a <see cref="MessageRecorder"/> once the
/// field is composed to see the messages in the order they were sent.
/// </summary>
public abstract class GameplayTest : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("gameplay-tests-").FullName;

    protected GameplayTest(int seed = 1)
    {
        if (ErrorWatch.Current is null)
        {
            throw new InvalidOperationException("Gameplay tests need the strict test framework (see AssemblyInfo.cs).");
        }

        Host = new HeadlessHost(1f / 60f, seed, _dataFolder);
        SingletonManager.ResetAllSingletons();
        Physics2D.ResetSettings();
        Log = CaptureLogSink.Attach();
    }

    protected HeadlessHost Host { get; }

    protected CaptureLogSink Log { get; }

    public void Dispose()
    {
        Log.Dispose();
        PreferenceStore.Close();
        Host.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
