/*
 * Walks two object trees in step and fails at the first difference in identity, local placement,
 * components or children. The public overload starts the walk with the expected root's name as
 * path, and the private one checks one pair of objects before calling itself on their children.
 * Component values are read through TemplateComponents, so a compared component type other than
 * Transform must be registered there first.
 */
using Stormdrop.Bundles.Templates;
using Stormdrop.Engine;

namespace Stormdrop.Bundles.Tests.Templates;

/// <summary>Compares two hierarchies object by object: what a template holds, every settable field of every component included.</summary>
internal static class HierarchyAssert
{
    public static void Equal(GameObject expected, GameObject actual) => Equal(expected, actual, expected.Name);

    private static void Equal(GameObject expected, GameObject actual, string path)
    {
        // The path stands on both sides, so it can't cause a mismatch but shows in the failure
        // which object differed.
        Assert.Equal((path, expected.Name, expected.Tag, expected.Layer, expected.ActiveSelf), (path, actual.Name, actual.Tag, actual.Layer, actual.ActiveSelf));
        Assert.Equal(
            (path, expected.Transform.LocalPosition, expected.Transform.LocalRotation, expected.Transform.LocalScale),
            (path, actual.Transform.LocalPosition, actual.Transform.LocalRotation, actual.Transform.LocalScale));

        var expectedComponents = expected.Components.Where(c => c is not Transform).ToList();
        var actualComponents = actual.Components.Where(c => c is not Transform).ToList();
        // Comparing the type sequences also settles count and order, so the loop can index both
        // lists by the same i.
        Assert.Equal(expectedComponents.Select(c => c.GetType()), actualComponents.Select(c => c.GetType()));
        for (var i = 0; i < expectedComponents.Count; i++)
        {
            var (e, a) = (expectedComponents[i], actualComponents[i]);
            Assert.Equal((path, e.GetType().Name, e.Enabled), (path, a.GetType().Name, a.Enabled));
            Assert.True(TemplateComponents.TryGet(e.GetType(), out var type));
            foreach (var member in type.Members.Where(member => member.IsSupported))
            {
                var (expectedValue, actualValue) = (member.Get(e), member.Get(a));
                Assert.True(TemplateValues.AreEqual(expectedValue, actualValue), $"{path} {type.Name}.{member.Name}: expected {expectedValue}, got {actualValue}");
            }
        }

        // Checked before the loop, because GetChild(i) on the actual side relies on equal counts.
        Assert.Equal(expected.Transform.ChildCount, actual.Transform.ChildCount);
        for (var i = 0; i < expected.Transform.ChildCount; i++)
        {
            var child = expected.Transform.GetChild(i).GameObject;
            Equal(child, actual.Transform.GetChild(i).GameObject, $"{path}/{child.Name}");
        }
    }
}
