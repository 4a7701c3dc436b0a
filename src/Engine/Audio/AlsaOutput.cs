using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stormdrop.Engine.Audio;

/// <summary>
/// Asks ALSA whether its default output opens before the audio library is started. Without a sound
/// card the library's device search makes ALSA print some forty lines of its configuration search
/// to stderr; the question asked here is the same, with ALSA's error printer silenced for just that
/// question, so a machine without sound prints one line of ours instead. When the output does open,
/// the library starts with ALSA's own printer back in place, so real failures stay visible.
/// </summary>
internal static unsafe partial class AlsaOutput
{
    private const string Library = "libasound.so.2";
    private const int PlaybackStream = 0;
    private const int NonBlocking = 1;

    /// <summary>Why ALSA's default output cannot be opened, or null when it can or ALSA is not what plays sound here.</summary>
    public static string? WhyUnusable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
            try
            {
                var result = snd_pcm_open(out var pcm, "default", PlaybackStream, NonBlocking);
                if (result < 0)
                {
                    return Marshal.PtrToStringUTF8(snd_strerror(result)) ?? $"error {result}";
                }

                _ = snd_pcm_close(pcm);
                return null;
            }
            finally
            {
                // Null puts ALSA's default printer back.
                _ = snd_lib_error_set_handler(null);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: the audio library uses whatever else the system has.
            return null;
        }
    }

    // ALSA's handler is variadic; the arguments after the format are left unread, which the C
    // calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport(Library)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_pcm_open(out IntPtr pcm, string name, int stream, int mode);

    [LibraryImport(Library)]
    private static partial int snd_pcm_close(IntPtr pcm);

    [LibraryImport(Library)]
    private static partial IntPtr snd_strerror(int error);
}
