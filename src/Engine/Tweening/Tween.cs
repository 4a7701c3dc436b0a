namespace Stormdrop.Engine.Tweening;

/// <summary>
/// A handle to a running tween. Settings chain (<c>t.SetEase(Ease.OutQuart).SetDelay(1)</c>); once the
/// tween has finished or been killed the handle goes stale and its calls do nothing, even though the
/// pooled tween behind it may be running something else by then.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly int _version;

    internal Tween(TweenState state)
    {
        _state = state;
        _version = state.Version;
    }

    /// <summary>Whether the tween is still running (or waiting out its delay).</summary>
    public bool IsActive => Live is not null;

    private TweenState? Live => _state is not null && _state.Version == _version && !_state.Finished ? _state : null;

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    public Tween SetEase(Ease ease)
    {
        Live?.Ease = ease;
        return this;
    }

    /// <summary>Waits this many (scaled) seconds before starting; the start value is read when it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Live?.Delay = seconds;
        return this;
    }

    /// <summary>Called once when the tween reaches its end; not when it is killed.</summary>
    public Tween OnComplete(Action callback)
    {
        Live?.Completed = callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to the end and calls the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } state)
        {
            Tweens.Kill(state, complete);
        }
    }

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_state, _version);
}
