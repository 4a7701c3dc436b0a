/*
 * Checks how singletons are created, driven, reset and released through SingletonManager and its
 * driver object. The nested probe classes write their calls to the static ProbeJournal; a test
 * typically reads Instance to create its probes, clears the journal, steps the Host and compares
 * what was written. Probes outlive the test that made them and go on writing when driven, so
 * expected sequences are compared through ProbeJournal.Of, which keeps the named classes only.
 * Releasing the singletons runs in a child process.
 */
using System.Collections;
using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using TamselFramework.Runtime;

namespace TamselFramework.Tests.Core;

public sealed class SingletonManagerTests : FrameworkTest
{
    /// <summary>
    /// The journal is static and holds entries of earlier tests. The body runs after the base
    /// constructor, so anything written during that set-up is dropped too.
    /// </summary>
    public SingletonManagerTests()
        : base(frameTime: 0.02f) => ProbeJournal.Entries.Clear();

    [Fact]
    public void Instance_is_created_once_on_first_use_and_cached()
    {
        // Reading Exists or Constructed must not create the object. This holds only while no other
        // test touches FirstUse.
        Assert.False(FirstUse.Exists);
        Assert.Equal(0, FirstUse.Constructed);

        var first = FirstUse.Instance;

        Assert.True(FirstUse.Exists);
        Assert.Same(first, FirstUse.Instance);
        Assert.Same(first, FirstUse.GetInstance());
        Assert.Same(first, SingletonManager.GetSingleton<FirstUse>());
        Assert.Equal(1, FirstUse.Constructed);
        Assert.Equal(1, FirstUse.Initialised);
    }

    [Fact]
    public void Driver_calls_driven_singletons_in_creation_order_in_every_phase_and_skips_the_others()
    {
        _ = OrderA.Instance;
        _ = Undriven.Instance;
        _ = OrderB.Instance;
        ProbeJournal.Entries.Clear();

        Host.Step();

        // The driver finishes one phase for both singletons before it starts the next. Undriven is
        // in the filter to prove that it wrote nothing.
        Assert.Equal(
            ["OrderA.FixedUpdate", "OrderB.FixedUpdate", "OrderA.Update", "OrderB.Update", "OrderA.LateUpdate", "OrderB.LateUpdate"],
            ProbeJournal.Of(nameof(OrderA), nameof(OrderB), nameof(Undriven)));
    }

    [Fact]
    public void Reset_calls_resettable_singletons_in_creation_order_and_keeps_them_registered_and_driven()
    {
        var a = ResetA.Instance;
        _ = Unresettable.Instance;
        _ = ResetB.Instance;
        ProbeJournal.Entries.Clear();

        SingletonManager.ResetAllSingletons();
        Host.Step();

        // Unresettable has no Reset entry but is still updated, in its place between the other
        // two: opting out of the reset does not affect driving.
        Assert.Equal(
            ["ResetA.Reset", "ResetB.Reset", "ResetA.Update", "Unresettable.Update", "ResetB.Update"],
            ProbeJournal.Of(nameof(ResetA), nameof(ResetB), nameof(Unresettable)).Where(e => !e.Contains("Fixed", StringComparison.Ordinal) && !e.Contains("Late", StringComparison.Ordinal)));
        Assert.Same(a, ResetA.Instance);
        Assert.Equal(1, ResetA.Constructed);
    }

    [Fact]
    public void Driver_and_singletons_survive_a_scene_load()
    {
        var survivor = SceneSurvivor.Instance;

        SceneManager.LoadScene("Elsewhere");
        // Cleared after the load, so the Update entry found below must come from a driver that
        // survived it.
        ProbeJournal.Entries.Clear();
        Host.Step();

        Assert.NotNull(GameObject.Find("[Singleton Driver]"));
        Assert.Same(survivor, SceneSurvivor.Instance);
        Assert.Contains("SceneSurvivor.Update", ProbeJournal.Entries);
    }

    [Fact]
    public void Singleton_created_during_a_driver_walk_is_called_from_the_next_walk_on()
    {
        _ = Spawner.Instance;
        ProbeJournal.Entries.Clear();

        Host.Step();
        Host.Step();

        Assert.Empty(Log.Of(LogLevel.Exception));
        // Spawned is created inside the Update walk, so its Init appears at once but its first
        // Update comes a frame later. The LateUpdate walk of the same frame starts afterwards and
        // includes it. Take(6) cuts off the two LateUpdate entries of the second frame.
        Assert.Equal(
            ["Spawner.Update", "Spawned.Init", "Spawner.LateUpdate", "Spawned.LateUpdate", "Spawner.Update", "Spawned.Update"],
            ProbeJournal.Of(nameof(Spawner), nameof(Spawned)).Where(e => !e.Contains("Fixed", StringComparison.Ordinal)).Take(6));
    }

