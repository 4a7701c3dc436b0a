using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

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

        Assert.Equal(0, wiring.AwakeCount);

        var clone = EngineObject.Instantiate(template, new Vector3(1, -3, 0));
        var cloned = clone.GetComponent<Wiring>()!;

        Assert.NotSame(template, clone);
        Assert.Equal(("platform", "Platform", 3), (clone.Name, clone.Tag, clone.Layer));
        Assert.False(clone.IsTemplate);
        Assert.True(clone.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, -3, 0), clone.Transform.Position);
        Assert.Equal(new Vector3(1, -2.5f, 0), clone.Transform.GetChild(0).Position);
        Assert.Equal(2.5f, cloned.Speed);
        Assert.Same(sharedAsset, cloned.Asset);
        Assert.Same(clone, cloned.Self);
        Assert.Same(clone.Transform.GetChild(0), cloned.Child);
        Assert.Same(outside, cloned.Outside);
        Assert.NotSame(wiring.Markers, cloned.Markers);
        Assert.Equal([clone.Transform, clone.Transform.GetChild(0), outside.Transform], cloned.Markers);
        Assert.NotSame(wiring.Numbers, cloned.Numbers);
        Assert.Equal([1, 2, 3], cloned.Numbers);
        Assert.Equal(1, cloned.AwakeCount);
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

        var copy = EngineObject.Instantiate(wiring);

        Assert.NotSame(wiring, copy);
        Assert.False(copy.GameObject.ActiveSelf);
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
        host.Step();

        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(obj));
    }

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
            SpeedSeenInAwake = Speed;
        }
    }
}
