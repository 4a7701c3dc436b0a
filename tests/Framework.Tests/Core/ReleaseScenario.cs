using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using TamselFramework.Runtime;
using Timer = TamselFramework.Runtime.Timer;

namespace TamselFramework.Tests.Core;

/// <summary>
/// Releasing all singletons destroys the driver for the rest of the process, so this runs in a
/// process of its own (<see cref="ChildProcess"/>); a failed assertion makes it exit non-zero.
/// </summary>
public static class ReleaseScenario
{
    public static void Run()
    {
        using var host = new HeadlessHost(0.25f);
        _ = ReleasedFirst.Instance;
        _ = ReleasedSecond.Instance;
        var timerCalls = 0;
        Timer.Startup(1, _ => timerCalls++);
        var bus = MessageSystem.Instance;
        host.Step();
        Assert.NotNull(GameObject.Find("[Singleton Driver]"));
        ProbeJournal.Entries.Clear();

        SingletonManager.ReleaseAllSingletons();
        host.Step();

        // Each release hook is followed at once by that singleton's dispose (ReleasedSecond checks it).
        Assert.Equal(["ReleasedFirst.Release", "ReleasedSecond.Release"], ProbeJournal.Entries);
        Assert.False(ReleasedFirst.Exists);
        Assert.False(ReleasedSecond.Exists);
        Assert.False(MessageSystem.Exists);
        Assert.False(TimerContainer.Exists);
        Assert.Null(GameObject.Find("[Singleton Driver]"));
        MessageSystem.RemoveListener<ReleasedMessage>(_ => { });
        Assert.False(MessageSystem.Exists);

        // The registry forgot them: a later use makes a new object with a second init, which no driver calls.
        ProbeJournal.Entries.Clear();
        var again = ReleasedFirst.Instance;
        Assert.Equal(2, ReleasedFirst.Constructed);
        Assert.Equal(2, ReleasedFirst.Initialised);
        Assert.NotSame(bus, MessageSystem.Instance);
        Timer.Startup(0.25f, _ => timerCalls++);
        host.Step(8);
        Assert.Equal(["ReleasedFirst.Init"], ProbeJournal.Entries);
        Assert.Same(again, ReleasedFirst.Instance);
        Assert.Equal(0, timerCalls);

        var error = Assert.Throws<InvalidOperationException>(() => SingletonManager.StartRoutine(Array.Empty<object>().GetEnumerator()));
        Assert.Equal("启动协程失败,单例驱动器已被释放", error.Message);
        SingletonManager.StopAllRoutines();
    }

    public sealed class ReleasedMessage : IMessage
    {
    }

    public sealed class ReleasedFirst : Probe<ReleasedFirst>
    {
        public override bool useDriver => true;
    }

    public sealed class ReleasedSecond : Probe<ReleasedSecond>
    {
        public override bool useDriver => true;

        protected override void OnSingletonRelease()
        {
            Assert.False(ReleasedFirst.Exists);
            Assert.True(Exists);
            base.OnSingletonRelease();
        }
    }
}
