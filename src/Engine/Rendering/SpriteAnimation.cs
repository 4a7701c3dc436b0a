namespace Stormdrop.Engine.Rendering;

/// <summary>
/// A clip of sprite frames shown one after another at a frame rate, once or looping. Frame i shows
/// from i / <see cref="FrameRate"/> seconds up to the next frame's start; an
/// <see cref="Animation.Animator"/> plays it on a sprite renderer.
/// </summary>
public sealed class SpriteAnimation
{
    private readonly Sprite[] _frames;

    public SpriteAnimation(string name, IReadOnlyList<Sprite> frames, float frameRate = 12f, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
        {
            throw new ArgumentException($"The clip \"{name}\" needs at least one frame.", nameof(frames));
        }

        if (!float.IsFinite(frameRate) || frameRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "The frame rate must be a finite number above 0.");
        }

        Name = name;
        _frames = [.. frames];
        FrameRate = frameRate;
        Loop = loop;
    }

    public string Name { get; }

    public IReadOnlyList<Sprite> Frames => _frames;

    public float FrameRate { get; }

    public bool Loop { get; }

    /// <summary>Seconds the clip takes once through.</summary>
    public float Length => _frames.Length / FrameRate;

    /// <summary>The frame shown <paramref name="time"/> seconds in (wrapping when looping, else holding the last).</summary>
    public int FrameAt(float time)
    {
        // A float can miss the instant it stands for by half its precision step; a frame's start
        // time that the float rounded down must still show that frame, not the one before.
        var position = (double)time * FrameRate;
        var index = (long)Math.Floor(position + (Math.Max(1d, Math.Abs(position)) * 1.2e-7));
        if (Loop)
        {
            index %= _frames.Length;
            return (int)(index < 0 ? index + _frames.Length : index);
        }

        return (int)Math.Clamp(index, 0, _frames.Length - 1);
    }

    /// <summary>The sprite shown <paramref name="time"/> seconds in.</summary>
    public Sprite SpriteAt(float time) => _frames[FrameAt(time)];
}
