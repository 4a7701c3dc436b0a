using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Animation;

/// <summary>
/// The states and trigger transitions that animators share: each state shows a sprite clip; a
/// trigger moves from one state (or from any state) to another. The first state added is the
/// default one.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<(int From, int Trigger, AnimatorState To)> _transitions = [];

    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorState? DefaultState => _states.Count > 0 ? _states[0] : null;

    /// <summary>Adds a state; with <paramref name="returnTo"/>, a non-looping clip plays that state when it ends.</summary>
    public AnimatorController AddState(string name, SpriteAnimation clip, string? returnTo = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (Find(Animator.StringToHash(name)) is not null)
        {
            throw new ArgumentException($"The controller already has a state \"{name}\".", nameof(name));
        }

        _states.Add(new AnimatorState(name, clip, returnTo));
        return this;
    }

    /// <summary>Setting <paramref name="trigger"/> in state <paramref name="from"/> (null: in any state) plays <paramref name="to"/>.</summary>
    public AnimatorController AddTransition(string? from, string trigger, string to)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(to);
        var target = Find(Animator.StringToHash(to)) ?? throw new ArgumentException($"The controller has no state \"{to}\".", nameof(to));
        if (from is not null && Find(Animator.StringToHash(from)) is null)
        {
            throw new ArgumentException($"The controller has no state \"{from}\".", nameof(from));
        }

        _transitions.Add((from is null ? AnyState : Animator.StringToHash(from), Animator.StringToHash(trigger), target));
        return this;
    }

    internal const int AnyState = 0;

    internal AnimatorState? Find(int id)
    {
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i].Id == id)
            {
                return _states[i];
            }
        }

        return null;
    }

    /// <summary>The state that <paramref name="trigger"/> leads to from <paramref name="current"/>; a transition from the state itself wins over one from any state.</summary>
    internal AnimatorState? TransitionFor(AnimatorState? current, int trigger)
    {
        AnimatorState? fromAny = null;
        for (var i = 0; i < _transitions.Count; i++)
        {
            var (from, id, to) = _transitions[i];
            if (id != trigger)
            {
                continue;
            }

            if (current is not null && from == current.Id)
            {
                return to;
            }

            if (from == AnyState)
            {
                fromAny ??= to;
            }
        }

        return fromAny;
    }
}
