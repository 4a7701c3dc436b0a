/*
 * Runs two linear one-second tweens on a headless host and compares the anchored position and the
 * alpha at the halfway point and after the end.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Tweening;
using Stormdrop.Engine.UI;

namespace Stormdrop.Engine.Tests.UI;

public sealed class UITweensTests
{
    [Fact]
    public void A_group_slides_by_its_anchored_y_and_fades_by_its_alpha()
    {
        using var host = new HeadlessHost();
        var rect = RectTransform.Create("buttonGroup", Canvas.Create("Canvas").RectTransform);
        rect.AnchoredPosition = new Vector2(15f, -290f);
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        var completed = 0;

        rect.TweenAnchoredPositionY(-190f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        group.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        // Half of the way from -290 to -190 is -240, and half of the fade from 1 to 0 is 0.5.
        host.StepSeconds(0.5f);

        Assert.Equal(-240f, rect.AnchoredPosition.Y, 0.5f);
        Assert.Equal(15f, rect.AnchoredPosition.X);
        Assert.Equal(0.5f, group.Alpha, 0.01f);
        // The total is now 1.1 seconds, past the duration, so overshoot would break these exact
        // comparisons.
        host.StepSeconds(0.6f);
        Assert.Equal(new Vector2(15f, -190f), rect.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, completed);
    }
}
