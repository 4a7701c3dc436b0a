/*
 * Pins when the engine calls the hooks of a component. Each test creates a headless host, then its
 * objects, and then steps whole frames. HookRecorder components append their label and the hook
 * name, such as "r.Awake", to a Journal list, and comparing that list with an exact sequence
 * catches missing, extra and misplaced calls alike. Some hooks run inside AddComponent, SetActive
 * or the Enabled setter and others only during Step, so the place of each Step call is part of
 * what a test checks.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;

namespace Stormdrop.Engine.Tests.Core;

public sealed class ComponentLifecycleTests
{
    [Fact]
    public void ActiveObjectRunsCreationAtOnceThenFirstFrameThenFramePhasesInOrder()
    {
        // 50 frames per second with a 0.02 s physics step: exactly one step per frame.
        using var host = new HeadlessHost(frameTime: 0.02f);
        var recorder = new GameObject("hero").AddComponent<HookRecorder>();

        // Both hooks have run before AddComponent returns, with no frame stepped yet; Start is
        // left for the first frame.
        Assert.Equal(["r.Awake", "r.OnEnable"], recorder.Journal);

        host.Step(2);

        Assert.Equal(
            ["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.FixedUpdate", "r.Update", "r.LateUpdate"],
            recorder.Journal);
    }

    [Fact]
    public void InactiveObjectIsCreatedOnlyWhenItFirstBecomesActive()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        // The object is itself active, but its parent is not, so AddComponent must not run Awake
        // here.
        var recorder = child.AddComponent<HookRecorder>();

        host.Step();
        Assert.Empty(recorder.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], recorder.Journal);

        // Switching off and on again before any frame adds OnDisable and OnEnable but no second
        // Awake, and the pending Start still comes just once, in the next frame.
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();

        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], recorder.Journal);
    }

    [Fact]
    public void DisabledComponentGetsNoFrameCallsAndIsNotStartedTwice()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var recorder = new GameObject("hero").AddComponent<HookRecorder>();
        host.Step();
        // Drops the hooks of the first frame, Start among them, so a second Start after
        // re-enabling would show up in the list below.
        recorder.Journal.Clear();

        recorder.Enabled = false;
        host.Step(3);
        recorder.Enabled = true;
        host.Step();

        Assert.Equal(["r.OnDisable", "r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate"], recorder.Journal);
    }

    [Fact]
    public void ComponentAddedDisabledBeforeItsFirstFrameStartsWhenEnabled()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var obj = new GameObject("hero");
        // The object has to be inactive while the component is added. On an active one OnEnable
        // would run inside AddComponent, before Enabled could be set to false.
        obj.SetActive(false);
        var recorder = obj.AddComponent<HookRecorder>();
        recorder.Enabled = false;
        obj.SetActive(true);
        host.Step();
        // Awake follows the object becoming active even though the component is disabled; OnEnable
        // and Start wait for Enabled.
        Assert.Equal(["r.Awake"], recorder.Journal);

        recorder.Enabled = true;
        host.Step();

        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], recorder.Journal);
    }

    [Fact]
    public void ComponentsAreCalledInCreationOrderWithinEachPhase()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var journal = new List<string>();
        var a = new GameObject("a").AddComponent<HookRecorder>();
        // Awake and OnEnable have already gone to the recorder's first list by now, which is why
        // the shared journal begins with Start.
        a.Journal = journal;
        a.Label = "a";
        var b = new GameObject("b").AddComponent<HookRecorder>();
        b.Journal = journal;
        b.Label = "b";

        host.Step();

        Assert.Equal(["a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
    }

    [Fact]
    public void DestructionWaitsForTheEndOfTheFrameThenTheObjectTestsAsNull()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var parent = new GameObject("parent");
        var recorder = parent.AddComponent<HookRecorder>();
        var child = new GameObject("child", parent.Transform);
        var childRecorder = child.AddComponent<HookRecorder>();
        childRecorder.Label = "c";
        // Parent and child write to one list, so the order of their hooks relative to each other
        // can be checked.
        childRecorder.Journal = recorder.Journal;
        host.Step();
        recorder.Journal.Clear();

        EngineObject.Destroy(parent);

        // Destroy only marks the object. Until the next frame ends it still compares as not null
        // and its components still get their calls.
        Assert.False(parent == null);
        Assert.True(parent.IsPendingDestroy);
        host.Step();

        Assert.True(parent == null);
        Assert.True(child.IsDestroyed);
        Assert.True(childRecorder == null);
        Assert.False(EngineObject.IsAlive(recorder));
        // One full frame runs first. Then OnDisable reaches both components before OnDestroy
        // reaches either, parent ahead of child each time.
        Assert.Equal(
            ["r.FixedUpdate", "c.FixedUpdate", "r.Update", "c.Update", "r.LateUpdate", "c.LateUpdate", "r.OnDisable", "c.OnDisable", "r.OnDestroy", "c.OnDestroy"],
            recorder.Journal);
        Assert.Equal(0, SceneManager.ActiveScene.RootCount);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        using var host = new HeadlessHost();
        var obj = new GameObject("hero");
        var recorder = obj.AddComponent<HookRecorder>();

        EngineObject.Destroy(recorder);
        host.Step();

        Assert.True(recorder == null);
        Assert.Null(obj.GetComponent<HookRecorder>());
        Assert.True(EngineObject.IsAlive(obj));
        // A Transform can't be destroyed apart from its object; the call throws at once instead of
        // waiting for the frame to end.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(obj.Transform));
    }

    [Fact]
    public void ExceptionInAHookIsLoggedAndEndsOnlyThatCall()
    {
        using var host = new HeadlessHost();
        using var log = CaptureLogSink.Attach();
        using var expected = LoggedErrors.Expect("update failed");
        // Created before the recorder, so it throws first in each Update phase. The recorder's two
        // "r.Update" entries then prove that the phase went on after the exception.
        var thrower = new GameObject("bad").AddComponent<ThrowsInUpdate>();
        var recorder = new GameObject("good").AddComponent<HookRecorder>();

        host.Step(2);

        Assert.Equal(2, log.Of(LogLevel.Exception).Count(e => e.Message == "update failed"));
        Assert.Equal(2, recorder.Journal.Count(e => e == "r.Update"));
        Assert.Equal(2, thrower.Calls);
    }

    private sealed class ThrowsInUpdate : Component
    {
        public int Calls { get; private set; }

        protected override void Update()
        {
            // Counted before the throw, so a failed call counts too: two frames give 2, which
            // shows that the component is still called after its first failure.
            Calls++;
            throw new InvalidOperationException("update failed");
        }
    }
}
