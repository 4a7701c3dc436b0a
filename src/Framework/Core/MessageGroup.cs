/*
 * Keeps a per-class record of listeners beside the static MessageSystem, which does the
 * delivering. Adding and removing change the record first, and reach the bus only if the record
 * changed. RemoveAllListener replays the record against the bus, then empties it, so the group can
 * be used again.
 */
using Stormdrop.Engine.Logging;

namespace TamselFramework.Runtime;

/// <summary>Records the subscriptions one owner makes on the bus, so the owner can drop them all in one call.</summary>
public sealed class MessageGroup
{
    private readonly Dictionary<Type, List<Action<IMessage>>> _cachedListener = [];

    public void AddListener<TEvent>(Action<IMessage> listener)
        where TEvent : class, IMessage
    {
        ArgumentNullException.ThrowIfNull(listener);
        var eventType = typeof(TEvent);
        if (!_cachedListener.TryGetValue(eventType, out var listeners))
        {
            listeners = [];
            _cachedListener.Add(eventType, listeners);
        }

        // Delegates are equal when target and method match, so one removal is enough per listener.
        if (listeners.Contains(listener))
        {
            Log.Warning($"事件监听已经存在 : {eventType.FullName}");
            return;
        }

        listeners.Add(listener);
        MessageSystem.AddListener(eventType, listener);
    }

    public void RemoveListener<TEvent>(Action<IMessage> listener)
        where TEvent : class, IMessage
    {
        var eventType = typeof(TEvent);
        // A null listener, or one not recorded here, falls through to the warning even if the bus
        // holds it.
        if (listener is not null && _cachedListener.TryGetValue(eventType, out var listeners) && listeners.Remove(listener))
        {
            MessageSystem.RemoveListener(eventType, listener);
            return;
        }

        Log.Warning($"事件不存在监听 : {eventType.FullName}");
    }

    /// <summary>Unsubscribes everything this group subscribed; subscriptions made elsewhere stay.</summary>
    public void RemoveAllListener()
    {
        foreach (var (eventType, listeners) in _cachedListener)
        {
            foreach (var listener in listeners)
            {
                // Does nothing when no bus exists, rather than creating one.
                MessageSystem.RemoveListener(eventType, listener);
            }

            listeners.Clear();
        }

        _cachedListener.Clear();
    }
}
