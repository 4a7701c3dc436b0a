/*
 * Checks what a clone of a game object takes from its source and what it must start afresh.
 * Authored values are copied, references inside the copied hierarchy are moved to the copy, and
 * references to things outside it stay as they are. The later tests put UI controls and a
 * scrolling list in use through a simulated pointer, clone them, and check that no focus, press,
 * scroll or cell is shared. Each test makes its own host first, and the nested components at the
 * end carry the fields and cells under test.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Tests.UI;
using Stormdrop.Engine.UI;
using Color = Stormdrop.Engine.Rendering.Color;

namespace Stormdrop.Engine.Tests.Core;

public sealed class CloningTests
{
    [Fact]
    public void CloneCopiesHierarchyAndFieldsAndRepointsInternalReferences()
    {
        using var host = new HeadlessHost();
        var sharedAsset = new object();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("platform");
        template.Tag = "Platform";
        template.Layer = 3;
        var spring = new GameObject("spring", template.Transform);
        spring.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var wiring = template.AddComponent<Wiring>();
        wiring.Speed = 2.5f;
        wiring.Asset = sharedAsset;
        wiring.Self = template;
        wiring.Child = spring.Transform;
        wiring.Outside = outside;
        wiring.Markers = [template.Transform, spring.Transform, outside.Transform];
        wiring.Numbers = [1, 2, 3];

        // Components on a template do not wake, so the count of 1 on the clone below comes from
        // its own Awake.
        Assert.Equal(0, wiring.AwakeCount);

        var clone = EngineObject.Instantiate(template, new Vector3(1, -3, 0));
        var cloned = clone.GetComponent<Wiring>()!;

        Assert.NotSame(template, clone);
        Assert.Equal(("platform", "Platform", 3), (clone.Name, clone.Tag, clone.Layer));
        Assert.False(clone.IsTemplate);
        Assert.True(clone.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, -3, 0), clone.Transform.Position);
        // The child keeps its local offset of 0.5, so under a root at -3 it stands at -2.5.
        Assert.Equal(new Vector3(1, -2.5f, 0), clone.Transform.GetChild(0).Position);
        Assert.Equal(2.5f, cloned.Speed);
        Assert.Same(sharedAsset, cloned.Asset);
        Assert.Same(clone, cloned.Self);
        Assert.Same(clone.Transform.GetChild(0), cloned.Child);
        Assert.Same(outside, cloned.Outside);
        // The array is a new one and is mapped item by item: root and child become the clone's,
        // while the outside transform stays the same.
        Assert.NotSame(wiring.Markers, cloned.Markers);
        Assert.Equal([clone.Transform, clone.Transform.GetChild(0), outside.Transform], cloned.Markers);
        Assert.NotSame(wiring.Numbers, cloned.Numbers);
        Assert.Equal([1, 2, 3], cloned.Numbers);
        Assert.Equal(1, cloned.AwakeCount);
        // Awake must run after the fields are copied; if it ran before, it would have seen a speed
        // of 0.
        Assert.Equal(2.5f, cloned.SpeedSeenInAwake);
        Assert.Equal(0, wiring.AwakeCount);
    }

    [Fact]
    public void CloningAComponentReturnsTheCopysComponentAndInactiveTemplatesGiveInactiveClones()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("gem");
        var wiring = template.AddComponent<Wiring>();
        template.SetActive(false);

        // Passing a component clones the game object it sits on and returns the matching component
        // of the copy.
        var copy = EngineObject.Instantiate(wiring);

        Assert.NotSame(wiring, copy);
        Assert.False(copy.GameObject.ActiveSelf);
        // The clone takes over the inactive state, so Awake waits until it is first activated.
        Assert.Equal(0, copy.AwakeCount);
        copy.GameObject.SetActive(true);
        Assert.Equal(1, copy.AwakeCount);
    }

    [Fact]
    public void DestroyedObjectsCannotBeCloned()
    {
        using var host = new HeadlessHost();
        var obj = new GameObject("gone");
        EngineObject.Destroy(obj);
        // A step completes the destruction before the clone is tried.
        host.Step();

        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(obj));
    }

    [Fact]
    public void ACloneOfControlsInUseIsNeitherFocusedNorHeldDown()
    {
        using var host = new HeadlessHost();
        var pointer = new Pointer(host);
        var canvas = Canvas.Create("Canvas");
        var field = AddControl<InputField>(canvas, 0f);
        var button = AddControl<Button>(canvas, 300f);
        // Lands on the button, which spans 300 to 500 across and 0 to 100 up. The press comes
        // before Focus, because pressing outside the field would end its focus.
        pointer.Press(400f, 50f);
        field.Focus();
        Assert.True(field.IsFocused && button.IsPressed && button.IsHovered);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.Tint);

        var fieldCopy = EngineObject.Instantiate(field, canvas.Transform);
        var buttonCopy = EngineObject.Instantiate(button, canvas.Transform);
        // Moved up to 600 so that neither copy lies under the pointer at (400, 50) or (600, 1000)
        // and reacts to it by itself.
        fieldCopy.RectTransform.AnchoredPosition = buttonCopy.RectTransform.AnchoredPosition = new Vector2(0f, 600f);

        Assert.False(fieldCopy.IsFocused || buttonCopy.IsPressed || buttonCopy.IsHovered);
        // The tint is run-time state: the copy begins at white, not at the pressed colour its
        // source shows.
        Assert.Equal(Color.White, buttonCopy.TargetGraphic!.Tint);
        pointer.Release(400f, 50f);
        pointer.Click(600f, 1000f); // pressing elsewhere ends the focus the source had
        Assert.False(button.IsPressed || field.IsFocused);
        Assert.False(buttonCopy.IsPressed || fieldCopy.IsFocused); // copied state would never be released
        Assert.Equal(buttonCopy.NormalColor, buttonCopy.TargetGraphic.Tint);
    }

    [Fact]
    public void ACloneOfAScrolledListStartsEmptyAndStillWithItsOwnCellsAndContext()
    {
        using var host = new HeadlessHost();
        var pointer = new Pointer(host);
        var canvas = Canvas.Create("Canvas");
        var list = NameList.Create(canvas);
        string[] rows = ["a", "b", "c", "d", "e", "f", "g", "h"];
        list.UpdateContents(rows);
        // Six frames from 100 to 200 move the content by 100 units. Eight rows of 100 in a view of
        // 300 leave 500 units to scroll, so the list is still moving after the release.
        for (var y = 100f; y <= 200f; y += 20f)
        {
            pointer.Press(300f, y); // dragged up 20 units a frame, then flung
        }

        pointer.Release(300f, 200f);
        Assert.True(list.Velocity > 0f && list.ScrollPosition > 0f);

        var copy = EngineObject.Instantiate(list, canvas.Transform);

        Assert.Equal((0, 0f, 0f), (copy.RowCount, copy.ScrollPosition, copy.Velocity));
        Assert.NotSame(list.Context, copy.Context);
        // Cells and pool are cloned with the list, so the copy has as many cells as its source
        // without making new ones.
        Assert.Equal(list.CreatedCellCount, copy.CreatedCellCount);
        host.Step();
        Assert.Empty(copy.VisibleCells);
        // The cloned cells were showing the source's rows, so they must be inactive until the copy
        // gets rows of its own.
        Assert.All(Enumerable.Range(0, copy.Transform.ChildCount), i => Assert.False(copy.Transform.GetChild(i).GameObject.ActiveSelf));

        copy.UpdateContents(["x", "y"]);
        Assert.Equal(["x", "y"], copy.ShownNames());
        // The cells that show the new rows must belong to the copy; a cell or context still tied
        // to the source would mix the two lists.
        Assert.All(copy.VisibleCells, cell => Assert.Same(copy.Transform, cell.Transform.Parent));
        Assert.All(copy.VisibleCells, cell => Assert.Same(copy.Context, cell.Context));
        // If cells were shared, "x" and "y" would have overwritten names here. Looking rows up by
        // Index keeps the check independent of how far the list has coasted.
        Assert.Equal(list.VisibleCells.Select(cell => rows[cell.Index]), list.ShownNames()); // still coasting, on its own cells
        Assert.All(list.VisibleCells, cell => Assert.Same(list.Context, cell.Context));
    }

    /// <summary>A 200 × 100 control with an image, its bottom-left corner at (x, 0) in canvas units.</summary>
    private static T AddControl<T>(Canvas canvas, float x)
        where T : Selectable, new()
    {
        var rect = RectTransform.Create(typeof(T).Name, canvas.RectTransform);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, 0f);
        rect.SizeDelta = new Vector2(200f, 100f);
        // The image comes before the control. Nothing here assigns TargetGraphic, yet the tests
        // rely on the button having one.
        rect.GameObject.AddComponent<Image>();
        return rect.GameObject.AddComponent<T>();
    }

    /// <summary>
    /// Holds one member for each way cloning treats a value: plain data, a shared object,
    /// references inside and outside the hierarchy, an array and a list.
    /// </summary>
    private sealed class Wiring : Component
    {
        public float Speed { get; set; }

        public object? Asset { get; set; }

        public GameObject? Self { get; set; }

        public Transform? Child { get; set; }

        public GameObject? Outside { get; set; }

        public Transform[] Markers { get; set; } = [];

        public List<int> Numbers { get; set; } = [];

        public int AwakeCount { get; private set; }

        public float SpeedSeenInAwake { get; private set; }

        protected override void Awake()
        {
            AwakeCount++;
            // Keeps the speed as it was on waking, which the test could not tell from the final
            // value.
            SpeedSeenInAwake = Speed;
        }
    }

    private sealed class NameContext : ScrollRectContext;

    private sealed class NameCell : ScrollRectCell<string, NameContext>
    {
        /// <summary>
        /// Points to a label in the template's child, so cloning the template must repoint it to
        /// the new cell's own label.
        /// </summary>
        public Label? NameLabel { get; set; }

        public override void UpdateContent(string row) => NameLabel!.Text = row;
    }

    /// <summary>A 600 × 300 list of 100-high rows at the canvas's bottom-left corner.</summary>
    private sealed class NameList : ScrollRectList<string, NameContext>
    {
        /// <summary>
        /// Must be set before the list needs cells. The template stands outside the list's
        /// hierarchy, so a cloned list refers to the same one.
        /// </summary>
        public GameObject? Template { get; set; }

        protected override GameObject CellTemplate => Template!;

        protected override float CellSize => 100f;

        public static NameList Create(Canvas canvas)
        {
            var template = GameObject.CreateTemplate("NameCell");
            template.AddComponent<Image>(); // catches the pointer for the list
            template.AddComponent<NameCell>().NameLabel = new GameObject("Name", template.Transform).AddComponent<Label>();
            var rect = RectTransform.Create("Names", canvas.RectTransform);
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(600f, 300f);
            var list = rect.GameObject.AddComponent<NameList>();
            list.Template = template;
            return list;
        }

        /// <summary>
        /// The cast holds because the template made in Create carries a NameCell.
        /// </summary>
        public string[] ShownNames() => [.. VisibleCells.Select(cell => ((NameCell)cell).NameLabel!.Text)];
    }
}
