using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Preferences;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Tests.Support;

/// <summary>
/// A fresh seeded headless run per test, in a data folder of its own, with the framework's
/// singletons reset and the log captured. Make a <see cref="MessageRecorder"/> once the field is
/// composed to see the messages in the order they were sent. A test fails when anything logs an error it did not
/// declare with <see cref="ExpectErrors"/>.
/// </summary>
public abstract class GameplayTest : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("gameplay-tests-").FullName;
    private int _expectedErrors;

    protected GameplayTest(int seed = 1)
    {
        Host = new HeadlessHost(1f / 60f, seed, _dataFolder);
        SingletonManager.ResetAllSingletons();
        Physics2D.ResetSettings();
        Log = CaptureLogSink.Attach();
    }

    protected HeadlessHost Host { get; }

    protected CaptureLogSink Log { get; }

    /// <summary>Declares that the test makes the code log this many errors on purpose.</summary>
    protected void ExpectErrors(int count) => _expectedErrors = count;

    public void Dispose()
    {
        var errors = Log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).ToArray();
        Log.Dispose();
        PreferenceStore.Close();
        Host.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
        GC.SuppressFinalize(this);
        if (errors.Length != _expectedErrors)
        {
            Assert.Fail($"Expected {_expectedErrors} logged errors, got {errors.Length}:{Environment.NewLine}{string.Join(Environment.NewLine, errors)}");
        }
    }
}
