/*
 * Holds one listener with settable links to its neighbours; a new node starts out linked.
 */
namespace TamselFramework.Runtime;

internal sealed class ListenerNode(Action<IMessage> listener)
{
    public Action<IMessage> Listener { get; } = listener;

    public ListenerNode? Previous { get; set; }

    public ListenerNode? Next { get; set; }

    public bool IsLinked { get; set; } = true;
}
