/*
 * Drives a transform's world y through the shared tween runner, carrying the height in the
 * vector's X slot.
 */
using System.Numerics;

namespace Stormdrop.Engine.Tweening;

/// <summary>Tweens of transforms.</summary>
public static class TransformTweens
{
    /// <summary>Moves the transform's world y to <paramref name="y"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween TweenPositionY(this Transform transform, float y, float duration) =>
        Tweens.To(transform, WorldY.Instance, new Vector4(y, 0, 0, 0), duration);

    private sealed class WorldY : TweenProperty<Transform>
    {
        public static readonly WorldY Instance = new();

        public override Vector4 Read(Transform target) => new(target.Position.Y, 0, 0, 0);

        public override void Write(Transform target, Vector4 value)
        {
            // Reads the position again on every write, so world x and z changes made by other code
            // during the tween are kept.
            var position = target.Position;
            target.Position = position with { Y = value.X };
        }
    }
}
