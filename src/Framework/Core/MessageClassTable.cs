using System.Numerics;
using System.Runtime.CompilerServices;

namespace TamselFramework.Runtime;

/// <summary>
/// The listener lists of the message classes a bus has sent or subscribed, found by the class's
/// run-time handle with one multiply and, nearly always, one compare: a send of a message whose
/// class is known only at run time then costs no map lookup. Open addressing, at most half full.
/// </summary>
internal sealed class MessageClassTable
{
    private Entry[] _entries = new Entry[64];
    private int _shift = 64 - 6;
    private int _count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ListenerList? Find(nint handle)
    {
        var entries = _entries;
        var mask = entries.Length - 1;
        for (var i = SlotOf(handle, _shift); ; i = (i + 1) & mask)
        {
            ref var entry = ref entries[i];
            if (entry.Handle == handle || entry.Handle == 0)
            {
                return entry.List;
            }
        }
    }

    public void Add(nint handle, ListenerList list)
    {
        if (2 * (_count + 1) > _entries.Length)
        {
            Grow();
        }

        Insert(_entries, _shift, handle, list);
        _count++;
    }

    public void Clear()
    {
        Array.Clear(_entries);
        _count = 0;
    }

    // Fibonacci hashing: type handles are aligned and close together, the multiply spreads them.
    private static int SlotOf(nint handle, int shift) => (int)(((ulong)handle * 0x9E3779B97F4A7C15UL) >> shift);

    private static void Insert(Entry[] entries, int shift, nint handle, ListenerList list)
    {
        var mask = entries.Length - 1;
        var i = SlotOf(handle, shift);
        while (entries[i].Handle != 0)
        {
            i = (i + 1) & mask;
        }

        entries[i] = new Entry(handle, list);
    }

    private void Grow()
    {
        var entries = new Entry[_entries.Length * 2];
        var shift = 64 - BitOperations.Log2((uint)entries.Length);
        foreach (var entry in _entries)
        {
            if (entry.Handle != 0)
            {
                Insert(entries, shift, entry.Handle, entry.List!);
            }
        }

        _entries = entries;
        _shift = shift;
    }

    private readonly record struct Entry(nint Handle, ListenerList? List);
}
