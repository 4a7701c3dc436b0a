using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stormdrop.Benchmarks.Gameplay;

/// <summary>
/// A second X connection that watches key presses and releases on the game's window and stamps
/// each on arrival with <see cref="Stopwatch"/>: the moment the game could first have known of
/// it, which the game itself only learns at its next poll. X delivers key events to every client
/// that selected them on the window, so the game still gets its own.
/// </summary>
internal sealed partial class InputLatencyKeyListener
{
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const long KeyMasks = (1 << 0) | (1 << 1);

    private readonly List<(long At, bool Down)> _events = [];

    public InputLatencyKeyListener(ulong window)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("The X display does not answer.");
        }

        _ = XSelectInput(display, window, KeyMasks);
        _ = XFlush(display);
        new Thread(() => Listen(display)) { IsBackground = true, Name = "X key listener" }.Start();
    }

    /// <summary>The key events seen so far, in order: their arrival time and whether the key went down.</summary>
    public (long At, bool Down)[] Events()
    {
        lock (_events)
        {
            return [.. _events];
        }
    }

    private void Listen(IntPtr display)
    {
        // XEvent is a union of at most 24 longs; its first int is the type.
        var buffer = Marshal.AllocHGlobal(24 * sizeof(long));
        while (true)
        {
            _ = XNextEvent(display, buffer);
            var at = Stopwatch.GetTimestamp();
            var type = Marshal.ReadInt32(buffer);
            if (type is KeyPress or KeyRelease)
            {
                lock (_events)
                {
                    _events.Add((at, type == KeyPress));
                }
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(IntPtr display, ulong window, long mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr eventReturn);
}
