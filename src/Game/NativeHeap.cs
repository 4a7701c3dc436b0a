using System.Runtime.InteropServices;

namespace Stormdrop.Game;

/// <summary>
/// How the C library's heap (where the drawing library decodes images and sounds) gives memory
/// back. By default glibc raises its threshold for serving a block from the system's own pages to
/// the largest block freed so far: once the first decoded sheet (16 MB) is freed, every later large
/// block (a resized sheet, a font, a wave) comes from the heap, and the heap keeps the pages when
/// it is freed. A fixed threshold gives each large block back to the system as it is freed.
/// </summary>
internal static class NativeHeap
{
    // glibc's M_MMAP_THRESHOLD, at its default starting value; setting it stops the raising.
    private const int MmapThresholdOption = -3;
    private const int MmapThresholdBytes = 128 * 1024;

    /// <summary>Fixes the threshold; called before the first large block, and only where glibc is the C library.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = Mallopt(MmapThresholdOption, MmapThresholdBytes);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl, say): its own heap, nothing to set.
        }
    }

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int Mallopt(int option, int value);
}
