/*
 * Checks how anchors, pivot, position and size delta turn into rectangles, and how changes higher
 * up reach the children. Child builds a rectangle from explicit values, and AssertRect compares
 * world rectangles within a small tolerance. The canvas measures 720 × 1280 with y pointing up
 * unless a test changes it. On each axis the size is the anchor span times the parent's size, plus
 * the size delta.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.UI;

namespace Stormdrop.Engine.Tests.UI;

public sealed class RectTransformTests
{
    private static RectTransform Child(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rect = RectTransform.Create("child", parent);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = sizeDelta;
        return rect;
    }

    /// <summary>
    /// Each row holds anchor min, anchor max, pivot, position, size delta and the expected world
    /// rectangle. In the last one the anchors span x from 180 to 540, so the width is 360 + 40 =
    /// 400; with the pivot at the left, the extra 40 goes to the right.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // Centred anchors and pivot: the size is the size delta, centred on the anchor point plus the position.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10f, -20f), new(100f, 50f), new Rect(320f, 595f, 100f, 50f) },
        // Top-right corner, pivot in the corner: the position moves in from the corner.
        { new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-10f, -10f), new(100f, 100f), new Rect(610f, 1170f, 100f, 100f) },
        // Bottom-left, pivot bottom-left.
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5f, 5f), new(20f, 30f), new Rect(5f, 5f, 20f, 30f) },
        // Stretched on both axes with a 10 margin all round.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20f, -20f), new Rect(10f, 10f, 700f, 1260f) },
        // Stretched sideways along the top, 200 high, pivot at the top.
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -50f), new(0f, 200f), new Rect(0f, 1030f, 720f, 200f) },
        // Anchors spanning the middle half horizontally, with the pivot off-centre.
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0f, 0f), Vector2.Zero, new(40f, 100f), new Rect(180f, 640f, 400f, 100f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rectangle_in_its_parent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("Canvas");

        var rect = Child(canvas.RectTransform, anchorMin, anchorMax, pivot, position, sizeDelta);

        AssertRect(expected, rect.WorldRect);
        Assert.Equal(new Vector2(expected.Width, expected.Height), rect.Rect.Size);
        // The local rectangle is measured from the pivot, so a centred 100 × 50 one starts at
        // (-50, -25).
        Assert.Equal(new Vector2(-pivot.X * expected.Width, -pivot.Y * expected.Height), rect.Rect.Position);
    }

    [Fact]
    public void World_corners_run_bottom_left_top_left_top_right_bottom_right()
    {
        using var host = new HeadlessHost();
        var rect = Child(Canvas.Create("Canvas").RectTransform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10f, 20f), new(30f, 40f));
        var corners = new Vector3[4];

        rect.GetWorldCorners(corners);

        Assert.Equal([new(10f, 20f, 0f), new(10f, 60f, 0f), new(40f, 60f, 0f), new(40f, 20f, 0f)], corners);
        // The caller supplies the array, and one with fewer than four elements is refused.
        Assert.Throws<ArgumentException>(() => rect.GetWorldCorners(new Vector3[3]));
    }

    [Fact]
    public void Setting_a_size_keeps_the_anchors_and_adjusts_the_size_delta()
    {
        using var host = new HeadlessHost();
        var rect = Child(Canvas.Create("Canvas").RectTransform, new(0.25f, 0f), new(0.75f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 400f);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, 100f);

        Assert.Equal(new Vector2(0.25f, 0f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.75f, 1f), rect.AnchorMax);
        // The size delta is the wanted size less the anchor span: 400 - 360 = 40 across and 100 -
        // 1280 = -1180 up.
        Assert.Equal(new Vector2(40f, -1180f), rect.SizeDelta);
        Assert.Equal(new Vector2(400f, 100f), rect.Rect.Size);
    }

    [Fact]
    public void A_change_anywhere_up_the_chain_moves_the_children()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("Canvas");
        var panel = Child(canvas.RectTransform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200f, 200f));
        var stretched = Child(panel, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20f, -20f));
        // Reading the rectangle between changes matters: a result kept from an earlier read would
        // show up as a stale value in the next check.
        AssertRect(new Rect(10f, 10f, 180f, 180f), stretched.WorldRect);

        // The child keeps its margin of 10, so it becomes 400 - 20 by 100 - 20.
        panel.SizeDelta = new Vector2(400f, 100f);
        AssertRect(new Rect(10f, 10f, 380f, 80f), stretched.WorldRect);

        panel.AnchoredPosition = new Vector2(100f, 0f);
        AssertRect(new Rect(110f, 10f, 380f, 80f), stretched.WorldRect);

        // Scale multiplies down the chain about each pivot.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // The panel's pivot is at (100, 0). The child's offset of 10 shrinks to 5 and its size of
        // 380 × 80 to 190 × 40.
        AssertRect(new Rect(105f, 5f, 190f, 40f), stretched.WorldRect);

        // Moved under the canvas directly, it stretches over the whole canvas.
        stretched.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // Without keeping the world position, the child's own layout values carry over, and the
        // old panel's half scale no longer applies.
        AssertRect(new Rect(10f, 10f, 700f, 1260f), stretched.WorldRect);

        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        AssertRect(new Rect(10f, 10f, 1060f, 1900f), stretched.WorldRect);
    }

    [Fact]
    public void Offsets_move_the_edges_without_moving_the_others()
    {
        using var host = new HeadlessHost();
        var rect = Child(Canvas.Create("Canvas").RectTransform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        // OffsetMin moves the left and bottom edges and OffsetMax the right and top ones, where
        // negative values go inwards. The width is 720 - 10 - 30 = 680 and the height 1280 - 20 -
        // 40 = 1220.
        rect.OffsetMin = new Vector2(10f, 20f);
        rect.OffsetMax = new Vector2(-30f, -40f);

        AssertRect(new Rect(10f, 20f, 680f, 1220f), rect.WorldRect);
        Assert.Equal(new Vector2(10f, 20f), rect.OffsetMin);
        Assert.Equal(new Vector2(-30f, -40f), rect.OffsetMax);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // Absorbs float rounding from the layout arithmetic. A NaN in either rectangle still
        // fails, since comparisons with NaN are false.
        const float tolerance = 1e-3f;
        var near = MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance;
        Assert.True(near, $"Expected {expected}, got {actual}.");
    }
}
