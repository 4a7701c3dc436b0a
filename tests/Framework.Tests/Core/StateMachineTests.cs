/*
 * Checks StateMachine's start, change and stop rules with recording states of types 1, 2 and 3.
 * The states share the _calls list, so the order of calls across states is visible as entries such
 * as "1.Exit", "2.Enter". The constructor fills one machine for the common case; tests that need a
 * refusing or failing state, or no state, build their own. Misuse such as an unknown type is
 * expected to log an error and leave the machine as it was, and those tests compare the full
 * message.
 */
using Stormdrop.Engine.Logging;
using TamselFramework.Runtime;

namespace TamselFramework.Tests.Core;

public sealed class StateMachineTests : FrameworkTest
{
    private readonly List<string> _calls = [];
    private readonly StateMachine _machine;

    public StateMachineTests()
    {
        // The order of the adds matters: the first state added becomes the start state unless
        // SetDefault picks another.
        _machine = new StateMachine(this);
        _machine.Add(new State(1, _calls));
        _machine.Add(new State(2, _calls));
        _machine.Add(new State(3, _calls));
    }

    [Fact]
    public void Startup_enters_the_first_added_state_once()
    {
        _machine.Startup();
        _machine.Startup();

        Assert.Equal(["1.Enter"], _calls);
        Assert.True(_machine.IsRunning);
        Assert.True(_machine.IsCurrentState(1));
        Assert.Same(this, _machine.Owner);
    }

    [Fact]
    public void SetDefault_chooses_the_start_state_and_logs_an_unknown_type()
    {
        using var expected = LoggedErrors.Expect("设置默认状态失败");
        _machine.SetDefault(3);
        // An unknown type is logged and leaves the earlier choice of 3 in force.
        _machine.SetDefault(9);
        _machine.Startup();

        Assert.Equal(["3.Enter"], _calls);
        Assert.Equal("设置默认状态失败:9在状态机中无法找到.", Assert.Single(Log.Of(LogLevel.Error)).Message);
    }

    [Fact]
    public void ChangeState_asks_the_current_state_then_exits_it_and_enters_the_target()
    {
        _machine.Startup();

        Assert.True(_machine.ChangeState(2));

        // The current state is asked before anything happens, and it has left before the target is
        // entered.
        Assert.Equal(["1.Enter", "1.Transition 2", "1.Exit", "2.Enter"], _calls);
        Assert.Equal(1, _machine.PreState?.StateType);
        Assert.Equal(2, _machine.CurState?.StateType);
        Assert.Equal("State Type : 1 --> 2", Assert.Single(Log.Of(LogLevel.Info)).Message);
    }

