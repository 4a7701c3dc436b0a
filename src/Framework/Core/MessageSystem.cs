using Stormdrop.Engine;

namespace TamselFramework.Runtime;

/// <summary>
/// The typed message bus. Listeners subscribe per message class (or per integer key); a send calls
/// them at once, newest subscription first; a post delivers in the driver's update of a later frame.
/// </summary>
public sealed class MessageSystem : Singleton<MessageSystem>
{
    private readonly Dictionary<int, ListenerList> _listeners = new(1024);
    private const int RecentClassSlots = 64;
    private readonly List<PostWrapper> _postingList = new(128);

    // The lists of the message classes sent lately, in slots picked by the class's run-time handle:
    // a send finds its list with one compare instead of two map lookups (the class's key, then its list).
    private readonly RecentClass[] _recentClasses = new RecentClass[RecentClassSlots];

    public override bool useDriver => true;

    public static void AddListener<TMessage>(Action<IMessage> listener)
        where TMessage : class, IMessage =>
        AddListener(MessageKeys.Of(typeof(TMessage)), listener);

    public static void AddListener(Type eventType, Action<IMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        AddListener(MessageKeys.Of(eventType), listener);
    }

    /// <summary>Subscribes <paramref name="listener"/>; an equal listener already subscribed is left as it is.</summary>
    public static void AddListener(int eventId, Action<IMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var listeners = Instance._listeners;
        if (!listeners.TryGetValue(eventId, out var list))
        {
            list = new ListenerList();
            listeners.Add(eventId, list);
        }

        if (!list.Contains(listener))
        {
            list.Append(listener);
        }
    }

    public static void RemoveListener<TMessage>(Action<IMessage> listener)
        where TMessage : class, IMessage =>
        RemoveListener(MessageKeys.Of(typeof(TMessage)), listener);

    public static void RemoveListener(Type eventType, Action<IMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        RemoveListener(MessageKeys.Of(eventType), listener);
    }

    /// <summary>Unsubscribes <paramref name="listener"/> if it is subscribed; does not create the bus.</summary>
    public static void RemoveListener(int eventId, Action<IMessage> listener)
    {
        if (listener is null || !Exists || !Instance._listeners.TryGetValue(eventId, out var list))
        {
            return;
        }

        list.Remove(listener);
    }

    public static void SendMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Instance.ClassList(message) is { } list)
        {
            Deliver(list, message);
        }
    }

    /// <summary>
    /// Calls the listeners of <paramref name="eventId"/> now, newest first. Listeners subscribed during
    /// the delivery are not called by it; listeners unsubscribed before their turn are skipped.
    /// </summary>
    public static void SendMessage(int eventId, IMessage message)
    {
        if (Instance._listeners.TryGetValue(eventId, out var list))
        {
            Deliver(list, message);
        }
    }

    public static void PostMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        PostMessage(MessageKeys.Of(message.GetType()), message);
    }

    /// <summary>Queues <paramref name="message"/> for the driver's update of the next frame or later.</summary>
    public static void PostMessage(int eventId, IMessage message) =>
        Instance._postingList.Add(new PostWrapper(Time.FrameCount, eventId, message));

    /// <summary>Drops every subscription and every queued message.</summary>
    public static void ClearAll()
    {
        var listeners = Instance._listeners;
        foreach (var list in listeners.Values)
        {
            list.Clear();
        }

        listeners.Clear();
        Array.Clear(Instance._recentClasses);
        Instance._postingList.Clear();
    }

    /// <summary>Delivers the messages posted before this frame, the most recently posted first.</summary>
    public override void SingletonUpdate()
    {
        var frame = Time.FrameCount;
        for (var i = _postingList.Count - 1; i >= 0; i--)
        {
            // A listener may clear the queue while a message is delivered.
            if (i >= _postingList.Count)
            {
                continue;
            }

            var post = _postingList[i];
            if (post.PostFrame >= frame)
            {
                continue;
            }

            // Taken off before delivery: a listener that fails must not have the message re-sent every frame.
            _postingList.RemoveAt(i);
            SendMessage(post.MessageID, post.Message);
        }
    }

    protected override void OnSingletonReset() => ClearAll();

    private static void Deliver(ListenerList list, IMessage message)
    {
        for (var node = list.Tail; node is not null; node = node.Previous)
        {
            if (node.IsLinked)
            {
                node.Listener(message);
            }
        }
    }

    private ListenerList? ClassList(IMessage message)
    {
        var handle = Type.GetTypeHandle(message).Value;
        ref var slot = ref _recentClasses[(int)((handle >> 3) ^ (handle >> 9)) & (RecentClassSlots - 1)];
        if (slot.Handle == handle)
        {
            return slot.List;
        }

        if (!_listeners.TryGetValue(MessageKeys.Of(message.GetType()), out var list))
        {
            return null;
        }

        // Lists leave the key map only all at once (ClearAll), which empties the slots too.
        slot = new RecentClass(handle, list);
        return list;
    }

    protected override void OnSingletonRelease() => ClearAll();

    private readonly record struct RecentClass(nint Handle, ListenerList List);

    /// <summary>A posted message waiting for its frame.</summary>
    public sealed record PostWrapper(int PostFrame, int MessageID, IMessage Message);
}
