namespace Stormdrop.Gameplay;

/// <summary>
/// An event without arguments that a scene can wire up and code can listen to. Listeners added by
/// code can be removed all at once without touching the ones the scene wired.
/// </summary>
public sealed class GameEvent
{
    private readonly List<Action> _persistent = [];
    private readonly List<Action> _listeners = [];

    /// <summary>How many listeners code has added; the same callback added twice counts twice.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Wires a listener as part of the scene; <see cref="RemoveAllListeners"/> keeps it.</summary>
    public void AddPersistentListener(Action listener) => _persistent.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Adds a listener; adding one twice makes it run twice.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes every listener code added.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the scene's listeners, then the code's, in the order they were added.</summary>
    public void Invoke()
    {
        for (var i = 0; i < _persistent.Count; i++)
        {
            _persistent[i]();
        }

        for (var i = 0; i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
    }
}
