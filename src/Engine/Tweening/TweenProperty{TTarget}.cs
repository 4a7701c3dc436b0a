using System.Numerics;

namespace Stormdrop.Engine.Tweening;

/// <summary>
/// Base of a tweenable value on targets of type <typeparamref name="TTarget"/>. A new tween target is
/// a small subclass plus an extension method that calls <see cref="Tweens.To{TTarget}"/>.
/// </summary>
public abstract class TweenProperty<TTarget> : TweenProperty
    where TTarget : class
{
    public abstract Vector4 Read(TTarget target);

    public abstract void Write(TTarget target, Vector4 value);

    internal sealed override Vector4 ReadValue(object target) => Read((TTarget)target);

    internal sealed override void WriteValue(object target, Vector4 value) => Write((TTarget)target, value);
}
