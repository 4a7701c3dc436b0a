namespace TamselFramework.Runtime;

/// <summary>A state of a <see cref="StateMachine"/>, keyed by <see cref="StateType"/>.</summary>
public interface IState
{
#pragma warning disable CA1044 // The machine hands itself to the state; the state keeps it for its own use.
    StateMachine machine { set; }
#pragma warning restore CA1044

    int StateType { get; }

    void OnEnter();

    void OnUpdate();

    void OnLateUpdate();

    void OnFixedUpdate();

    void OnExit();

    /// <summary>Whether the machine may change from this state to <paramref name="stateType"/>.</summary>
    bool Transition(int stateType);
}
