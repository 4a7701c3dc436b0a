using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Animation;

/// <summary>A clip of sprite frames shown one after another at a frame rate, once or looping.</summary>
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
        var index = (int)MathF.Floor(time * FrameRate);
        if (Loop)
        {
            index %= _frames.Length;
            return index < 0 ? index + _frames.Length : index;
        }

        return Math.Clamp(index, 0, _frames.Length - 1);
    }
}
