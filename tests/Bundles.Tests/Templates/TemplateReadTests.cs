/*
 * Checks that a template document is turned into the right inactive object, and that instantiating
 * that object gives a live one. Both tests read platform.template.json with assets from
 * FixtureAssets: the first looks at the template itself, value by value, and the second clones it
 * under a moved parent, steps the host once and looks at placement, awakening and collisions. The
 * constructor registers TestSpring before either read, and each test has a headless host of its
 * own, disposed after it.
 */
using System.Numerics;
using Stormdrop.Bundles.Templates;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Bundles.Tests.Templates;

public sealed class TemplateReadTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, and anew for each test, since xUnit builds one
    /// instance of the class per test; objects left in a scene by one test are not meant to meet
    /// the other.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 1);

    public TemplateReadTests() => TestSpring.Register();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_template_reads_as_an_inactive_template_outside_every_scene_with_its_values_set()
    {
        // Counted before the read, so that a template wrongly added to the active scene would show
        // as one root more.
        var scene = SceneManager.ActiveScene;
        var roots = scene.RootCount;

        var assets = FixtureAssets.ForPlatform(out var platforms, out var icon, out var notes);
        var template = ObjectTemplate.Read(Fixture.Read("platform.template.json"), "platforms/spring", assets);

        Assert.Equal(roots, scene.RootCount);
        Assert.True(template.IsTemplate);
        Assert.Null(template.Scene);
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(("Platform", "Platform", 8), (template.Name, template.Tag, template.Layer));
        Assert.Equal(new Vector3(0.5f, 0, 0), template.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 1, 1), template.Transform.LocalScale);

        var spring = template.GetComponent<TestSpring>()!;
        // Awake raises this counter, so zero shows that reading sets values without starting the
        // component.
        Assert.Equal(0, spring.Awakened);
        Assert.Equal((12.5f, 3, SpringMode.Hard, "boing", new Vector2(0.6f, 0.8f)), (spring.force, spring.Charges, spring.Mode, spring.Label, spring.Direction));
        Assert.Equal((new Vector3(0, 0.3f, -1), new Color(1, 0, 0, 0.5f), true, 'k'), (spring.Anchor, spring.Tint, spring.Armed, spring.Key));
        // 9007199254740993 is 2^53 + 1, which a double cannot hold: a number read by way of double
        // would arrive as 9007199254740992 and fail here.
        Assert.Equal((9007199254740993L, 0.1), (spring.Seed, spring.Precise));
        Assert.Same(icon, spring.Icon);
        Assert.Same(notes, spring.Notes);
        var renderer = template.GetComponent<SpriteRenderer>()!;
        // The sprite comes out of an atlas: the lookup below asks for art/platforms as a
        // SpriteAtlas, and the renderer must hold the very sprite the atlas has under "normal".
        Assert.Same(platforms.GetSprite("normal"), renderer.Sprite);
        Assert.Equal((new Color(0.55f, 0.75f, 0.4f), 2, true, false), (renderer.Color, renderer.SortingOrder, renderer.FlipX, renderer.FlipY));
        // Compares order and requested type too, so a second lookup of one asset, or a lookup with
        // a general type, fails.
        Assert.Equal([("art/platforms", typeof(SpriteAtlas)), ("art/spring", typeof(Sprite)), ("text/spring", typeof(TextAsset))], assets.Lookups);
        Assert.Equal(0f, template.GetComponent<BoxCollider>()!.Friction);

        var spare = template.Transform.GetChild(1).GameObject;
        Assert.False(spare.ActiveSelf);
        var spareSpring = spare.GetComponent<TestSpring>()!;
        Assert.False(spareSpring.Enabled);
        // TestSpring starts with the label "spring", so null here must have been set by the read,
        // while force on the next line still has its initial 10.
        Assert.Null(spareSpring.Label);
        Assert.Equal(10f, spareSpring.force);
    }

    [Fact]
    public void An_instance_of_a_read_template_is_live_in_the_scene_with_its_hierarchy_placed_and_its_colliders_in_the_world()
    {
        var template = ObjectTemplate.Read(Fixture.Read("platform.template.json"), "platforms/spring", FixtureAssets.ForPlatform(out var platforms, out _, out _));
        var holder = new GameObject("Holder");
        holder.Transform.Position = new Vector3(1, 0, 0);

        var platform = EngineObject.Instantiate(template, holder.Transform);
        _host.Step();

        var pad = platform.Transform.GetChild(0);
        var edge = pad.GetChild(0);
        // The holder stands at x = 1 and the template's own position is x = 0.5, so the instance
        // lands at 1.5: the local position is kept under the new parent.
        Assert.Equal(new Vector3(1.5f, 0, 0), platform.Transform.Position);
        Assert.Equal(new Vector3(1.5f, 0.25f, 0), pad.Position);
        Assert.Equal(90f, pad.Rotation);
        // Half a unit along the pad's x axis, which the 90° turn points up, doubled by the root's x scale.
        AssertNear(new Vector3(1.5f, 1.25f, 0), edge.Position);

        Assert.True(platform.ActiveInHierarchy);
        Assert.Same(platforms.GetSprite("normal"), platform.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(1, platform.GetComponent<TestSpring>()!.Awakened);
        var spare = platform.Transform.GetChild(1).GameObject;
        // The spare child is switched off itself, so it stays inactive under an active parent and
        // its component has not awakened, unlike the root's, which awakened exactly once.
        Assert.False(spare.ActiveInHierarchy);
        Assert.Equal(0, spare.GetComponent<TestSpring>()!.Awakened);

        var body = platform.GetComponent<RigidBody>()!;
        Assert.Equal((RigidBodyType.Kinematic, true), (body.BodyType, body.FreezeRotation));
        var box = platform.GetComponent<BoxCollider>()!;
        Assert.Same(body, box.AttachedRigidBody);
        // The two probes are circles of radius 0.05 around y = -0.1 and y = 0.1, covering -0.15 to
        // -0.05 and 0.05 to 0.15. Hitting only the lower one shows that the box is offset
        // downwards and not centred on the platform.
        Assert.Contains(box, Physics2D.OverlapCircleAll(new Vector2(1.5f, -0.1f), 0.05f, LayerMask.Everything));
        Assert.DoesNotContain(box, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0.1f), 0.05f, LayerMask.Everything));

        var circle = pad.GameObject.GetComponent<CircleCollider>()!;
        Assert.True(circle.IsTrigger);
        Assert.Contains(circle, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0.25f), 0.05f, LayerMask.Everything));
        var line = edge.GameObject.GetComponent<EdgeCollider>()!;
        Assert.Equal([new Vector2(-0.3f, 0), new Vector2(0, 0.1f), new Vector2(0.3f, 0)], line.Points);
        // The middle point of the line is taken to world space through the edge's transform, so
        // the probe finds it only if the collider follows the same rotation and scale as its
        // object.
        var peak = edge.TransformPoint(new Vector3(0, 0.1f, 0));
        Assert.Contains(line, Physics2D.OverlapCircleAll(new Vector2(peak.X, peak.Y), 0.02f, LayerMask.Everything));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
