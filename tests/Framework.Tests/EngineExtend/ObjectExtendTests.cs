/*
 * Checks the extension methods for game objects, components and transforms: canvas groups,
 * component lookup, null tests, child lists, layers, tags, renderers, paths and positions. Each
 * test builds a small hierarchy and reads the state back after the call. A recurring point is what
 * happens to inactive objects, because that differs from method to method and with the
 * includeInactive argument.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;
using TamselFramework.Runtime.EngineExtend;

namespace TamselFramework.Tests.EngineExtend;

public sealed class ObjectExtendTests : FrameworkTest
{
    [Fact]
    public void Canvas_groups_are_added_when_missing_and_switched_fully_on_or_off()
    {
        var canvas = Canvas.Create("Canvas");

        // The canvas has no group yet, so this call adds one before switching it off; the lookup
        // on the next line relies on that.
        canvas.GameObject.DisableCanvasGroup();
        var group = canvas.GameObject.GetComponent<CanvasGroup>()!;
        Assert.Equal((0f, false, false), (group.Alpha, group.BlocksRaycasts, group.Interactable));

        canvas.EnableCanvasGroup();
        // Called through the component this time, and the group added before is used again instead
        // of a second one.
        Assert.Same(group, canvas.GameObject.GetComponent<CanvasGroup>());
        Assert.Equal((1f, true, true), (group.Alpha, group.BlocksRaycasts, group.Interactable));
    }

    /// <summary>
    /// The out value tells whether the component was there before the call: true for a found one,
    /// false for one just added and also for a failure.
    /// </summary>
    [Fact]
    public void Force_get_component_finds_or_adds_by_type_parameter_kind_or_full_name()
    {
        var obj = new GameObject("obj");
        var existing = obj.AddComponent<CanvasGroup>();

        Assert.Same(existing, obj.Transform.ForceGetComponent<CanvasGroup>(out var exist));
        Assert.True(exist);
        var added = obj.ForceGetComponent(typeof(Label), out exist);
        Assert.IsType<Label>(added);
        Assert.False(exist);
        // The Label added two lines above is now found by its full name with namespace, so exist
        // turns true.
        Assert.Same(added, obj.Transform.ForceGetComponent("Stormdrop.Engine.UI.Label", out exist));
        Assert.True(exist);

        // A kind that is no component: null through a component, the engine's refusal through an object.
        Assert.Null(obj.Transform.ForceGetComponent(typeof(string), out exist));
        Assert.False(exist);
        Assert.Throws<ArgumentException>(() => obj.ForceGetComponent(typeof(string)));
        // An unknown name gives null even through a game object, where an unsuitable type throws.
        Assert.Null(obj.ForceGetComponent("No.Such.Type", out exist));
        Assert.False(exist);
        Assert.Null(obj.Transform.ForceGetComponent("Label", out exist)); // short names do not resolve
    }

    [Fact]
    public void Destroyed_and_missing_objects_are_null()
    {
        var obj = new GameObject("obj");
        GameObject? missing = null;

        // IsNull is an extension method, so calling it on a null reference is allowed.
        Assert.True(missing.IsNull());
        Assert.False(obj.IsNull());
        EngineObject.Destroy(obj);
        // Destroy only marks the object; it is carried out at the end of the frame. Afterwards obj
        // still holds a reference, but IsNull reports true.
        Host.Step();
        Assert.True(obj.IsNull());
    }

    [Fact]
    public void Children_lists_follow_child_order_and_the_inactive_flag()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var a1 = new GameObject("a1", a.Transform);
        var b = new GameObject("b", root.Transform);

        Assert.Equal([a.Transform, b.Transform], root.Transform.GetChildren());
        // With the argument given, the result changes in kind: it holds the whole subtree,
        // starting with the root itself, each parent before its children, not just the direct
        // children.
        Assert.Equal([root.Transform, a.Transform, a1.Transform, b.Transform], root.Transform.GetChildren(includeInactive: true));
        Assert.Empty(a1.Transform.GetChildren());

        a.SetActive(false);
        Assert.Equal([a.Transform, b.Transform], root.Transform.GetChildren()); // direct children, inactive too
        // Switching off a also hides a1, whose own flag is still on, so both are missing.
        Assert.Equal([root.Transform, b.Transform], root.Transform.GetChildrenRecursion());
        Assert.Equal(4, root.Transform.GetChildrenRecursion(includeInactive: true).Length);
    }

    /// <summary>
    /// Without syncChildren only the object itself changes. With it the whole subtree follows by
    /// default, inactive objects included; recursion: false stops at the direct children.
    /// </summary>
    [Fact]
    public void Layers_go_to_children_or_the_whole_subtree_on_request()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var grandchild = new GameObject("grandchild", child.Transform);

        root.SetLayer(3);
        Assert.Equal((3, 0, 0), (root.Layer, child.Layer, grandchild.Layer));
        root.SetLayer(4, syncChildren: true, recursion: false, includeInactive: false);
        Assert.Equal((4, 4, 0), (root.Layer, child.Layer, grandchild.Layer));
        child.SetActive(false);
        root.SetLayer(5, syncChildren: true);
        Assert.Equal((5, 5, 5), (root.Layer, child.Layer, grandchild.Layer));
        // The child is inactive and the grandchild is inactive through it, so both keep layer 5.
        root.SetLayer(6, syncChildren: true, includeInactive: false);
        Assert.Equal((6, 5, 5), (root.Layer, child.Layer, grandchild.Layer));
    }

    [Fact]
    public void A_tag_is_looked_for_on_the_object_then_through_its_subtree()
    {
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", new GameObject("mid", root.Transform).Transform) { Tag = "Gem" };
        // The parent is the "mid" object, so the tagged one is inactive only through it; the
        // search must find it all the same.
        hidden.Transform.Parent!.GameObject.SetActive(false);

        Assert.True(root.FindChildWithTag("Gem", out var found));
        Assert.Same(hidden, found);
        // The object that the search starts from counts as well.
        Assert.True(hidden.FindChildWithTag("Gem", out found));
        Assert.Same(hidden, found);
        // A failed search also clears the out value, which still held the previous result.
        Assert.False(root.FindChildWithTag("Hero", out found));
        Assert.Null(found);
    }

    [Fact]
    public void Display_switches_the_renderers_of_active_objects()
    {
        var root = new GameObject("root");
        var own = root.AddComponent<SpriteRenderer>();
        var shown = new GameObject("shown", root.Transform).AddComponent<SpriteRenderer>();
        var inactive = new GameObject("inactive", root.Transform).AddComponent<SpriteRenderer>();
        inactive.GameObject.SetActive(false);

        root.SetDisplay(false);

        // The renderers of the root and the active child are switched off, while the one on the
        // inactive object keeps its setting.
        Assert.Equal((false, false, true), (own.Enabled, shown.Enabled, inactive.Enabled));
    }

    /// <summary>
    /// A path begins with a slash and the name of the topmost object, then lists the names down to
    /// the transform itself.
    /// </summary>
    [Fact]
    public void Paths_run_from_the_root()
    {
        var canvas = new GameObject("Canvas");
        var child = new GameObject("B", new GameObject("A", canvas.Transform).Transform);

        Assert.Equal("/Canvas", canvas.Transform.GetPath());
        Assert.Equal("/Canvas/A/B", child.Transform.GetPath());
    }

    [Fact]
    public void Transforms_ignore_changes_below_a_millionth_and_reparent_at_a_local_position()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var obj = new GameObject("obj");
        // The version shows whether anything was written, which comparing positions could not: the
        // three calls below differ from the current values by less than a millionth or not at all.
        var version = obj.Transform.Version;

        obj.Transform.SetPosition(0.0000005f, 0f, 0f);
        obj.Transform.SetLocalScale(Vector3.One);
        obj.Transform.SetEuler(0f, 0f, 0.0000001f);
        Assert.Equal(version, obj.Transform.Version);

        obj.Transform.SetLocalEuler(0f, 0f, 90f);
        // The position counts relative to the new parent: (10, 0, 0) plus (1, 2, 0) gives the
        // world position (11, 2, 0). The local rotation of 90 degrees set before survives the
        // move.
        obj.Transform.SetParentAndPos(parent.Transform, new Vector3(1f, 2f, 0f));
        Assert.Equal(90f, obj.Transform.LocalRotation);
        Assert.Equal(new Vector3(11f, 2f, 0f), obj.Transform.Position);
        obj.Transform.GetLocalPosition(out var x, out var y, out var z);
        Assert.Equal((1f, 2f, 0f), (x, y, z));
    }
}
