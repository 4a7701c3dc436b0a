using Raylib_cs;

namespace Stormdrop.Engine.Audio;

/// <summary>
/// A sound decoded from a WAV or OGG file. Decoding needs no audio device; the sound is handed to
/// the device the first time it plays there. Decoded after the device was found missing, a clip
/// keeps only its length: it can never play in this process. One-shots play on a few voices of
/// their own, so several can overlap each other and what their source is playing. Destroying a clip stops the
/// sources playing it and frees the sound at once; sources then play nothing for it.
/// </summary>
public sealed class AudioClip : EngineObject, IDisposable
{
    private const int OneShotVoices = 4;

    private readonly Sound[] _voices = new Sound[OneShotVoices];
    private Wave _wave;
    private Sound _sound;
    private bool _loaded;
    private bool _disposed;
    private int _nextVoice;

    private AudioClip(string name, Wave wave, float length)
    {
        Name = name;
        _wave = wave;
        Length = length;
    }

    public override string Name
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length { get; }

    /// <summary>Reads a WAV or OGG file; the name is the file name without its extension.</summary>
    public static AudioClip FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FromBytes(Path.GetFileNameWithoutExtension(path), Path.GetExtension(path), File.ReadAllBytes(path));
    }

    /// <summary>Decodes WAV or OGG bytes; <paramref name="extension"/> (".wav" or ".ogg") says which.</summary>
    public static unsafe AudioClip FromBytes(string name, string extension, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(extension);
        var type = extension.ToLowerInvariant() switch
        {
            ".wav" => ".wav\0"u8,
            ".ogg" => ".ogg\0"u8,
            _ => throw new ArgumentException($"\"{extension}\" is not an audio format the engine reads (.wav or .ogg).", nameof(extension)),
        };

        Wave wave;
        fixed (byte* bytes = data)
        fixed (byte* fileType = type)
        {
            wave = Raylib.LoadWaveFromMemory((sbyte*)fileType, bytes, data.Length);
        }

        if (wave.Data == null || wave.SampleRate == 0)
        {
            throw new InvalidDataException($"\"{name}\" could not be decoded as {extension[1..].ToUpperInvariant()} audio.");
        }

        // The binding's SampleCount is raylib's frame count: samples per channel.
        var length = wave.SampleCount / (float)wave.SampleRate;
        if (AudioDevice.IsUnavailable)
        {
            Raylib.UnloadWave(wave);
            wave = default;
        }

        return new AudioClip(name, wave, length);
    }

    public void Dispose()
    {
        _disposed = true;
        Unload();
        if (HasWave)
        {
            Raylib.UnloadWave(_wave);
            _wave = default;
        }
    }

    private unsafe bool HasWave => _wave.Data != null;

    /// <summary>Whether the decoded samples are held in main memory.</summary>
    internal bool HasSamples => HasWave;

    public override string ToString() => $"{Name} ({Length:0.00} s)";

    /// <summary>A clip of its own with a copy of the decoded sound, if it has one.</summary>
    internal override EngineObject CopyAsset()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new AudioClip(Name, HasWave ? Raylib.WaveCopy(_wave) : default, Length);
    }

    private protected override void MarkForDestroy()
    {
        // The sources' voices share this clip's samples: they stop before the samples go.
        AudioSource.ReleaseVoicesOf(this);
        Dispose();
        AudioDevice.Untrack(this);
        IsDestroyed = true;
    }

    /// <summary>A voice of its own for one source; only with the device open.</summary>
    internal Sound CreateVoice() => Raylib.LoadSoundAlias(Loaded());

    /// <summary>The next of the clip's one-shot voices, round robin; only with the device open.</summary>
    internal Sound NextOneShotVoice()
    {
        var sound = Loaded();
        var index = _nextVoice;
        _nextVoice = (_nextVoice + 1) % OneShotVoices;
        if (_voices[index].FrameCount == 0)
        {
            _voices[index] = Raylib.LoadSoundAlias(sound);
        }

        return _voices[index];
    }

    /// <summary>Gives the device's copy back, as when the device closes.</summary>
    internal void Unload()
    {
        if (!_loaded)
        {
            return;
        }

        if (AudioDevice.IsOpen)
        {
            foreach (var voice in _voices)
            {
                if (voice.FrameCount != 0)
                {
                    Raylib.UnloadSoundAlias(voice);
                }
            }

            Raylib.UnloadSound(_sound);
        }

        Array.Clear(_voices);
        _sound = default;
        _loaded = false;
    }

    private Sound Loaded()
    {
        if (!_loaded)
        {
            ObjectDisposedException.ThrowIf(!HasWave, this);
            _sound = Raylib.LoadSoundFromWave(_wave);
            _loaded = true;
            AudioDevice.Track(this);
        }

        return _sound;
    }
}
