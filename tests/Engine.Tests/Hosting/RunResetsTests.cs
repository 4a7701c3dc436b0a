/*
 * Checks that each run of a headless host starts from clean engine state, and that actions added
 * to RunResets run at its start and end. The added actions are static and outlive each test, so
 * tests switch them on through shared flags and read their entries from a shared journal; Dispose
 * turns them off again. Each test gets its own data folder, and a host must be disposed before the
 * next one is created.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.Storage;
using Stormdrop.Engine.Tests.Physics;

namespace Stormdrop.Engine.Tests.Hosting;

public sealed class RunResetsTests : IDisposable
{
    private const int Seed = 5;

    // The registry lives for the process: these actions are added once and stay quiet unless a test
    // here switches them on.
    private static readonly List<string> Journal = [];
    private static bool _journalOn;
    /// <summary>
    /// Makes the first start action throw.
    /// </summary>
    private static bool _failing;

    private readonly string _folder = Directory.CreateTempSubdirectory("stormdrop-run-resets-").FullName;

    /// <summary>
    /// Registers in the static constructor because xUnit creates a new instance for each test; an
    /// instance constructor would add the actions again every time. The throwing action comes
    /// first, so an entry from the second shows that a failure does not stop those after it.
    /// </summary>
    static RunResetsTests()
    {
        RunResets.AtRunStart(() =>
        {
            if (_failing)
            {
                throw new InvalidOperationException("a broken reset");
            }
        });
        // Reads the state at the moment it runs: frame 0, the new seed and no bodies show that the
        // engine has already reset itself.
        RunResets.AtRunStart(() => Note($"start frame {Time.FrameCount} seed {GameRandom.CurrentSeed} bodies {PhysicsWorld.Instance.World.BodyList.Count}"));
        RunResets.AtRunEnd(() =>
        {
            if (_journalOn)
            {
                // Written while the run is ending; finding it on disk later proves that the
                // preferences were still open at this point.
                PreferenceStore.SetInt("WrittenAtRunEnd", 1);
            }

            Note("end");
        });
    }

    public void Dispose()
    {
        _journalOn = _failing = false;
        Journal.Clear();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_after_a_dirty_one_starts_from_the_state_of_a_fresh_one(bool restartInPlace)
    {
        var host = new HeadlessHost(1f / 60f, Seed, _folder);
        try
        {
            // Fixed values are checked first, because comparing two snapshots alone would miss
            // state that an earlier test had left in both.
            Assert.Equal(new Vector2(0, -9.81f), Physics2D.Gravity);
            Assert.False(Physics2D.GetIgnoreLayerCollision(3, 4));
            var fresh = Snapshot();
            Dirty(host);

            if (restartInPlace)
            {
                host.Restart();
            }
            else
            {
                host.Dispose();
                // Assigned to the same variable, so the finally block disposes whichever host is
                // live.
                host = new HeadlessHost(1f / 60f, Seed, _folder);
            }

            Assert.Equal(fresh, Snapshot());
            // The dirty run's preference reached the disk when it ended.
            Assert.Contains("\"DirtyKey\"", File.ReadAllText(Path.Combine(_folder, PreferenceFile.FileName)), StringComparison.Ordinal);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void Added_actions_run_after_the_engine_starts_a_run_and_before_it_closes_the_preferences_at_the_end()
    {
        _journalOn = true;
        using (var host = new HeadlessHost(1f / 60f, Seed, _folder))
        {
            // Leaves a body and three frames behind, so the second start entry can only read 0 for
            // both if the restart cleared them.
            PhysicsScene.Box("Left over", Vector2.Zero);
            host.Step(3);
            host.Restart();
        }

        // Creating the host gives the first entry, Restart an end and a start, and leaving the
        // using block the last end.
        Assert.Equal([$"start frame 0 seed {Seed} bodies 0", "end", $"start frame 0 seed {Seed} bodies 0", "end"], Journal);
        Assert.Contains("\"WrittenAtRunEnd\"", File.ReadAllText(Path.Combine(_folder, PreferenceFile.FileName)), StringComparison.Ordinal);
        Assert.Equal(DataFolder.DefaultPath(), DataFolder.Path);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_the_run_start_still_happens()
    {
        _journalOn = _failing = true;
        // Declared before the host because the error is logged while the host is being created.
        using var expected = LoggedErrors.Expect("A run reset failed: a broken reset");

        using var host = new HeadlessHost(1f / 60f, Seed, _folder);

        Assert.Equal([$"start frame 0 seed {Seed} bodies 0"], Journal);
    }

    [Fact]
    public void A_host_in_a_temporary_data_folder_writes_its_preferences_there_and_leaves_nothing_behind()
    {
        // The random part makes the prefix unique, so the search at the end finds only folders
        // made by this test.
        var prefix = $"stormdrop-temporary-{Guid.NewGuid():N}-";
        string folder;
        using (HeadlessHost.WithTemporaryDataFolder(prefix, seed: Seed))
        {
            folder = DataFolder.Path;
            Assert.StartsWith(Path.Combine(Path.GetTempPath(), prefix), folder, StringComparison.Ordinal);
            PreferenceStore.SetInt("GemCount", 3);
            Assert.Equal(Seed, GameRandom.CurrentSeed);
        }

        Assert.False(Directory.Exists(folder));
        Assert.Equal(DataFolder.DefaultPath(), DataFolder.Path);

        // Refused while another host is live, it leaves no folder either.
        using (new HeadlessHost(dataFolder: _folder))
        {
            Assert.Throws<InvalidOperationException>(() => HeadlessHost.WithTemporaryDataFolder(prefix));
        }

        Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), prefix + "*"));
    }

    private static void Note(string entry)
    {
        if (_journalOn)
        {
            Journal.Add(entry);
        }
    }

    /// <summary>Changes everything a run owns: time and its settings, physics settings and bodies, input, random draws, preferences.</summary>
    private static void Dirty(HeadlessHost host)
    {
        Time.TimeScale = 2;
        Time.FixedDeltaTime = 0.01f;
        Time.MaximumDeltaTime = 0.1f;
        Physics2D.Gravity = new Vector2(1, -1);
        Physics2D.IgnoreLayerCollision(3, 4);
        PhysicsScene.Box("Dirty", Vector2.Zero);
        host.Input = new InputState(AnyKeyHeld: true, false, false, new Vector2(10, 20), PointerDown: true);
        // Stepped after the settings, so the clocks advance under them and the injected input
        // takes hold.
        host.Step(7);
        // Moves both random sequences on, so the next draws match a fresh run's only if both were
        // seeded again.
        _ = GameRandom.Value;
        _ = GameRandom.Effects.Value;
        PreferenceStore.SetInt("DirtyKey", 1);
        Assert.True(Input.IsAnyHeld);
    }

    /// <summary>
    /// Taking a snapshot itself draws random numbers, so two are comparable only when each is the
    /// first taken in its run. The draws stand in for the generators' inner state: the same seed
    /// and position give the same values.
    /// </summary>
    private static string Snapshot() => string.Join(
        " | ",
        $"time {Time.FrameCount} {Time.FixedStepCount} {Time.ElapsedTime} {Time.UnscaledElapsedTime} {Time.DeltaTime} {Time.TimeScale} {Time.FixedDeltaTime} {Time.MaximumDeltaTime}",
        $"physics {Physics2D.Gravity} {Physics2D.GetIgnoreLayerCollision(3, 4)} {PhysicsWorld.Instance.World.BodyList.Count}",
        $"input {Input.IsAnyHeld} {Input.IsPointerDown} {Input.PointerPosition}",
        $"scene {SceneManager.ActiveScene.RootCount}",
        $"random {GameRandom.CurrentSeed} {GameRandom.Value} {GameRandom.Range(0, 1000)} {GameRandom.Effects.Value}");
}
