namespace TamselFramework.Runtime;

/// <summary>
/// The listener list of message class <typeparamref name="TMessage"/> on the live bus, kept in a
/// static field of the class's own, so a send whose message type is known at compile time reaches
/// its listeners without a lookup. The list is valid only while its owner is the live bus.
/// </summary>
internal static class MessageClassSlot<TMessage>
    where TMessage : class, IMessage
{
    public static ListenerList? List;
}
