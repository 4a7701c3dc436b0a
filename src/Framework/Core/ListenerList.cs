namespace TamselFramework.Runtime;

/// <summary>
/// The subscriptions of one message key, oldest at the head, newest at the tail. An unlinked node
/// keeps its link to the predecessor it had, so a delivery that is standing on it can walk on.
/// </summary>
internal sealed class ListenerList
{
    public ListenerNode? Tail { get; private set; }

    private ListenerNode? Head { get; set; }

    public bool Contains(Action<IMessage> listener) => Find(listener) is not null;

    public void Append(Action<IMessage> listener)
    {
        var node = new ListenerNode(listener) { Previous = Tail };
        if (Tail is null)
        {
            Head = node;
        }
        else
        {
            Tail.Next = node;
        }

        Tail = node;
    }

    public void Remove(Action<IMessage> listener)
    {
        if (Find(listener) is not { } node)
        {
            return;
        }

        if (node.Previous is null)
        {
            Head = node.Next;
        }
        else
        {
            node.Previous.Next = node.Next;
        }

        if (node.Next is null)
        {
            Tail = node.Previous;
        }
        else
        {
            node.Next.Previous = node.Previous;
        }

        node.Next = null;
        node.IsLinked = false;
    }

    public void Clear()
    {
        for (var node = Head; node is not null; node = node.Next)
        {
            node.IsLinked = false;
        }

        Head = null;
        Tail = null;
    }

    private ListenerNode? Find(Action<IMessage> listener)
    {
        for (var node = Head; node is not null; node = node.Next)
        {
            if (node.Listener.Equals(listener))
            {
                return node;
            }
        }

        return null;
    }
}