    [Fact]
    public void A_refused_transition_changes_nothing()
    {
        var machine = new StateMachine(this);
        machine.Add(new State(1, _calls) { Allows = false });
        machine.Add(new State(2, _calls));
        machine.Startup();

        Assert.False(machine.ChangeState(2));

        Assert.Equal(["1.Enter", "1.Transition 2"], _calls);
        Assert.True(machine.IsCurrentState(1));
        Assert.Null(machine.PreState);
        // A refusal is not an error, and the "-->" line of a successful change must not appear
        // either.
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void ChangeState_to_the_current_state_re_enters_it()
    {
        _machine.Startup();

        Assert.True(_machine.ChangeState(1));

        // The current type gets no shortcut: the state is asked, left and entered like any other
        // target, and so becomes its own predecessor.
        Assert.Equal(["1.Enter", "1.Transition 1", "1.Exit", "1.Enter"], _calls);
        Assert.Same(_machine.CurState, _machine.PreState);
    }

    [Fact]
    public void ChangeState_to_an_unknown_type_logs_and_fails()
    {
        using var expected = LoggedErrors.Expect("无法找到状态");
        _machine.Startup();

        Assert.False(_machine.ChangeState(7));

        Assert.Equal("无法找到状态 : 7", Assert.Single(Log.Of(LogLevel.Error)).Message);
        Assert.True(_machine.IsCurrentState(1));
    }

    [Fact]
    public void Before_the_first_start_there_is_no_current_state_to_ask_or_change()
    {
        using var expected = LoggedErrors.Expect("切换状态失败");
        // A default state has been set by the adds, but it becomes current only in Startup.
        // ChangeState does not start the machine on its own.
        Assert.False(_machine.IsCurrentState(1));
        Assert.False(_machine.ChangeState(2));

        Assert.Empty(_calls);
        Assert.Null(_machine.CurState);
        Assert.Equal("切换状态失败 : 状态机尚未启动, 无法切换到 2", Assert.Single(Log.Of(LogLevel.Error)).Message);
    }

    [Fact]
    public void Stop_and_startup_exit_and_re_enter_the_kept_current_state()
    {
        _machine.Startup();
        _machine.ChangeState(2);
        _calls.Clear();

        _machine.Stop();
        _machine.Stop();
        _machine.Update();
        _machine.Startup();

        // The second Stop and the Update do nothing on a stopped machine. Startup then enters 2,
        // the state that was current, and not the default state 1.
        Assert.Equal(["2.Exit", "2.Enter"], _calls);
    }

    [Fact]
    public void Frame_calls_reach_the_current_state_only_while_running()
    {
        _machine.Update();
        _machine.Startup();
        _machine.Update();
        _machine.LateUpdate();
        _machine.FixedUpdate();
        _machine.Stop();
        _machine.FixedUpdate();

        Assert.Equal(["1.Enter", "1.Update", "1.LateUpdate", "1.FixedUpdate", "1.Exit"], _calls);
    }

    [Fact]
    public void A_change_while_stopped_still_exits_and_enters()
    {
        _machine.Startup();
        _machine.Stop();
        _calls.Clear();

        Assert.True(_machine.ChangeState(3));

        // State 1 is told to exit a second time here: the Exit caused by Stop was cleared from the
        // list above. The change does not restart the machine.
        Assert.Equal(["1.Transition 3", "1.Exit", "3.Enter"], _calls);
        Assert.False(_machine.IsRunning);
    }

    [Fact]
    public void Adding_a_duplicate_type_logs_and_keeps_the_first_while_a_null_state_is_refused()
    {
        using var expected = LoggedErrors.Expect("状态节点被添加过");
        var duplicate = new State(2, _calls);

        _machine.Add(duplicate);

        Assert.Equal("状态节点被添加过 : 2", Assert.Single(Log.Of(LogLevel.Error)).Message);
        // Add hands the machine to the state before it rejects the duplicate, so the rejected
        // state holds a reference although the machine does not use it.
        Assert.Same(_machine, duplicate.Machine);
        _machine.Startup();
        _machine.ChangeState(2);
        Assert.NotSame(duplicate, _machine.CurState);
        Assert.Throws<ArgumentNullException>(() => _machine.Add(null!));
    }

    [Fact]
    public void Startup_without_any_state_logs_and_stays_stopped()
    {
        using var expected = LoggedErrors.Expect("启动失败");
        var empty = new StateMachine(this);

        empty.Startup();

        Assert.False(empty.IsRunning);
        Assert.Equal("启动失败 : 未设置默认状态", Assert.Single(Log.Of(LogLevel.Error)).Message);
    }

    [Fact]
    public void A_failing_exit_reaches_the_caller_and_leaves_the_current_state()
    {
        var machine = new StateMachine(this);
        machine.Add(new State(1, _calls) { FailsOnExit = true });
        machine.Add(new State(2, _calls));
        machine.Startup();

        Assert.Throws<InvalidOperationException>(() => machine.ChangeState(2));

        // Current and previous state are updated only after OnExit returns, so an exception there
        // leaves both as they were.
        Assert.True(machine.IsCurrentState(1));
        Assert.Null(machine.PreState);
    }

    private sealed class State(int type, List<string> calls) : IState
    {
        public bool FailsOnExit { get; init; }

        public StateMachine? Machine { get; private set; }

        public bool Allows { get; init; } = true;

        public StateMachine machine
        {
            // The interface property has only a setter, so the value is kept in Machine for the
            // duplicate test to read.
            set => Machine = value;
        }

        public int StateType { get; } = type;

        public void OnEnter() => calls.Add($"{StateType}.Enter");

        public void OnUpdate() => calls.Add($"{StateType}.Update");

        public void OnLateUpdate() => calls.Add($"{StateType}.LateUpdate");

        public void OnFixedUpdate() => calls.Add($"{StateType}.FixedUpdate");

        public void OnExit()
        {
            // Recorded before the throw, so a failing exit still shows up in the list.
            calls.Add($"{StateType}.Exit");
            if (FailsOnExit)
            {
                throw new InvalidOperationException("exit failed");
            }
        }

        public bool Transition(int stateType)
        {
            // Records the question whatever the answer, so a refused change can be told from one
            // that never asked.
            calls.Add($"{StateType}.Transition {stateType}");
            return Allows;
        }
    }
}
