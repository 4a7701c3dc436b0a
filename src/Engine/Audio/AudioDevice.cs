using Raylib_cs;
using Stormdrop.Engine.Logging;

namespace Stormdrop.Engine.Audio;

/// <summary>
/// The sound output. The window host opens it; without one (no device, or the headless host) the
/// game runs silently, and audio sources still keep their state. A device that could not be opened
/// is not looked for again in the same process.
/// </summary>
public static class AudioDevice
{
    private static readonly List<AudioClip> Loaded = [];

    public static bool IsOpen { get; private set; }

    /// <summary>True once opening the output failed: the process plays silent from then on, and clips keep no samples.</summary>
    public static bool IsUnavailable { get; internal set; }

    /// <summary>Opens the default output; when there is none, logs one warning and stays silent for the rest of the process.</summary>
    public static bool Open()
    {
        if (IsOpen || IsUnavailable)
        {
            return IsOpen;
        }

        var problem = AlsaOutput.WhyUnusable() is { } alsa ? $"ALSA's default output: {alsa}" : null;
        if (problem is null)
        {
            try
            {
                Raylib.InitAudioDevice();
                IsOpen = Raylib.IsAudioDeviceReady();
            }
            catch (DllNotFoundException e)
            {
                problem = $"no audio library: {e.Message}";
            }
        }

        if (!IsOpen)
        {
            IsUnavailable = true;
            Log.Warning($"No audio device could be opened ({problem ?? "the audio library found none"}); the game plays silent.");
        }

        return IsOpen;
    }

    public static void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        AudioSource.StopAll();
        foreach (var clip in Loaded)
        {
            clip.Unload();
        }

        Loaded.Clear();
        Raylib.CloseAudioDevice();
        IsOpen = false;
    }

    internal static void Track(AudioClip clip) => Loaded.Add(clip);

    internal static void Untrack(AudioClip clip) => Loaded.Remove(clip);
}