    [Fact]
    public void A_failing_init_leaves_the_singleton_registered_and_the_next_read_returns_it_without_a_second_init()
    {
        var error = Assert.Throws<InvalidOperationException>(() => FailingInit.Instance);

        Assert.Equal("init failed", error.Message);
        // The exception prevents the instance from counting as existing, but the manager has
        // already registered it. The next read picks up that object, which is why both counters
        // stay at 1.
        Assert.False(FailingInit.Exists);
        var instance = FailingInit.Instance;
        Assert.True(FailingInit.Exists);
        Assert.Same(instance, FailingInit.Instance);
        Assert.Equal(1, FailingInit.Constructed);
        Assert.Equal(1, FailingInit.Initialised);
    }

    [Fact]
    public void An_error_in_one_singleton_ends_that_walk_only()
    {
        using var expected = LoggedErrors.Expect("update failed");
        _ = ThrowsOnce.Instance;
        _ = AfterThrower.Instance;
        ProbeJournal.Entries.Clear();

        Host.Step();
        Host.Step();

        var exception = Assert.Single(Log.Of(LogLevel.Exception));
        Assert.Equal("update failed", exception.Message);
        // In the first frame the exception costs AfterThrower its Update, but the LateUpdate walk
        // still runs for both. The second frame is complete.
        Assert.Equal(
            ["ThrowsOnce.Update", "ThrowsOnce.LateUpdate", "AfterThrower.LateUpdate", "ThrowsOnce.Update", "AfterThrower.Update", "ThrowsOnce.LateUpdate", "AfterThrower.LateUpdate"],
            ProbeJournal.Of(nameof(ThrowsOnce), nameof(AfterThrower)).Where(e => !e.Contains("Fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Routines_run_on_the_driver_across_scene_loads_until_stopped()
    {
        var ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var routine = SingletonManager.StartRoutine(Count());
        var other = SingletonManager.StartRoutine(Count());
        Host.Step(2);
        SceneManager.LoadScene("Elsewhere");
        Host.Step(2);
        // Two routines with five ticks each: one when started and one for each of the four steps.
        // Stopping one leaves a single tick per step, so two more steps give 12.
        Assert.Equal(10, ticks);

        SingletonManager.StopRoutine(routine);
        Host.Step(2);
        Assert.Equal(12, ticks);

        SingletonManager.StopAllRoutines();
        Host.Step(2);
        Assert.Equal(12, ticks);
        Assert.False(other.IsRunning);
    }

    /// <summary>
    /// Needs its own process, because the driver is not made again after a release and other tests
    /// here depend on it.
    /// </summary>
    [Fact]
    public void Release_forgets_every_singleton_and_destroys_the_driver() =>
        ChildProcess.Run("release-all-singletons");

    public sealed class FirstUse : Probe<FirstUse>
    {
    }

    public sealed class OrderA : Probe<OrderA>
    {
        public override bool useDriver => true;
    }

    public sealed class OrderB : Probe<OrderB>
    {
        public override bool useDriver => true;
    }

    public sealed class Undriven : Probe<Undriven>
    {
    }

    public sealed class ResetA : Probe<ResetA>
    {
        public override bool useDriver => true;
    }

    public sealed class ResetB : Probe<ResetB>
    {
        public override bool useDriver => true;
    }

    public sealed class Unresettable : Probe<Unresettable>
    {
        public override bool useDriver => true;

        public override bool canResetSingleton => false;
    }

    public sealed class SceneSurvivor : Probe<SceneSurvivor>
    {
        public override bool useDriver => true;
    }

    public sealed class Spawner : Probe<Spawner>
    {
        public override bool useDriver => true;

        public override void SingletonUpdate()
        {
            // Written before Spawned is read, so that Update precedes Spawned.Init in the journal.
            // Later updates only read the existing instance.
            base.SingletonUpdate();
            _ = Spawned.Instance;
        }
    }

    public sealed class Spawned : Probe<Spawned>
    {
        public override bool useDriver => true;
    }

    public sealed class FailingInit : Probe<FailingInit>
    {
        protected override void OnSingletonInit()
        {
            // Comes before the throw so that the failed attempt is counted in Initialised.
            base.OnSingletonInit();
            throw new InvalidOperationException("init failed");
        }
    }

    public sealed class ThrowsOnce : Probe<ThrowsOnce>
    {
        private bool _thrown;

        public override bool useDriver => true;

        public override void SingletonUpdate()
        {
            base.SingletonUpdate();
            if (!_thrown)
            {
                // Set before the throw, otherwise each later update would fail as well.
                _thrown = true;
                throw new InvalidOperationException("update failed");
            }
        }
    }

    public sealed class AfterThrower : Probe<AfterThrower>
    {
        public override bool useDriver => true;
    }
}
