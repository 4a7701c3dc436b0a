/*
 * Tests Transform placement within a parent hierarchy: world values derived from local ones,
 * changes of parent, sibling order and Translate. Each test builds its objects under a live
 * HeadlessHost and compares positions through AssertNear, since rotation leaves small float
 * errors. Rotations are in degrees about the axis that faces the viewer, with positive values
 * turning X towards Y.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Core;

public sealed class TransformTests
{
    private const float Tolerance = 1e-5f;

    [Fact]
    public void WorldValuesFollowARotatedScaledParent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 0);
        parent.Transform.Rotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = 45;

        // Scale is applied first, then rotation, then position: (1, 0, 0) is doubled to (2, 0, 0),
        // turned by 90 degrees to (0, 2, 0) and moved by (1, 2, 0) to (1, 4, 0). The rotations add
        // up, 90 + 45.
        AssertNear(new Vector3(1, 4, 0), child.Transform.Position);
        Assert.Equal(135, child.Transform.Rotation, Tolerance);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);
        AssertNear(new Vector3(-1, 0, 0), parent.Transform.Up);
        AssertNear(new Vector3(0, 1, 0), parent.Transform.Right);

        // Setting the world position goes the other way: the parent's own position comes out as a
        // local zero.
        child.Transform.Position = new Vector3(1, 2, 0);
        AssertNear(Vector3.Zero, child.Transform.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementUnlessAskedNotTo()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var obj = new GameObject("obj");
        obj.Transform.Position = new Vector3(1, 1, 0);

        obj.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(1, 1, 0), obj.Transform.Position);
        AssertNear(new Vector3(-4, 1, 0), obj.Transform.LocalPosition);
        // Only objects without a parent count as roots, so the child has left the list; it returns
        // when its parent is cleared below.
        Assert.Equal(1, SceneManager.ActiveScene.RootCount);

        // Now the local values are kept instead, so the local (-4, 1, 0) becomes the world
        // position and the object jumps.
        obj.Transform.SetParent(null, worldPositionStays: false);
        AssertNear(new Vector3(-4, 1, 0), obj.Transform.Position);
        Assert.Equal(2, SceneManager.ActiveScene.RootCount);

        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
        // The object must be a child again for the next call to close a loop; a transform can go
        // neither under itself nor under its own descendant.
        obj.Transform.SetParent(parent.Transform);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(obj.Transform));
    }

    [Fact]
    public void ChildrenKeepTheirOrderAndCanBeReordered()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var a = new GameObject("a", parent.Transform);
        var b = new GameObject("b", parent.Transform);
        var c = new GameObject("c", parent.Transform);

        // Moving c to the front shifts the others up by one without changing their order: a goes
        // to 1 and b to 2.
        c.Transform.SetSiblingIndex(0);

        Assert.Equal(["c", "a", "b"], Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        Assert.Same(a.Transform, parent.Transform.GetChild(1));
    }

    [Fact]
    public void TranslateMovesAlongOwnAxesOrWorldAxes()
    {
        using var host = new HeadlessHost();
        var obj = new GameObject("obj");
        // After a quarter turn the object's own X axis points along world Y, so the same vector
        // moves it up first and, in world space, to the right.
        obj.Transform.Rotation = 90;

        obj.Transform.Translate(new Vector3(1, 0, 0));
        AssertNear(new Vector3(0, 1, 0), obj.Transform.Position);

        obj.Transform.Translate(new Vector3(1, 0, 0), Space.World);
        AssertNear(new Vector3(1, 1, 0), obj.Transform.Position);
    }

    /// <summary>
    /// One limit on the distance covers all three axes, and a NaN in either vector fails because
    /// the comparison is then false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
