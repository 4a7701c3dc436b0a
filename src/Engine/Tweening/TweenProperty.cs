using System.Numerics;

namespace Stormdrop.Engine.Tweening;

/// <summary>
/// A value a tween can drive on some kind of target (a transform's world y, a sprite's colour),
/// read and written as up to four floats. One shared instance serves every tween of its kind.
/// </summary>
public abstract class TweenProperty
{
    private protected TweenProperty()
    {
    }

    internal abstract Vector4 ReadValue(object target);

    internal abstract void WriteValue(object target, Vector4 value);
}
