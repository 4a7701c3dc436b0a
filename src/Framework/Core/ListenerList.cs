using System.Runtime.CompilerServices;

namespace TamselFramework.Runtime;

/// <summary>
/// The subscriptions of one message key in one array, oldest first, newest last, so a delivery walks
/// them back to front through contiguous memory. While a delivery runs, entries keep their places:
/// an unsubscribed listener leaves an empty slot (closed up once the last delivery has returned) and
/// a new one goes behind the walk, so the walk skips the one and never reaches the other.
/// </summary>
internal sealed class ListenerList(MessageSystem owner)
{
    private Action<IMessage>?[] _items = new Action<IMessage>?[4];
    private int _count;
    private int _deliveries;
    private bool _hasHoles;

    /// <summary>The bus whose key map holds this list; null once <see cref="Retire"/> took it off.</summary>
    public MessageSystem? Owner { get; private set; } = owner;

    public bool Contains(Action<IMessage> listener) => IndexOf(listener) >= 0;

    public void Append(Action<IMessage> listener)
    {
        if (_count == _items.Length)
        {
            // A walk in progress reads through the field, so it follows the move.
            Array.Resize(ref _items, _count * 2);
        }

        _items[_count++] = listener;
    }

    public void Remove(Action<IMessage> listener)
    {
        var index = IndexOf(listener);
        if (index < 0)
        {
            return;
        }

        if (_deliveries > 0)
        {
            _items[index] = null;
            _hasHoles = true;
            return;
        }

        _count--;
        Array.Copy(_items, index + 1, _items, index, _count - index);
        _items[_count] = null;
    }

    /// <summary>Drops every listener and detaches the list from its bus; a delivery in progress calls no one more.</summary>
    public void Retire()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _hasHoles = false;
        Owner = null;
    }

    /// <summary>Calls the listeners newest first; those subscribed during the call are left for the next one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Deliver(IMessage message)
    {
        // A walk reads nothing after it has called the oldest listener, so the walk over a single one
        // needs no guard against the list changing under it.
        if (_count == 1)
        {
            _items[0]?.Invoke(message);
        }
        else if (_count > 1)
        {
            DeliverToAll(message);
        }
    }

    private void DeliverToAll(IMessage message)
    {
        _deliveries++;
        try
        {
            for (var index = _count - 1; index >= 0; index--)
            {
                _items[index]?.Invoke(message);
            }
        }
        finally
        {
            if (--_deliveries == 0 && _hasHoles)
            {
                CloseHoles();
            }
        }
    }

    private int IndexOf(Action<IMessage> listener)
    {
        for (var i = 0; i < _count; i++)
        {
            if (listener.Equals(_items[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private void CloseHoles()
    {
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } listener)
            {
                _items[kept++] = listener;
            }
        }

        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _hasHoles = false;
    }
}
