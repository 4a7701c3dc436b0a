/*
 * Dirties one run with a listener, a half-second timer and a posted message, starts a second run
 * by restarting the host in place or by replacing it, and checks that just the second run's own
 * listener is heard. Both runs share the process-wide singletons, so anything the run start failed
 * to reset would show up in the call list.
 */
using TamselFramework.Runtime;
using Timer = TamselFramework.Runtime.Timer;

namespace TamselFramework.Tests.Core;

/// <summary>The host's run start resets the framework's singletons: nothing of one run reaches the next.</summary>
public sealed class RunStartTests
{
    private readonly List<string> _calls = [];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_after_a_dirty_one_has_none_of_its_listeners_timers_or_queued_messages(bool restartInPlace)
    {
        var run = new TestRun(0.25f, seed: 3);
        try
        {
            MessageSystem.AddListener<Ping>(_ => _calls.Add("old listener"));
            var timer = Timer.Startup(0.5f, _ => _calls.Add("old timer"));
            run.Host.Step();
            Assert.True(TimerContainer.ExistTimer(timer));
            // Posted after the last step of the run, so it is still queued when the run ends;
            // delivered later, it would give the new listener a second entry.
            MessageSystem.PostMessage(new Ping());

            if (restartInPlace)
            {
                run.Host.Restart();
            }
            else
            {
                run.Dispose();
                run = new TestRun(0.25f, seed: 3);
            }

            MessageSystem.AddListener<Ping>(_ => _calls.Add("new listener"));
            // Four frames of 0.25 s pass one second, well beyond the old timer's 0.5 s, so a
            // surviving timer would have fired.
            run.Host.Step(4);
            MessageSystem.SendMessage(new Ping());

            Assert.Equal(["new listener"], _calls);
            Assert.False(TimerContainer.ExistTimer(timer));
        }
        finally
        {
            run.Dispose();
        }
    }

    public sealed class Ping : IMessage
    {
    }
}
