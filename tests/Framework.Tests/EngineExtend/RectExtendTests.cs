/*
 * Checks the extension methods for UI rectangles: anchor and pivot presets, sizes, positions,
 * reset and overlap. Each test creates rectangles under one shared canvas of 720 x 1280 and
 * compares anchors, pivot, position and size after a call. Two families of presets behave
 * differently: the ones per axis also move the pivot, the AnchorPresets ones leave it alone.
 * Several expected sizes depend on the canvas, because a stretched rectangle measures its size
 * against its parent.
 */
using System.Numerics;
using Stormdrop.Engine.UI;
using TamselFramework.Runtime.EngineExtend;

namespace TamselFramework.Tests.EngineExtend;

public sealed class RectExtendTests : FrameworkTest
{
    private readonly Canvas _canvas;

    // Made after the base class has started the run, which clears the scene.
    public RectExtendTests() => _canvas = Canvas.Create("Canvas");

    /// <summary>
    /// Puts the rectangle directly under the canvas, so its anchors refer to the canvas area.
    /// </summary>
    private RectTransform NewRect(string name = "rect") => RectTransform.Create(name, _canvas.RectTransform);

    /// <summary>
    /// Each row holds the horizontal and vertical preset, then the expected lower anchor, upper
    /// anchor and pivot. The presets are plain numbers so that the last row can pass some that the
    /// enums do not define.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector2, Vector2> AxisPresets => new()
    {
        { (int)AnchorHorizontal.Stretch, (int)AnchorVertical.Stretch, new(0f, 0f), new(1f, 1f), new(0f, 1f) },
        { (int)AnchorHorizontal.Right, (int)AnchorVertical.Bottom, new(1f, 0f), new(1f, 0f), new(1f, 0f) },
        { (int)AnchorHorizontal.Left, (int)AnchorVertical.Top, new(0f, 1f), new(0f, 1f), new(0f, 1f) },
        { (int)AnchorHorizontal.Center, (int)AnchorVertical.Middle, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f) },
        // Numbers that are no member count as the centre.
        { 7, -1, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(AxisPresets))]
    public void Axis_presets_set_anchors_and_put_the_pivot_at_the_left_and_top(int horizontal, int vertical, Vector2 min, Vector2 max, Vector2 pivot)
    {
        var rect = NewRect();

        rect.SetAnchorPresets(horizontal, vertical);

        Assert.Equal((min, max, pivot), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
        // The query agrees with the setter, even for the numbers that fell back to the centre.
        Assert.True(rect.IsAnchorPresets(horizontal, vertical));
    }

    [Fact]
    public void One_axis_presets_leave_the_other_axis_alone()
    {
        var rect = NewRect();
        // Uneven start values that no preset produces, so a change on the wrong axis would be
        // seen.
        rect.Pivot = new Vector2(0.3f, 0.7f);
        rect.AnchorMin = new Vector2(0.2f, 0.2f);
        rect.AnchorMax = new Vector2(0.4f, 0.4f);

        rect.SetAnchorHorizontal(AnchorHorizontal.Stretch);
        // Stretch moves the pivot to the left edge, x from 0.3 to 0, and leaves y at 0.7.
        Assert.Equal(new Vector2(0f, 0.7f), rect.Pivot);
        Assert.Equal((new Vector2(0f, 0.2f), new Vector2(1f, 0.4f)), (rect.AnchorMin, rect.AnchorMax));

        rect.AnchorMin = new Vector2(0.2f, 0.2f);
        rect.AnchorMax = new Vector2(0.4f, 0.4f);
        rect.SetAnchorVertical(AnchorVertical.Top);
        Assert.Equal((new Vector2(0.2f, 1f), new Vector2(0.4f, 1f)), (rect.AnchorMin, rect.AnchorMax));
        // The y part is now at the top, while x is still 0 from the horizontal call; setting the
        // anchors by hand did not move the pivot.
        Assert.Equal(new Vector2(0f, 1f), rect.Pivot);

        Assert.True(rect.IsAnchorVertical(AnchorVertical.Top));
        Assert.False(rect.IsAnchorHorizontal(AnchorHorizontal.Stretch)); // x anchors were set back to 0.2 .. 0.4
        // Both axes must match, so the vertical match alone is not enough.
        Assert.False(rect.IsAnchorPresets(AnchorHorizontal.Stretch, AnchorVertical.Top));
    }

    [Fact]
    public void Anchor_presets_set_anchors_and_position_only_and_refuse_unknown_numbers()
    {
        var rect = NewRect();
        rect.Pivot = new Vector2(0.1f, 0.9f);
        rect.SizeDelta = new Vector2(30f, 40f);

        // Without coordinates the anchored position is set to zero.
        rect.SetAnchor(AnchorPresets.StretchAll);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition));

        rect.SetAnchor(AnchorPresets.VertStretchRight, 5f, -6f);
        Assert.Equal((new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(5f, -6f)), (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition));
        // Neither call touched the pivot or the size, unlike the presets per axis, which set the
        // pivot too.
        Assert.Equal((new Vector2(0.1f, 0.9f), new Vector2(30f, 40f)), (rect.Pivot, rect.SizeDelta));

        foreach (var bad in new[] { 0, 17 })
        {
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => rect.SetAnchor(bad, 1f, 1f));
            Assert.Equal("anchorPresets", error.ParamName);
            // The exception carries the number as an enum value, although it was passed as an int.
            Assert.Equal((AnchorPresets)bad, error.ActualValue);
        }

        // The refused calls asked for position (1, 1). It is still (5, -6), so the number is
        // checked before anything is written.
        Assert.Equal(new Vector2(5f, -6f), rect.AnchoredPosition);
    }

    [Fact]
    public void Pivot_presets_place_the_pivot_and_refuse_unknown_numbers()
    {
        var rect = NewRect();

        rect.SetPivot(PivotPresets.BottomCenter);
        Assert.Equal(new Vector2(0.5f, 0f), rect.Pivot);
        // The overload for plain numbers gives the same result as the enum one.
        rect.SetPivot((int)PivotPresets.TopRight);
        Assert.Equal(new Vector2(1f, 1f), rect.Pivot);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => rect.SetPivot(10));
        Assert.Equal("preset", error.ParamName);
        Assert.Equal((PivotPresets)10, error.ActualValue);
        // A refused number leaves the pivot where the last valid call put it.
        Assert.Equal(new Vector2(1f, 1f), rect.Pivot);
    }

    [Fact]
    public void Sizes_are_set_along_each_axis_with_the_current_anchors()
    {
        var rect = NewRect();
        rect.SetAnchor(AnchorPresets.HorStretchMiddle);

        rect.SetSize(new Vector2(300f, 120f));

        Assert.Equal(new Vector2(300f, 120f), rect.GetSize());
        Assert.Equal((new Vector2(0f, 0.5f), new Vector2(1f, 0.5f)), (rect.AnchorMin, rect.AnchorMax));
        // The x anchors span the canvas width of 720, so a width of 300 is stored as 300 - 720 =
        // -420. The y anchors coincide, so the height is stored as it is.
        Assert.Equal(new Vector2(300f - 720f, 120f), rect.SizeDelta);
        rect.GetSize(out var width, out var height);
        Assert.Equal((300f, 120f), (width, height));
        Assert.Equal((300f, 120f), (rect.GetWidth(), rect.GetHeight()));

        rect.SetFullStretch();
        // Fully stretched, the earlier size no longer counts and the rectangle covers the canvas.
        Assert.Equal(new Rect(0f, 0f, 720f, 1280f), rect.WorldRect);
    }

    [Fact]
    public void Reset_zero_anchors_moves_under_the_parent_and_zeroes_the_rest()
    {
        var rect = NewRect();
        var panel = NewRect("panel");
        rect.AnchoredPosition = new Vector2(9f, 9f);
        rect.SizeDelta = new Vector2(9f, 9f);

        rect.ResetZero(AnchorHorizontal.Stretch, AnchorVertical.Bottom, panel.Transform);

        Assert.Same(panel.Transform, rect.Transform.Parent);
        Assert.Equal((new Vector2(0f, 0f), new Vector2(1f, 0f)), (rect.AnchorMin, rect.AnchorMax));
        // The pivot ends in the middle. Stretch and Bottom set through SetAnchorPresets would have
        // put it at (0, 0), so ResetZero does not follow that rule.
        Assert.Equal((Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f)), (rect.AnchoredPosition, rect.SizeDelta, rect.Pivot));
    }

    [Fact]
    public void Anchored_positions_ignore_changes_below_a_millionth()
    {
        var rect = NewRect();
        rect.AnchoredPosition = new Vector2(0f, 5f);

        rect.SetAnchoredPositionX(0.0000005f);
        // Vector2 compares exactly, so a written 0.0000005 would fail here although it is far too
        // small to see.
        Assert.Equal(new Vector2(0f, 5f), rect.AnchoredPosition);
        rect.SetAnchoredPositionY(7f);
        rect.SetAnchoredPosition(0.0000005f, 7.0000001f);
        Assert.Equal(new Vector2(0f, 7f), rect.AnchoredPosition);
        // The 3D setter keeps a z value beside the two anchored coordinates, and the z setter
        // below leaves x and y alone.
        rect.SetAnchoredPosition3D(1f, 2f, 3f);
        rect.SetAnchoredPosition3DZ(3.0000001f);
        rect.GetAnchoredPosition3D(out var x, out var y, out var z);
        Assert.Equal((1f, 2f, 3f), (x, y, z));
        rect.SetSizeDelta(10f, 20f);
        rect.GetSizeDelta(out var w, out var h);
        Assert.Equal((10f, 20f), (w, h));
    }

    /// <summary>
    /// The test looks at corners only. In the plus, 0..300 by 40..60 crosses 140..160 by 0..100,
    /// but no corner of either lies within the other, so the result is false. Edges count as
    /// inside: corner (100, 0) belongs to both rectangles of the first row.
    /// </summary>
    public static TheoryData<Rect, Rect, bool> Overlapping => new()
    {
        { new Rect(0f, 0f, 100f, 100f), new Rect(100f, 0f, 100f, 100f), true }, // touching along an edge
        { new Rect(0f, 40f, 300f, 20f), new Rect(140f, 0f, 20f, 100f), false }, // a plus: no corner inside the other
        { new Rect(0f, 0f, 300f, 300f), new Rect(100f, 100f, 10f, 10f), true }, // one inside the other
        { new Rect(0f, 0f, 50f, 50f), new Rect(60f, 60f, 50f, 50f), false },
        { new Rect(0f, 0f, 50f, 50f), new Rect(25f, 25f, 50f, 50f), true },
    };

    [Theory]
    [MemberData(nameof(Overlapping))]
    public void Rectangles_overlap_when_a_corner_of_one_lies_in_the_other(Rect a, Rect b, bool expected)
    {
        var first = Place(NewRect("a"), a);
        var second = Place(NewRect("b"), b);

        Assert.Equal(expected, first.Overlaps(second));
        // Asked both ways, since in the row with one inside the other only the inner rectangle has
        // corners within its partner.
        Assert.Equal(expected, second.Overlaps(first));
    }

    /// <summary>
    /// With anchors and pivot at the bottom left, the anchored position is the lower left corner
    /// and SizeDelta the plain size, so the rectangle lies on the canvas just as the data row
    /// states.
    /// </summary>
    private static RectTransform Place(RectTransform rect, Rect at)
    {
        rect.SetAnchor(AnchorPresets.BottomLeft, at.X, at.Y);
        rect.SetPivot(PivotPresets.BottomLeft);
        rect.SizeDelta = at.Size;
        return rect;
    }
}
