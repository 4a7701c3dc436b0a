using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the sprite renderer of its object (or
/// the first one below it): the current state's clip advances every frame on scaled time. A trigger
/// stays set until a transition from the current state uses it.
/// </summary>
public sealed class Animator : Component
{
    private static readonly List<Animator> Running = [];
    private static readonly AnimatorSystem Runner = new();

    [NonSerialized]
    private readonly List<int> _triggers = [];

    [NonSerialized]
    private AnimatorState? _state;

    [NonSerialized]
    private float _time;

    [NonSerialized]
    private SpriteRenderer? _renderer;

    [NonSerialized]
    private int _shownFrame = -1;

    public AnimatorController? Controller { get; set; }

    /// <summary>Playback speed: 1 as authored.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing now; null before the first frame with a controller.</summary>
    public AnimatorState? CurrentState => _state;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    /// <summary>The identifier of a state or trigger name: the same name gives the same number in every run.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a over the UTF-16 code units: stable across runs, unlike string.GetHashCode.
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        // 0 stands for "any state" in transitions.
        return hash == 0 ? 1 : (int)hash;
    }

    public bool IsInState(string name) => _state is not null && _state.Id == StringToHash(name);

    /// <summary>Plays the named state from its start.</summary>
    public void Play(string stateName) => Play(StringToHash(stateName), stateName);

    public void Play(int stateId) => Play(stateId, null);

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        if (!_triggers.Contains(id))
        {
            _triggers.Add(id);
        }
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int id) => _triggers.Remove(id);

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    protected override void OnEnable()
    {
        Running.Add(this);
        FrameLoop.AddSystem(Runner);
    }

    protected override void OnDisable() => Running.Remove(this);

    internal void Advance(float deltaTime)
    {
        if (Controller is null)
        {
            return;
        }

        if (_state is null)
        {
            if (Controller.DefaultState is not { } first)
            {
                return;
            }

            Enter(first);
        }
        else
        {
            _time += deltaTime * Speed;
            ReturnIfEnded();
        }

        // A state entered in this frame shows its first frame.
        for (var i = 0; i < _triggers.Count; i++)
        {
            if (Controller.TransitionFor(_state, _triggers[i]) is { } next)
            {
                _triggers.RemoveAt(i);
                Enter(next);
                break;
            }
        }

        Show();
    }

    private void ReturnIfEnded()
    {
        var clip = _state!.Clip;
        if (clip.Loop || _time < clip.Length || _state.ReturnTo is not { } returnTo)
        {
            return;
        }

        if (Controller!.Find(StringToHash(returnTo)) is { } next)
        {
            Enter(next);
        }
        else
        {
            Log.Warning($"Animator of \"{Name}\": state \"{_state.Name}\" returns to \"{returnTo}\", which the controller does not have.");
        }
    }

    private void Play(int id, string? name)
    {
        var state = Controller?.Find(id);
        if (state is null)
        {
            Log.Warning($"Animator of \"{Name}\" has no state {name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
            return;
        }

        Enter(state);
        Show();
    }

    private void Enter(AnimatorState state)
    {
        _state = state;
        _time = 0;
        _shownFrame = -1;
    }

    private void Show()
    {
        var frame = _state!.Clip.FrameAt(_time);
        if (frame != _shownFrame && _renderer is not null)
        {
            _shownFrame = frame;
            _renderer.Sprite = _state.Clip.Frames[frame];
        }
    }

    private sealed class AnimatorSystem : IFrameSystem
    {
        public void Frame(float deltaTime)
        {
            for (var i = Running.Count - 1; i >= 0; i--)
            {
                Running[i].Advance(deltaTime);
            }
        }
    }
}
