/*
 * Puts together in code what SceneController and the hero need to run in a test. Build is the way
 * in: it sets the collision rules, makes the templates, then the objects under the root, wires
 * them into the controller and passes the field to the caller's configure. The private helpers
 * make one object each. Templates stay outside the root and reach the controller as references to
 * spawn from. Weights, intervals and speed become flat curves over level numbers 0 to 200, so they
 * are the same at each level unless configure replaces them.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Rendering;
using Stormdrop.Gameplay.Pickups;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Player;

namespace Stormdrop.Gameplay.Tests.Support;

/// <summary>
/// A minimal play field for the tests: borders, the six platform kinds (normal only, unless a test
/// says otherwise), pickups, the first platform and the hero, composed under an inactive root and
/// activated once every reference is set.
/// </summary>
internal sealed class TestField
{
    /// <summary>
    /// The layer numbers tie the parts together: the collision rules in Build and the hero's ground
    /// mask both go by them, so a platform put on another layer would not count as ground.
    /// </summary>
    public const int PlatformLayer = 8;
    public const int PlayerLayer = 9;
    public const int PickupLayer = 10;
    public const int ZoneLayer = 11;

    /// <summary>
    /// The root is switched off before it has children, so components added under it do not wake
    /// until Build activates it.
    /// </summary>
    private TestField()
    {
        Root = new GameObject("Field");
        Root.SetActive(false);
    }

    public GameObject Root { get; }

    /// <summary>
    /// The null! properties are filled by Build before configure runs, so neither configure nor a
    /// test sees them empty.
    /// </summary>
    public SceneController Scene { get; private set; } = null!;

    public PlayerController Player { get; private set; } = null!;

    public FirstPlatform First { get; private set; } = null!;

    public Dictionary<string, GameObject> Templates { get; } = [];

    public GameObject Heart { get; private set; } = null!;

    public GameObject Gem { get; private set; } = null!;

    /// <summary>
    /// Builds the field. <paramref name="weights"/> gives each kind's constant weight by name
    /// ("Normal", "Conveyor", "Crush", "Fall", "Spring", "Trap"); by default only normal platforms spawn.
    /// </summary>
    public static TestField Build(Dictionary<string, float>? weights = null, Action<TestField>? configure = null, float speed = 1, float interval = 1)
    {
        // No pair with the player layer is switched off here, so the hero still meets platforms,
        // pickups and zones. The rules are static, and the GameplayTest constructor resets them,
        // so Build has to run after it.
        Physics2D.IgnoreLayerCollision(PlatformLayer, PlatformLayer);
        Physics2D.IgnoreLayerCollision(PlatformLayer, PickupLayer);
        Physics2D.IgnoreLayerCollision(PlatformLayer, ZoneLayer);
        Physics2D.IgnoreLayerCollision(PickupLayer, ZoneLayer);
        Physics2D.IgnoreLayerCollision(PickupLayer, PickupLayer);

        var field = new TestField();
        weights ??= new Dictionary<string, float> { ["Normal"] = 1 };
        field.Templates["Normal"] = Platform<NormalPlatform>("Normal");
        field.Templates["Conveyor"] = Platform<ConveyorPlatform>("Conveyor", effector: true);
        field.Templates["Crush"] = Platform<CrushPlatform>("Crush", animator: true);
        field.Templates["Fall"] = Platform<FallPlatform>("Fall");
        // Heavy enough that its kick is a small hop.
        field.Templates["Fall"].GetComponent<RigidBody>()!.Mass = 20;
        field.Templates["Spring"] = Platform<SpringPlatform>("Spring", animator: true);
        field.Templates["Trap"] = Platform<TrapPlatform>("Trap");
        // The milestone templates are plain normal platforms; a test tells them apart by the pool
        // of each template.
        field.Templates["Level50"] = Platform<NormalPlatform>("Level50");
        field.Templates["Level100"] = Platform<NormalPlatform>("Level100");
        field.Heart = Pickup<HeartItem>("Heart");
        field.Gem = Pickup<GemItem>("Gem");

        // The controller gets bare transforms in an array, so keep the order top, bottom, left,
        // right. Spawn tests depend on the values: their heights of -3.3 and -3.7 lie 0.1 and 0.5
        // under Bottom.
        var borders = new[] { Marker(field.Root, "Top", 0, 3.2f), Marker(field.Root, "Bottom", 0, -3.2f), Marker(field.Root, "Left", -1.74f, 0), Marker(field.Root, "Right", 1.74f, 0) };
        // The hero's feet start at 0.8 and this surface lies at -1, so a game begins with a fall
        // of 1.8 units, which StartAndLand waits out.
        field.First = FirstPlatformAt(field.Root, new Vector3(0, -1, 0));
        field.Player = Hero(field.Root, new Vector3(0, 1, 0));

        var controllerObject = new GameObject("SceneController", field.Root.Transform);
        var scene = controllerObject.AddComponent<SceneController>();
        scene.borders = borders;
        // Only kinds named in weights can be drawn, in the dictionary's order, and a test reaches
        // the trap's entry by its index. A name without a template throws KeyNotFoundException.
        scene.allPlatforms = [.. weights.Select(w => new SceneController.platformAndProbability
        {
            platformTemplate = field.Templates[w.Key],
            probability = AnimationCurve.Constant(0, 200, w.Value),
        })];
        // Minimum and maximum are the same, so spawns come at an exact interval and tests can
        // count them by time.
        scene.intervalMin = AnimationCurve.Constant(0, 200, interval);
        scene.intervalMax = AnimationCurve.Constant(0, 200, interval);
        scene.speedCurve = AnimationCurve.Constant(0, 200, speed);
        scene._heartTemplate = field.Heart;
        scene._gemTemplate = field.Gem;
        scene.firstPlatform = field.First;
        scene.level50Platform = field.Templates["Level50"];
        scene.level100Platform = field.Templates["Level100"];
        // This animator has no controller of its own; a test that follows its states sets one
        // through configure.
        scene.angel = new GameObject("Angel", field.Root.Transform).AddComponent<Animator>();
        scene.bgSource = controllerObject.AddComponent<AudioSource>();
        field.Scene = scene;

        // The last moment to change the field before its components wake.
        configure?.Invoke(field);
        field.Root.SetActive(true);
        return field;
    }

    /// <summary>The dead zone a little under the field, where a hero that drops out of it dies.</summary>
    public static void DeadZoneUnder(TestField field) => Zone<DeadZone>(field.Root.Transform, -4.5f);

    /// <summary>A trigger zone of the given component across the field at height <paramref name="y"/>.</summary>
    public static T Zone<T>(Transform parent, float y)
        where T : Component, new()
    {
        var zone = new GameObject(typeof(T).Name, parent) { Layer = ZoneLayer };
        zone.Transform.Position = new Vector3(0, y, 0);
        var box = zone.AddComponent<BoxCollider>();
        // Reaches from -4 to 4, well past the borders at 1.74 on either side. At y = -4.5 the zone
        // covers heights from -4.7 to -4.3.
        box.Size = new Vector2(8, 0.4f);
        box.IsTrigger = true;
        // Added last, when the collider is complete: the parent may already be active, as it is
        // for a dead zone added after Build.
        return zone.AddComponent<T>();
    }

    private static GameObject Platform<T>(string name, bool effector = false, bool animator = false)
        where T : BasePlatform, new()
    {
        var template = GameObject.CreateTemplate(name);
        template.Layer = PlatformLayer;
        var body = template.AddComponent<RigidBody>();
        // Kinematic, so neither gravity nor the hero's weight moves the platform.
        body.BodyType = RigidBodyType.Kinematic;
        body.FreezeRotation = true;
        template.AddComponent<BoxCollider>().Size = new Vector2(0.7f, 0.12f);
        template.AddComponent<SpriteRenderer>();
        if (effector)
        {
            template.AddComponent<SurfaceEffector>();
        }

        if (animator)
        {
            template.AddComponent<Animator>();
        }

        // The platform component goes on after the body, collider, renderer and optional parts, so
        // these are present when it is added.
        template.AddComponent<T>();
        return template;
    }

    private static GameObject Pickup<T>(string name)
        where T : baseItem, new()
    {
        var template = GameObject.CreateTemplate(name);
        template.Layer = PickupLayer;
        var circle = template.AddComponent<CircleCollider>();
        circle.Radius = 0.12f;
        // As a trigger the pickup reports the hero's touch without stopping the hero.
        circle.IsTrigger = true;
        template.AddComponent<T>();
        return template;
    }

    private static Transform Marker(GameObject root, string name, float x, float y)
    {
        var marker = new GameObject(name, root.Transform);
        marker.Transform.Position = new Vector3(x, y, 0);
        return marker.Transform;
    }

    private static FirstPlatform FirstPlatformAt(GameObject root, Vector3 position)
    {
        var obj = new GameObject("FirstPlatform", root.Transform) { Layer = PlatformLayer };
        obj.Transform.Position = position;
        var body = obj.AddComponent<RigidBody>();
        body.BodyType = RigidBodyType.Kinematic;
        body.FreezeRotation = true;
        var edge = obj.AddComponent<EdgeCollider>();
        // An edge has no thickness, so the surface lies exactly at the object's own height; it is
        // 0.68 wide.
        edge.SetPoints([new Vector2(-0.34f, 0), new Vector2(0.34f, 0)]);
        var first = obj.AddComponent<FirstPlatform>();
        first.sprite = obj.AddComponent<SpriteRenderer>();
        first.collider = edge;
        return first;
    }

    private static PlayerController Hero(GameObject root, Vector3 position)
    {
        var hero = new GameObject("Hero", root.Transform) { Tag = "Player", Layer = PlayerLayer };
        hero.Transform.Position = position;
        var body = hero.AddComponent<RigidBody>();
        body.FreezeRotation = true;
        var box = hero.AddComponent<BoxCollider>();
        // SpawnUnderHero subtracts half of this height, 0.2, to find the feet, and the ground
        // check below depends on it too, so change all three together.
        box.Size = new Vector2(0.3f, 0.4f);
        // The motor sets the run speed every step; friction would only eat into it.
        box.Friction = 0;
        hero.AddComponent<SpriteRenderer>();
        var groundCheck = new GameObject("GroundCheck", hero.Transform);
        // The feet are 0.2 under the centre, so the check point sits 0.01 below them, just inside
        // the platform the hero stands on.
        groundCheck.Transform.LocalPosition = new Vector3(0, -0.21f, 0);
        var motor = hero.AddComponent<CharacterController2D>();
        motor.m_GroundCheck = groundCheck.Transform;
        motor.m_WhatIsGround = LayerMask.Of(PlatformLayer);
        hero.AddComponent<PlayerMovement>();
        var player = hero.AddComponent<PlayerController>();
        player.animator = hero.AddComponent<Animator>();
        player.audio = hero.AddComponent<AudioSource>();
        return player;
    }
}
