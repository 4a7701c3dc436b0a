/*
 * Checks the draw order of sprite renderers and the placing of the 9:16 view, without a window.
 * The order test builds a small hierarchy on a headless host, steps a frame and reads the list of
 * renderers that the frame drew. The list belongs to that frame, so each change needs another step
 * before it is compared.
 */
using Raylib_cs;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Tests.Rendering;

public sealed class WorldRendererTests
{
    [Fact]
    public void Renderers_draw_by_sorting_order_then_hierarchy_order_and_hidden_ones_not_at_all()
    {
        using var host = new HeadlessHost();
        var back = Add("back", -5);
        var parent = Add("parent", 0);
        var child = Add("child", 0, parent.Transform);
        var front = Add("front", 10);
        var sibling = Add("sibling", 0);
        Add("disabled", 0).Enabled = false;
        var inactive = Add("inactive", -10);
        inactive.GameObject.SetActive(false);
        // Order -10 would put this one and its parent first if they were drawn. Its own object is
        // active; only the parent hides it.
        Add("under inactive", -10, inactive.Transform);

        host.Step();

        Assert.Equal([back, parent, child, sibling, front], RenderSystem.Instance.World.LastDrawn.ToArray());

        front.SortingOrder = -100;
        // An only child is already at index 0, so it still follows its parent; moving sibling is
        // what changes the order.
        child.Transform.SetSiblingIndex(0);
        sibling.Transform.SetSiblingIndex(0);
        host.Step();
        Assert.Equal([front, back, sibling, parent, child], RenderSystem.Instance.World.LastDrawn.ToArray());
    }

    /// <summary>
    /// The tighter side sets the scale: 800 × 400 gives 400 × 9 / 16 = 225 wide and bars of (800 -
    /// 225) / 2 = 287.5.
    /// </summary>
    public static TheoryData<int, int, Rectangle> Windows => new()
    {
        { 450, 800, new Rectangle(0, 0, 450, 800) },
        { 800, 400, new Rectangle(287.5f, 0, 225, 400) }, // wide: bars left and right
        { 450, 1000, new Rectangle(0, 100, 450, 800) }, // tall: bars above and below
        { 0, 600, new Rectangle(0, 0, 0, 0) }, // minimised
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_view_is_the_largest_centred_nine_by_sixteen_rectangle(int width, int height, Rectangle expected)
    {
        Assert.Equal(expected, Display.Letterbox(width, height));
    }

    private static SpriteRenderer Add(string name, int sortingOrder, Transform? parent = null)
    {
        var renderer = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        renderer.SortingOrder = sortingOrder;
        return renderer;
    }
}
