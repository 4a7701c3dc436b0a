/*
 * Tests a scrolling list that shows many rows through a few reused cells. CreateList sets up a
 * 500-high viewport with 100-high cells, and the tests then scroll by position, drag or wheel and
 * read back the visible row numbers and names. Scroll position is the distance in canvas units
 * from the start of the content, so row i starts at i × 100. The nested types at the end are the
 * smallest list, cell and context that the generic base classes need.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.UI;

namespace Stormdrop.Engine.Tests.UI;

public sealed class ScrollRectListTests
{
    private static RankList CreateList(HeadlessHost host, int rows)
    {
        var template = GameObject.CreateTemplate("RankCell");
        template.AddComponent<RectTransform>();
        var label = new GameObject("Name", template.Transform).AddComponent<Label>();
        // Each copied cell must end up pointing at its own label; with a shared one, ShownNames
        // would repeat a single name for the whole list.
        template.AddComponent<RankCell>().NameLabel = label;
        template.AddComponent<Image>();

        // A 600 × 500 viewport at (60, 300): five 100-high cells fit.
        var rect = RectTransform.Create("sv_rank", Canvas.Create("Canvas").RectTransform);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(60f, 300f);
        rect.SizeDelta = new Vector2(600f, 500f);
        var list = rect.GameObject.AddComponent<RankList>();
        // Set before the first frame and before any content arrives, since CellTemplate has no
        // fallback for a missing template.
        list.Template = template;
        host.Step();
        list.UpdateContents(Rows(rows));
        return list;
    }

    private static IEnumerable<string> Rows(int count, string prefix = "player") => Enumerable.Range(0, count).Select(i => $"{prefix}{i}");

    private static int[] ShownRows(RankList list) => [.. list.VisibleCells.Select(c => c.Index)];

    private static string[] ShownNames(RankList list) => [.. list.VisibleCells.Select(c => ((RankCell)c).NameLabel!.Text)];

    [Fact]
    public void Of_a_hundred_rows_only_those_in_view_get_cells_and_cells_are_reused_while_scrolling()
    {
        using var host = new HeadlessHost();
        var list = CreateList(host, 100);

        Assert.Equal([0, 1, 2, 3, 4], ShownRows(list));
        Assert.Equal(["player0", "player1", "player2", "player3", "player4"], ShownNames(list));
        var firstCell = list.VisibleCells[0];
        // The viewport's top edge is at 300 + 500 = 800, so the first cell runs from 700 up to
        // 800.
        Assert.Equal(new Rect(60f, 700f, 600f, 100f), firstCell.RectTransform.WorldRect);

        list.ScrollPosition = 250f; // rows 2.5 to 7.5 are in view
        Assert.Equal([2, 3, 4, 5, 6, 7], ShownRows(list));
        Assert.Equal(new Rect(60f, 750f, 600f, 100f), list.VisibleCells[0].RectTransform.WorldRect); // half above the top edge

        // Compares by reference, so it counts distinct cell objects whatever row they show.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // A step of 37 does not divide the cell size, so the stops fall at many different offsets
        // within a row.
        for (var position = 0f; position <= list.MaxScrollPosition; position += 37f)
        {
            list.ScrollPosition = position;
            host.Step();
            foreach (var cell in list.VisibleCells)
            {
                seen.Add(cell);
                Assert.Equal($"player{cell.Index}", ((RankCell)cell).NameLabel!.Text);
                Assert.True(cell.GameObject.ActiveSelf);
            }
        }

        // Five full rows fit, and a partly scrolled view shows a sixth.
        Assert.Equal(6, list.CreatedCellCount);
        Assert.Equal(6, seen.Count);
        list.ScrollPosition = 1e6f;
        // The content is 100 × 100 = 10000 high, and less the viewport's 500 the furthest position
        // is 9500.
        Assert.Equal(9500f, list.ScrollPosition);
        Assert.Equal([95, 96, 97, 98, 99], ShownRows(list));
        var listTransform = list.GameObject.Transform;
        var activeChildren = Enumerable.Range(0, listTransform.ChildCount).Select(listTransform.GetChild).Count(t => t.GameObject.ActiveSelf);
        Assert.Equal(5, activeChildren); // the pooled cell is hidden
    }

    [Fact]
    public void A_content_update_shows_exactly_the_rows_given_in_order()
    {
        using var host = new HeadlessHost();
        var list = CreateList(host, 100);
        list.ScrollPosition = 4000f;

        // New contents also send the list back to the start; position 4000 would lie far beyond
        // three rows.
        list.UpdateContents(["c", "a", "b"]);

        Assert.Equal(0f, list.ScrollPosition);
        Assert.Equal([0, 1, 2], ShownRows(list));
        Assert.Equal(["c", "a", "b"], ShownNames(list));
        var active = list.GameObject.Transform;
        var shownObjects = Enumerable.Range(0, active.ChildCount).Select(active.GetChild).Count(t => t.GameObject.ActiveSelf);
        Assert.Equal(3, shownObjects);

        list.UpdateContents([]);
        Assert.Empty(list.VisibleCells);
        // Zero, not negative, although the content is shorter than the viewport.
        Assert.Equal(0f, list.MaxScrollPosition);
    }

    [Fact]
    public void Dragging_scrolls_then_the_list_coasts_to_a_stop_within_its_content()
    {
        using var host = new HeadlessHost();
        var pointer = new Pointer(host);
        var list = CreateList(host, 100);

        pointer.Press(300f, 400f);
        for (var y = 420f; y <= 700f; y += 20f)
        {
            pointer.Press(300f, y); // held, moving up 20 units a frame
        }

        // Fifteen moves of 20 units, from 400 up to 700, scroll by exactly the distance dragged.
        Assert.Equal(300f, list.ScrollPosition, 2);
        pointer.Release(300f, 700f);
        Assert.True(list.Velocity > 0f);
        host.Step(300);
        Assert.Equal(0f, list.Velocity);
        // The drag itself reached 300, so more than 200 units were added by coasting.
        Assert.True(list.ScrollPosition > 500f, $"The list coasted on after release (at {list.ScrollPosition}).");
        var coasted = list.ScrollPosition;
        Assert.Equal((int)(coasted / 100f), ShownRows(list)[0]);

        // Dragging down further than the content goes stops at the start.
        list.ScrollPosition = 100f;
        // This drag goes down 600 units with only 100 left to scroll; the surplus is dropped, and
        // no movement past the start follows the release.
        pointer.Press(300f, 700f);
        pointer.Press(300f, 400f);
        pointer.Press(300f, 100f);
        Assert.Equal(0f, list.ScrollPosition);
        pointer.Release(300f, 100f);
        host.Step(30);
        Assert.Equal(0f, list.ScrollPosition);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer()
    {
        using var host = new HeadlessHost();
        var pointer = new Pointer(host);
        var list = CreateList(host, 100);
        pointer.Move(300f, 400f);

        host.Injected.Scroll(-2f); // two notches towards the user
        host.Step();
        // Each notch scrolls 100 units, one cell here. The five notches back would need 500 but
        // stop at 0.
        Assert.Equal(200f, list.ScrollPosition);
        host.Injected.Scroll(5f);
        host.Step();
        Assert.Equal(0f, list.ScrollPosition);

        // The list starts at (60, 300), so this point misses it. From position 0 the same two
        // notches would otherwise move it to 200.
        pointer.Move(30f, 30f); // off the list
        host.Injected.Scroll(-2f);
        host.Step();
        Assert.Equal(0f, list.ScrollPosition);
    }

    private sealed class RankContext : ScrollRectContext;

    private sealed class RankCell : ScrollRectCell<string, RankContext>
    {
        public Label? NameLabel { get; set; }

        /// <summary>
        /// Runs again when a cell is reused for another row, so it has to overwrite whatever the
        /// previous row left.
        /// </summary>
        public override void UpdateContent(string row) => NameLabel!.Text = row;
    }

    private sealed class RankList : ScrollRectList<string, RankContext>
    {
        public GameObject? Template { get; set; }

        protected override GameObject CellTemplate => Template!;

        /// <summary>
        /// The expected positions and row counts in the tests rest on this value.
        /// </summary>
        protected override float CellSize => 100f;
    }
}
