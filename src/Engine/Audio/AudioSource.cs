using Raylib_cs;

namespace Stormdrop.Engine.Audio;

/// <summary>
/// Plays a clip, once or looping, at a pitch and volume, plus one-shot clips that overlap it. The
/// playing state is kept by the source itself (advanced on real time, faster at a higher pitch), so
/// it reads the same with or without an audio device. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private static readonly List<AudioSource> Playing = [];
    private static readonly AudioSystem Runner = new();

    private float _pitch = 1f;
    private float _volume = 1f;

    [NonSerialized]
    private Sound _voice;

    [NonSerialized]
    private AudioClip? _voiceClip;

    [NonSerialized]
    private float _time;

    [NonSerialized]
    private bool _isPlaying;

    [NonSerialized]
    private readonly List<(AudioClip Clip, float Left)> _oneShots = new(4);

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Plays this source when it becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Playback speed and pitch: 1 as recorded, 2 an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _pitch = value;
            if (_voiceClip is not null && AudioDevice.IsOpen)
            {
                Raylib.SetSoundPitch(_voice, value);
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voiceClip is not null && AudioDevice.IsOpen)
            {
                Raylib.SetSoundVolume(_voice, _volume);
            }
        }
    }

    /// <summary>Whether the clip is playing (one-shots aside).</summary>
    public bool IsPlaying => _isPlaying;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _time;

    /// <summary>How many one-shots are still sounding.</summary>
    public int PlayingOneShotCount => _oneShots.Count;

    /// <summary>The clip of the latest one-shot; null before the first.</summary>
    [field: NonSerialized]
    public AudioClip? LastOneShot { get; private set; }

    public void Play()
    {
        if (!IsAlive(Clip) || !IsActiveAndEnabled)
        {
            return;
        }

        _time = 0;
        _isPlaying = true;
        Track();
        if (AudioDevice.IsOpen)
        {
            if (!ReferenceEquals(_voiceClip, Clip))
            {
                ReleaseVoice();
                _voice = Clip.CreateVoice();
                _voiceClip = Clip;
            }

            Raylib.SetSoundPitch(_voice, _pitch);
            Raylib.SetSoundVolume(_voice, _volume);
            Raylib.PlaySound(_voice);
        }
    }

    public void Stop()
    {
        _isPlaying = false;
        _time = 0;
        if (_voiceClip is not null && AudioDevice.IsOpen)
        {
            Raylib.StopSound(_voice);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at this source's pitch.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled || clip.IsDestroyed)
        {
            return;
        }

        LastOneShot = clip;
        _oneShots.Add((clip, clip.Length / _pitch));
        Track();
        if (AudioDevice.IsOpen)
        {
            var voice = clip.NextOneShotVoice();
            Raylib.SetSoundPitch(voice, _pitch);
            Raylib.SetSoundVolume(voice, Math.Clamp(_volume * volumeScale, 0f, 1f));
            Raylib.PlaySound(voice);
        }
    }

    /// <summary>Stops what plays <paramref name="clip"/> and lets its voices go, before the clip frees its samples.</summary>
    internal static void ReleaseVoicesOf(AudioClip clip)
    {
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            var source = Playing[i];
            source._oneShots.RemoveAll(shot => ReferenceEquals(shot.Clip, clip));
            if (ReferenceEquals(source.Clip, clip))
            {
                source.Stop();
            }

            if (ReferenceEquals(source._voiceClip, clip))
            {
                source.ReleaseVoice();
            }
        }
    }

    internal static void StopAll()
    {
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            var source = Playing[i];
            source.Stop();
            source._oneShots.Clear();
            source.ReleaseVoice();
        }

        Playing.Clear();
    }

    /// <summary>Advances the playing state by <paramref name="seconds"/> of real time; false once nothing sounds.</summary>
    internal bool Advance(float seconds)
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (clip, left) = _oneShots[i];
            left -= seconds;
            if (left <= 0)
            {
                _oneShots.RemoveAt(i);
            }
            else
            {
                _oneShots[i] = (clip, left);
            }
        }

        if (_isPlaying && Clip is { } playing)
        {
            _time += seconds * _pitch;
            if (_time >= playing.Length)
            {
                if (Loop && playing.Length > 0)
                {
                    _time %= playing.Length;
                    if (_voiceClip is not null && AudioDevice.IsOpen && !Raylib.IsSoundPlaying(_voice))
                    {
                        Raylib.PlaySound(_voice);
                    }
                }
                else
                {
                    _isPlaying = false;
                    _time = 0;
                }
            }
        }

        return _isPlaying || _oneShots.Count > 0;
    }

    internal static void AdvanceAll(float seconds)
    {
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            if (!Playing[i].Advance(seconds))
            {
                Playing.RemoveAt(i);
            }
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        _oneShots.Clear();
    }

    protected override void OnDestroy()
    {
        Playing.Remove(this);
        ReleaseVoice();
    }

    private void Track()
    {
        if (!Playing.Contains(this))
        {
            Playing.Add(this);
        }

        FrameLoop.AddSystem(Runner);
    }

    private void ReleaseVoice()
    {
        if (_voiceClip is not null && AudioDevice.IsOpen)
        {
            Raylib.StopSound(_voice);
            Raylib.UnloadSoundAlias(_voice);
        }

        _voiceClip = null;
        _voice = default;
    }

    private sealed class AudioSystem : IFrameSystem
    {
        public FrameSystemOrder Order => FrameSystemOrder.Audio;

        public void Frame(float deltaTime) => AdvanceAll(Engine.Time.UnscaledDeltaTime);
    }
}
