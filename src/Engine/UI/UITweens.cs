using System.Numerics;
using Stormdrop.Engine.Tweening;

namespace Stormdrop.Engine.UI;

/// <summary>Tweens of UI elements: screens slide by their anchored position and fade by their canvas group.</summary>
public static class UITweens
{
    /// <summary>Moves the anchored y to <paramref name="y"/> over <paramref name="duration"/> seconds; x stays.</summary>
    public static Tween TweenAnchoredPositionY(this RectTransform rect, float y, float duration) =>
        Tweens.To(rect, AnchoredY.Instance, new Vector4(y, 0, 0, 0), duration);

    /// <summary>Fades the group's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(group, GroupAlpha.Instance, new Vector4(alpha, 0, 0, 0), duration);

    private sealed class AnchoredY : TweenProperty<RectTransform>
    {
        public static readonly AnchoredY Instance = new();

        public override Vector4 Read(RectTransform target) => new(target.AnchoredPosition.Y, 0, 0, 0);

        public override void Write(RectTransform target, Vector4 value) => target.AnchoredPosition = target.AnchoredPosition with { Y = value.X };
    }

    private sealed class GroupAlpha : TweenProperty<CanvasGroup>
    {
        public static readonly GroupAlpha Instance = new();

        public override Vector4 Read(CanvasGroup target) => new(target.Alpha, 0, 0, 0);

        public override void Write(CanvasGroup target, Vector4 value) => target.Alpha = value.X;
    }
}
