using System.Numerics;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Tweening;

/// <summary>Tweens of sprite renderers.</summary>
public static class SpriteTweens
{
    /// <summary>Changes the renderer's tint to <paramref name="color"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween TweenColor(this SpriteRenderer renderer, Color color, float duration) =>
        Tweens.To(renderer, Tint.Instance, color.ToVector4(), duration);

    private sealed class Tint : TweenProperty<SpriteRenderer>
    {
        public static readonly Tint Instance = new();

        public override Vector4 Read(SpriteRenderer target) => target.Color.ToVector4();

        public override void Write(SpriteRenderer target, Vector4 value) => target.Color = Color.FromVector4(value);
    }
}
