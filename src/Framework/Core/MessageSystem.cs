using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Stormdrop.Engine;

namespace TamselFramework.Runtime;

/// <summary>
/// The typed message bus. Listeners subscribe per message class (or per integer key); a send calls
/// them at once, newest subscription first; a post delivers in the driver's update of a later frame.
/// </summary>
public sealed class MessageSystem : Singleton<MessageSystem>
{
    private readonly Dictionary<int, ListenerList> _listeners = new(1024);
    private readonly List<PostWrapper> _postingList = new(128);

    // The lists of the message classes used so far, by run-time handle: a send of an IMessage finds
    // its list without the class's key and the key map.
    private readonly MessageClassTable _classLists = new();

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
        var list = Instance.ListOf(eventId);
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
        var bus = Instance;
        var handle = Type.GetTypeHandle(message).Value;
        (bus._classLists.Find(handle) ?? bus.AddClass(message.GetType(), handle)).Deliver(message);
    }

    /// <summary>
    /// As <see cref="SendMessage(IMessage)"/>, for a sender that knows the message's class: the class's
    /// list is kept in a static field of its own, so the send needs no lookup. A message whose run-time
    /// class is not <typeparamref name="TMessage"/> itself goes to the listeners of its run-time class.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SendMessage<TMessage>(TMessage message)
        where TMessage : class, IMessage
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.GetType() != typeof(TMessage))
        {
            SendMessage((IMessage)message);
            return;
        }

        var bus = Instance;
        var list = MessageClassSlot<TMessage>.List;
        if (list is null || list.Owner != bus)
        {
            list = bus.BindSlot<TMessage>();
        }

        list.Deliver(message);
    }

    /// <summary>
    /// Calls the listeners of <paramref name="eventId"/> now, newest first. Listeners subscribed during
    /// the delivery are not called by it; listeners unsubscribed before their turn are skipped.
    /// </summary>
    public static void SendMessage(int eventId, IMessage message)
    {
        if (Instance._listeners.TryGetValue(eventId, out var list))
        {
            list.Deliver(message);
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
        var bus = Instance;
        foreach (var list in bus._listeners.Values)
        {
            list.Retire();
        }

        bus._listeners.Clear();
        bus._classLists.Clear();
        bus._postingList.Clear();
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

    protected override void OnSingletonRelease() => ClearAll();

    private ListenerList ListOf(int eventId)
    {
        ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(_listeners, eventId, out _);
        return list ??= new ListenerList(this);
    }

    // Lists leave the key map only all at once (ClearAll), which empties the table and retires them.
    private ListenerList AddClass(Type messageType, nint handle)
    {
        var list = ListOf(MessageKeys.Of(messageType));
        _classLists.Add(handle, list);
        return list;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ListenerList BindSlot<TMessage>()
        where TMessage : class, IMessage =>
        MessageClassSlot<TMessage>.List = ListOf(MessageKeys.Of(typeof(TMessage)));

    /// <summary>A posted message waiting for its frame.</summary>
    public sealed record PostWrapper(int PostFrame, int MessageID, IMessage Message);
}
