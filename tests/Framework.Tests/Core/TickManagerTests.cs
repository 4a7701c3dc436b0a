/*
 * Checks how the tick manager orders, filters, fails and drops the objects it calls. The tests add
 * recording objects through Ticks, let Host run frames, and compare the shared call list with the
 * expected sequence. The nested classes play the registered objects: plain ones for frame, late
 * and physics ticks, a component, and a behaviour that registers without an explicit Add. The
 * order of adding matters, since a newer object of order 0 runs before older ones.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using TamselFramework.Runtime;

namespace TamselFramework.Tests.Core;

public sealed class TickManagerTests : FrameworkTest
{
    /// <summary>
    /// Filled in call order by the tick objects that are handed this list, so one comparison checks
    /// who ran, how often and in what sequence.
    /// </summary>
    private readonly List<string> _calls = [];

    /// <summary>
    /// A frame of 0.02 s is as long as the physics step the fixed ticks report, so one Host.Step
    /// brings one fixed tick and the counts below can be read as frames.
    /// </summary>
    public TickManagerTests()
        : base(frameTime: 0.02f)
    {
    }

    /// <summary>
    /// Reads Instance on every use instead of keeping it in a field, so a test that resets the
    /// singletons does not go on with a manager fetched earlier.
    /// </summary>
    private static TickManager Ticks => TickManager.Instance;

    [Fact]
    public void Ticks_run_highest_order_first_with_unsorted_new_ones_in_front()
    {
        // Added with orders 0, 5 and 1, and called as 5, 1, 0: the sequence of adding is overruled
        // as soon as a positive order is present.
        Ticks.Add(new FrameTick("A", 0, _calls));
        Ticks.Add(new FrameTick("B", 5, _calls));
        Ticks.Add(new FrameTick("C", 1, _calls));
        Host.Step();
        Assert.Equal(["B", "C", "A"], _calls);

        _calls.Clear();
        // Order 0 does not cause a new sort: D goes to the front and runs even before B with its
        // order of 5.
        Ticks.Add(new FrameTick("D", 0, _calls));
        Host.Step();
        Assert.Equal(["D", "B", "C", "A"], _calls);
    }

    /// <summary>
    /// Being registered and being called are separate: the silent object is passed over in both
    /// frames, yet Exist still finds it.
    /// </summary>
    [Fact]
    public void A_plain_object_is_called_only_when_it_runs_in_background()
    {
        var silent = new FrameTick("silent", 0, _calls, runInBackground: false);
        Ticks.Add(silent);
        Ticks.Add(new FrameTick("background", 0, _calls));

        Host.Step(2);

        Assert.Equal(["background", "background"], _calls);
        Assert.True(Ticks.Exist(silent));
    }

    [Fact]
    public void A_component_tick_is_skipped_while_disabled_or_inactive_and_dropped_once_destroyed()
    {
        var gameObject = new GameObject("ticking");
        var component = gameObject.AddComponent<TickComponent>();
        component.Calls = _calls;
        Ticks.Add(component);

        // Of these four frames only the first and the last tick the component, as it is disabled
        // in the second and its object is inactive in the third. It stays registered throughout,
        // so no second Add is needed.
        Host.Step();
        component.Enabled = false;
        Host.Step();
        component.Enabled = true;
        gameObject.SetActive(false);
        Host.Step();
        gameObject.SetActive(true);
        Host.Step();
        Assert.Equal(["ticking", "ticking"], _calls);

        // Destruction happens at the end of the next frame, which still ticks it.
        EngineObject.Destroy(gameObject);
        // The first of these frames brings the third and last call, the second finds the component
        // destroyed and drops it.
        Host.Step(2);
        Assert.False(Ticks.Exist(component));
        Assert.Equal(3, _calls.Count);
    }

    /// <summary>
    /// An exception is caught per object: it neither ends the walk nor unregisters the thrower, so
    /// two frames give two log entries and four calls.
    /// </summary>
    [Fact]
    public void A_failing_tick_is_logged_every_frame_and_the_others_still_run()
    {
        using var expected = LoggedErrors.Expect("tick failing");
        var failing = new FrameTick("failing", 0, _calls) { Fails = true };
        Ticks.Add(new FrameTick("before", 0, _calls));
        Ticks.Add(failing);

        Host.Step(2);

        // The failing tick was added last and therefore runs first, which proves that the walk
        // goes on after the exception.
        Assert.Equal(["failing", "before", "failing", "before"], _calls);
        var errors = Log.Of(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        // The text starts with the ToString result of the tick object, here "tick failing", and
        // the thrown exception is kept as the cause.
        Assert.All(errors, e => Assert.Equal("tick failing运行 Tick 方法时发生错误", e.Message));
        Assert.Equal("tick failed", errors[0].Cause?.Message);
    }

    /// <summary>
    /// For a component the log text starts with the object's name and the full class name in
    /// brackets, not with a ToString override as for the plain tick objects.
    /// </summary>
    [Fact]
    public void A_failing_component_tick_is_named_by_its_object_and_class()
    {
        using var expected = LoggedErrors.Expect("运行 Tick 方法时发生错误");
        var component = new GameObject("hero").AddComponent<TickComponent>();
        component.Fails = true;
        Ticks.Add(component);

        Host.Step();

        Assert.Equal($"hero ({typeof(TickComponent).FullName})运行 Tick 方法时发生错误", Assert.Single(Log.Of(LogLevel.Error)).Message);
    }

    [Fact]
    public void A_removal_takes_effect_at_the_next_walk_even_if_the_object_is_added_again()
    {
        var self = new FrameTick("self", 0, _calls);
        // Removing itself during its own call must not disturb the walk: readded comes from the
        // same list, and self is called once in two frames.
        self.OnCalled = () => Ticks.Remove(self);
        var readded = new FrameTick("readded", 0, _calls);
        Ticks.Add(self);
        Ticks.Add(readded);

        // The removal is only noted here and carried out at the next walk. The Add in between does
        // not cancel it, so readded is dropped without a single call.
        Ticks.Remove(readded);
        Ticks.Add(readded);
        Host.Step(2);

        Assert.Equal(["self"], _calls);
        Assert.False(Ticks.Exist(self));
        // Removing an unknown object must be harmless, both at the call and in the walk that
        // follows.
        Ticks.Remove(new FrameTick("never added", 0, _calls));
        Host.Step();
    }

    /// <summary>
    /// A single Add looks at the interfaces of the object and enters it for each of the three
    /// kinds; a single Remove takes it out of them again. Within a frame the physics tick comes
    /// first, then the frame tick, then the late tick.
    /// </summary>
    [Fact]
    public void One_add_registers_every_kind_and_the_kinds_get_their_own_time()
    {
        var all = new AllTicks(_calls);
        Ticks.Add(all);

        Host.Step();

        Assert.True(Ticks.Exist(all));
        Assert.Equal(["fixed 0.02", "tick 0.02", "late 0.02"], _calls);

        Ticks.Remove(all);
        Host.Step();
        Assert.False(Ticks.Exist(all));
        Assert.Equal(3, _calls.Count);
    }

    /// <summary>
    /// Only a late tick is registered, so its time cannot depend on a frame tick having run before.
    /// The value is scaled: 0.05 s times 0.5 gives 0.025.
    /// </summary>
    [Fact]
    public void Late_ticks_get_the_frame_time_also_without_frame_ticks()
    {
        Ticks.Add(new LateOnly(_calls));
        Host.FrameTime = 0.05f;
        Time.TimeScale = 0.5f;

        Host.Step();

        Assert.Equal(["late 0.025"], _calls);
    }

    [Fact]
    public void A_tick_with_a_positive_order_added_during_a_walk_is_sorted_in_for_the_next_walk()
    {
        var adder = new FrameTick("adder", 2, _calls);
        // Adds another object in each frame. The one from frame 1 has order 9 and leads frame 2;
        // the one from frame 2 would first run in frame 3, which is not reached. That makes three
        // calls and then four.
        adder.OnCalled = () => Ticks.Add(new FrameTick("added", 9, _calls));
        Ticks.Add(new FrameTick("low", 1, _calls));
        Ticks.Add(adder);
        Ticks.Add(new FrameTick("high", 3, _calls));

        Host.Step(2);

        Assert.Equal(["high", "adder", "low", "added", "high", "adder", "low"], _calls);
    }

    /// <summary>
    /// The resetter is added last and so runs first. The reset empties the list under the running
    /// walk, which must then end without calling "after" and without logging an error; the second
    /// frame finds nothing registered.
    /// </summary>
    [Fact]
    public void A_reset_from_inside_a_tick_stops_the_walk_cleanly()
    {
        Ticks.Add(new FrameTick("after", 0, _calls));
        var resetter = new FrameTick("resetter", 0, _calls);
        resetter.OnCalled = SingletonManager.ResetAllSingletons;
        Ticks.Add(resetter);

        Host.Step(2);

        Assert.Equal(["resetter"], _calls);
        Assert.Empty(Log.Of(LogLevel.Error));
    }

    /// <summary>
    /// No test code calls Add here: the behaviour is registered by being created, and already when
    /// its OnAwake runs.
    /// </summary>
    [Fact]
    public void A_base_behaviour_is_ticked_every_physics_step_from_its_creation_until_its_destruction()
    {
        var gameObject = new GameObject("fixed");
        var behaviour = gameObject.AddComponent<FixedBehaviour>();

        Assert.True(behaviour.RegisteredWhenAwake);
        Host.Step(3);
        behaviour.Enabled = false;
        Host.Step();
        behaviour.Enabled = true;
        Host.Step();
        EngineObject.Destroy(gameObject);
        Host.Step(2);

        // Three frames, none while disabled, one after enabling, and one more in the frame at
        // whose end it is destroyed: 3 + 0 + 1 + 1 = 5.
        Assert.Equal(5, behaviour.Steps);
        Assert.True(behaviour.Destroyed);
        Assert.False(Ticks.Exist(behaviour));
    }

    /// <summary>
    /// Plain tick object whose order, background flag, failure and side effect are chosen per test.
    /// Its ToString matters, because the manager puts it in front of the logged error text.
    /// </summary>
    private sealed class FrameTick(string name, int order, List<string> calls, bool runInBackground = true) : ITick
    {
        public bool runInBackground { get; } = runInBackground;

        public int TickOrder { get; } = order;

        public bool Fails { get; init; }

        public Action? OnCalled { get; set; }

        public void OnTick(float deltaTime)
        {
            // Recorded before the side effect and the exception, so a failing or resetting tick
            // still shows up in the list.
            calls.Add(name);
            OnCalled?.Invoke();
            if (Fails)
            {
                throw new InvalidOperationException("tick failed");
            }
        }

        public override string ToString() => $"tick {name}";
    }

    /// <summary>
    /// Implements the three kinds at once and records the time it was given, so the list shows both
    /// the sequence of the kinds and their values.
    /// </summary>
    private sealed class AllTicks(List<string> calls) : ITick, ILateTick, IFixedTick
    {
        public bool runInBackground => true;

        public int TickOrder => 0;

        public int LateTickOrder => 0;

        public int FixedTickOrder => 0;

        public void OnTick(float deltaTime) => calls.Add($"tick {deltaTime}");

        public void OnLateTick(float deltaTime) => calls.Add($"late {deltaTime}");

        public void OnFixedTick(float fixedDeltaTime) => calls.Add($"fixed {fixedDeltaTime}");
    }

    private sealed class LateOnly(List<string> calls) : ILateTick
    {
        public bool runInBackground => true;

        public int LateTickOrder => 0;

        public void OnLateTick(float deltaTime) => calls.Add($"late {deltaTime}");
    }

    /// <summary>
    /// Records the name of its game object. It reports false for runInBackground and is ticked all
    /// the same: for a component, being enabled and active decides.
    /// </summary>
    public sealed class TickComponent : Component, ITick
    {
        /// <summary>
        /// AddComponent takes no arguments, so a test hands in its list afterwards; without that
        /// the calls go to a list of its own.
        /// </summary>
        public List<string> Calls { get; set; } = [];

        public bool Fails { get; set; }

        public bool runInBackground => false;

        public int TickOrder => 0;

        public void OnTick(float deltaTime)
        {
            Calls.Add(Name);
            if (Fails)
            {
                throw new InvalidOperationException("tick failed");
            }
        }
    }

    /// <summary>
    /// Keeps its results in properties that can still be read after the object has been destroyed.
    /// </summary>
    public sealed class FixedBehaviour : BaseBehaviour, IFixedTick
    {
        public bool RegisteredWhenAwake { get; private set; }

        public bool Destroyed { get; private set; }

        public int Steps { get; private set; }

        public bool runInBackground => false;

        public int FixedTickOrder => 0;

        public void OnFixedTick(float fixedDeltaTime) => Steps++;

        /// <summary>
        /// Asks the manager from inside OnAwake, which fixes the order: registration first, then
        /// OnAwake.
        /// </summary>
        protected override void OnAwake() => RegisteredWhenAwake = TickManager.Instance.Exist(this);

        protected override void OnDestroyed() => Destroyed = true;
    }
}
