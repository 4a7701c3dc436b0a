using System.Globalization;
using Stormdrop.Engine.Logging;

namespace TamselFramework.Runtime;

/// <summary>
/// A finite state machine for any owner. It holds one current state, remembers the previous one,
/// forwards the owner's frame calls to the current state and changes state only when it agrees.
/// </summary>
public sealed class StateMachine(object owner)
{
    private readonly Dictionary<int, IState> _stateMap = new(32);
    private IState? _defaultState;

    public IState? CurState { get; private set; }

    public IState? PreState { get; private set; }

    public bool IsRunning { get; private set; }

    public object Owner { get; private set; } = owner;

    /// <summary>Registers a state; the first one added becomes the default state.</summary>
    public void Add(IState stateNode)
    {
        ArgumentNullException.ThrowIfNull(stateNode);
        stateNode.machine = this;
        if (!_stateMap.TryAdd(stateNode.StateType, stateNode))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "状态节点被添加过 : {0}", stateNode.StateType));
            return;
        }

        _defaultState ??= stateNode;
    }

    public void SetDefault(int stateType)
    {
        if (TryGetState(stateType) is { } state)
        {
            _defaultState = state;
            return;
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "设置默认状态失败:{0}在状态机中无法找到.", stateType));
    }

    /// <summary>Starts in the default state, or, after a <see cref="Stop"/>, re-enters the kept current state.</summary>
    public void Startup()
    {
        if (IsRunning)
        {
            return;
        }

        if (_defaultState is null)
        {
            Log.Error("启动失败 : 未设置默认状态");
            return;
        }

        CurState ??= _defaultState;
        IsRunning = true;
        CurState.OnEnter();
    }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        CurState?.OnExit();
    }

    public void Update()
    {
        if (IsRunning)
        {
            CurState?.OnUpdate();
        }
    }

    public void LateUpdate()
    {
        if (IsRunning)
        {
            CurState?.OnLateUpdate();
        }
    }

    public void FixedUpdate()
    {
        if (IsRunning)
        {
            CurState?.OnFixedUpdate();
        }
    }

    /// <summary>
    /// Changes to the state of <paramref name="stateType"/> if the current state agrees; also while
    /// stopped. Before the first <see cref="Startup"/> there is no state to ask, so nothing changes.
    /// </summary>
    public bool ChangeState(int stateType)
    {
        if (TryGetState(stateType) is not { } target)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "无法找到状态 : {0}", stateType));
            return false;
        }

        if (CurState is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "切换状态失败 : 状态机尚未启动, 无法切换到 {0}", stateType));
            return false;
        }

        if (!CurState.Transition(stateType))
        {
            return false;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "State Type : {0} --> {1}", CurState.StateType, stateType));
        CurState.OnExit();
        PreState = CurState;
        CurState = target;
        target.OnEnter();
        return true;
    }

    /// <summary>Whether the current state is of <paramref name="stateType"/>; false before the first start.</summary>
    public bool IsCurrentState(int stateType) => CurState is not null && CurState.StateType == stateType;

    private IState? TryGetState(int stateType) => _stateMap.GetValueOrDefault(stateType);
}
