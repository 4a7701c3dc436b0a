using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Rendering;
using Stormdrop.Gameplay.Autoplay;
using Stormdrop.Gameplay.Background;
using Stormdrop.Gameplay.Pickups;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Player;

namespace Stormdrop.Gameplay.Scenes;

/// <summary>
/// The play field, composed in code: borders, physics layers, the platform kinds and their weights
/// by level number, the spawn and speed curves, pickups, the two zones, the first platform, the
/// hero, the angel and the sky. Everything is built under an inactive root and the root activated
/// last, so every component's creation hook sees its references set.
/// </summary>
public sealed class PlayField
{
    // The camera shows 6.4 units of height (half of it either side of the centre); the field is
    // 3.48 units wide, the width of a phone held upright at that height.
    public const float HalfHeight = 3.2f;
    public const float HalfWidth = 1.74f;

    // Physics layers. Platforms pass through each other (a falling one drops through the rest), and
    // pickups and zones are triggers on layers of their own, kept out of the hero's ground mask
    // because the ground probe also sees triggers.
    public const int PlatformLayer = 8;
    public const int PlayerLayer = 9;
    public const int PickupLayer = 10;
    public const int ZoneLayer = 11;

    // Platform and hero sizes in world units. Nothing reads the art's size: the colliders are these.
    // Their transforms sit where the art's pivots are: a platform's on the middle of its walking
    // surface, the hero's at its feet (docs/ART.md), so the colliders are offset to match.
    // The colliders are as wide as the art's slabs but thinner: a thick platform more often catches
    // a falling hero on its side or pushes one up from below (0.18 thick, a fifth fewer pilot games
    // reached level 30).
    private static readonly Vector2 PlatformSize = new(1.0f, 0.12f);
    private static readonly Vector2 MilestoneSize = new(1.2f, 0.12f);
    private static readonly Vector2 HeroSize = new(0.36f, 0.36f);
    private const float PickupRadius = 0.12f;

    // A spring's throw of 5 (the component's default) sends a hero from mid-field into the thunder zone at the
    // weak gravity of the first levels, and a hero that cannot steer in the air often lands on the
    // same spring again; 2 is a hop of about one unit at first, two thirds of one from level 20.
    private const float SpringForce = 2f;

    // A belt drives the hero toward its speed (the conveyor's 10); the force scale is the
    // share of the gap closed each physics step, against the motor that eases the hero back to its
    // run of 2 units per second every step. At 0.03 a run with the belt makes 2.7 units per second
    // and one against it 1: the belt is felt at once but the hero still crosses it either way. At
    // 0.1 a hero running against a belt is carried backwards at 1 unit per second; from 0.05 it
    // barely moves and rides the belt up toward the thunder.
    private const float ConveyorForceScale = 0.03f;

    // A falling platform's kick of 12 (the component's default) on a body this heavy is a hop of 0.6 units per second.
    private const float FallPlatformMass = 20f;

    // Before a game the hero waits above the first platform; at the start the first platform moves
    // to the origin and the hero drops onto it.
    private static readonly Vector3 HeroStart = new(0, 1.2f, 0);
    private static readonly Vector3 FirstPlatformRest = new(0, -1f, 0);

    // The dead zone lies under the lowest spawn (bottom − 0.5) so a hero that drops out of the field
    // dies long before height −6; the thunder zone hangs under the top border, so a hero carried up
    // by the platforms is struck before they leave the field.
    private const float DeadZoneY = -4.4f;
    private const float ThunderZoneY = 3.0f;
    private static readonly Vector2 ZoneSize = new(8f, 0.4f);

    private PlayField(GameObject root) => Root = root;

    public GameObject Root { get; }

    public SceneController Scene { get; private set; } = null!;

    public PlayerController Player { get; private set; } = null!;

    public FirstPlatform First { get; private set; } = null!;

    /// <summary>The score and length of the game played on this field.</summary>
    public ScoreKeeper Score { get; private set; } = null!;

    public BackgroundAnimation Sky { get; private set; } = null!;

    public DeadZone DeadZone { get; private set; } = null!;

    public ThunderZone ThunderZone { get; private set; } = null!;

    /// <summary>The built-in player, disabled until someone wants it to play.</summary>
    public Pilot Pilot { get; private set; } = null!;

    /// <summary>The template of each platform kind by name: Normal, Conveyor, Crush, Fall, Spring, Trap, Level50, Level100.</summary>
    public IReadOnlyDictionary<string, GameObject> Templates => _templates;

    private readonly Dictionary<string, GameObject> _templates = [];

    /// <summary>Weight of each ordinary kind by the level number the new platform will carry.</summary>
    /// <remarks>
    /// The first twenty levels are mostly normal platforms with a few springs and belts to learn on;
    /// traps start after level 5 and crumbling and falling platforms after 8 and 10. From 20 to 60
    /// the mix turns: normal platforms fall from two thirds to a quarter; past 100 traps are the
    /// most common kind and only one platform in seven heals.
    /// </remarks>
    public static readonly IReadOnlyDictionary<string, AnimationCurve> KindWeights = new Dictionary<string, AnimationCurve>
    {
        ["Normal"] = Curve((0, 10), (20, 6), (60, 3), (100, 1.5f), (200, 1.2f)),
        ["Conveyor"] = Curve((0, 0.3f), (20, 1), (60, 1.6f), (100, 2), (200, 2)),
        ["Crush"] = Curve((0, 0), (8, 0), (20, 1), (60, 1.6f), (100, 2), (200, 2)),
        ["Fall"] = Curve((0, 0), (10, 0), (20, 0.8f), (60, 1.4f), (100, 1.8f), (200, 2)),
        ["Spring"] = Curve((0, 0.4f), (20, 0.8f), (100, 1), (200, 1)),
        ["Trap"] = Curve((0, 0), (5, 0), (6, 0.4f), (20, 1), (60, 2.4f), (100, 3.5f), (200, 4)),
    };

    /// <summary>Shortest spawn interval in seconds by level number: platforms come closer together as the game goes on.</summary>
    public static readonly AnimationCurve IntervalMin = Curve((0, 0.55f), (50, 0.5f), (100, 0.45f), (200, 0.4f));

    /// <summary>Longest spawn interval in seconds by level number.</summary>
    public static readonly AnimationCurve IntervalMax = Curve((0, 0.85f), (50, 0.75f), (100, 0.65f), (200, 0.55f));

    /// <summary>Platform rise speed in units per second by level number: a platform crosses the field in 8 s at first, in 4 s at 100.</summary>
    public static readonly AnimationCurve Speed = Curve((0, 0.8f), (50, 1.2f), (100, 1.6f), (200, 1.8f));

    /// <summary>Composes the field in the active scene, dressed in <paramref name="art"/> (plain shapes when null).</summary>
    public static PlayField Compose(FieldArt? art = null)
    {
        art ??= new FieldArt();
        SetUpLayers();
        var root = new GameObject("PlayField");
        root.SetActive(false);
        var field = new PlayField(root);
        field.Score = root.AddComponent<ScoreKeeper>();

        var borders = new[]
        {
            Marker(root, "Top", 0, HalfHeight),
            Marker(root, "Bottom", 0, -HalfHeight),
            Marker(root, "Left", -HalfWidth, 0),
            Marker(root, "Right", HalfWidth, 0),
        };

        var camera = new GameObject("Camera", root.Transform).AddComponent<Camera>();
        camera.OrthographicSize = HalfHeight;

        field.BuildTemplates(art);
        field.First = FirstPlatformAt(root, art);
        field.Player = Hero(root, art);
        field.DeadZone = Zone<DeadZone>(root, DeadZoneY);
        field.ThunderZone = Zone<ThunderZone>(root, ThunderZoneY);

        var controllerObject = new GameObject("SceneController", root.Transform);
        var scene = controllerObject.AddComponent<SceneController>();
        scene.borders = borders;
        scene.allPlatforms = [.. KindWeights.Select(kind => new SceneController.platformAndProbability
        {
            platformTemplate = field._templates[kind.Key],
            probability = kind.Value,
        })];
        scene.intervalMin = IntervalMin;
        scene.intervalMax = IntervalMax;
        scene.speedCurve = Speed;
        scene._heartTemplate = Pickup<HeartItem>("Heart", art, new Color(0.9f, 0.2f, 0.3f));
        scene._gemTemplate = Pickup<GemItem>("Gem", art, new Color(0.3f, 0.8f, 1f));
        scene.firstPlatform = field.First;
        scene.level50Platform = field._templates["Level50"];
        scene.level100Platform = field._templates["Level100"];
        scene.angel = Angel(root, art);
        var music = controllerObject.AddComponent<AudioSource>();
        music.Clip = art.Clip("music");
        music.Loop = true;
        scene.bgSource = music;
        field.Scene = scene;

        field.Sky = BuildSky(root, art, field.Player);
        Strike(root, art, field.Player);

        // The built-in player rides along switched off; --autoplay and the tuning runs switch it on.
        var pilot = field.Player.GameObject.AddComponent<Pilot>();
        pilot.player = field.Player;
        pilot.deadZone = field.DeadZone;
        pilot.thunderZone = field.ThunderZone;
        pilot.Enabled = false;
        field.Pilot = pilot;

        root.SetActive(true);
        return field;
    }

    private static AnimationCurve Curve(params (float Level, float Value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var (level, value) in keys)
        {
            curve.AddKey(new Keyframe(level, value));
        }

        return curve;
    }

    private static void SetUpLayers()
    {
        Physics2D.IgnoreLayerCollision(PlatformLayer, PlatformLayer);
        Physics2D.IgnoreLayerCollision(PlatformLayer, PickupLayer);
        Physics2D.IgnoreLayerCollision(PlatformLayer, ZoneLayer);
        Physics2D.IgnoreLayerCollision(PickupLayer, PickupLayer);
        Physics2D.IgnoreLayerCollision(PickupLayer, ZoneLayer);
        Physics2D.IgnoreLayerCollision(ZoneLayer, ZoneLayer);
    }

    private static Transform Marker(GameObject root, string name, float x, float y)
    {
        var marker = new GameObject(name, root.Transform);
        marker.Transform.Position = new Vector3(x, y, 0);
        return marker.Transform;
    }

    private void BuildTemplates(FieldArt art)
    {
        _templates["Normal"] = Platform<NormalPlatform>("Normal", "platform_normal", art, PlatformSize, new Color(0.55f, 0.75f, 0.4f));
        var conveyor = Platform<ConveyorPlatform>("Conveyor", "platform_conveyor_0", art, PlatformSize, new Color(0.5f, 0.5f, 0.6f), idle: "conveyor_Idle");
        conveyor.AddComponent<SurfaceEffector>().ForceScale = ConveyorForceScale;
        _templates["Conveyor"] = conveyor;
        _templates["Crush"] = Platform<CrushPlatform>("Crush", "platform_crumble_0", art, PlatformSize, new Color(0.7f, 0.55f, 0.35f), "crumble_Idle", "crumble_Play");
        var fall = Platform<FallPlatform>("Fall", "platform_fall", art, PlatformSize, new Color(0.45f, 0.6f, 0.75f));
        fall.GetComponent<RigidBody>()!.Mass = FallPlatformMass;
        _templates["Fall"] = fall;
        var spring = Platform<SpringPlatform>("Spring", "platform_spring_0", art, PlatformSize, new Color(0.95f, 0.8f, 0.3f), "spring_Idle", "spring_Play");
        spring.GetComponent<SpringPlatform>()!.force = SpringForce;
        _templates["Spring"] = spring;
        _templates["Trap"] = Platform<TrapPlatform>("Trap", "platform_trap", art, PlatformSize, new Color(0.85f, 0.3f, 0.3f));
        // The milestones are wide normal platforms: a landing on one heals like any normal platform.
        _templates["Level50"] = Platform<NormalPlatform>("Level50", "platform_level50", art, MilestoneSize, new Color(0.75f, 0.75f, 0.85f));
        _templates["Level100"] = Platform<NormalPlatform>("Level100", "platform_level100", art, MilestoneSize, new Color(1f, 0.85f, 0.4f));
    }

    private static GameObject Platform<T>(string name, string sprite, FieldArt art, Vector2 size, Color color, string? idle = null, string? played = null)
        where T : BasePlatform, new()
    {
        var template = GameObject.CreateTemplate(name);
        template.Layer = PlatformLayer;
        var body = template.AddComponent<RigidBody>();
        body.BodyType = RigidBodyType.Kinematic;
        body.FreezeRotation = true;
        var box = template.AddComponent<BoxCollider>();
        box.Size = size;
        box.Offset = new Vector2(0, -size.Y / 2);
        var still = art.Sprite(sprite, size, color);
        template.AddComponent<SpriteRenderer>().Sprite = still;
        if (idle is not null)
        {
            // "Idle" at every spawn; the trigger "Play" runs the kind's animation once and holds its end.
            var controller = new AnimatorController().AddState("Idle", art.Animation(idle, still));
            if (played is not null)
            {
                controller.AddState("Play", art.Animation(played, still, loop: false)).AddTransition(null, "Play", "Play");
            }

            template.AddComponent<Animator>().Controller = controller;
        }

        template.AddComponent<T>();
        return template;
    }

    private static GameObject Pickup<T>(string name, FieldArt art, Color color)
        where T : baseItem, new()
    {
        var template = GameObject.CreateTemplate(name);
        template.Layer = PickupLayer;
        var circle = template.AddComponent<CircleCollider>();
        circle.Radius = PickupRadius;
        circle.IsTrigger = true;
        var still = art.Sprite(name.ToLowerInvariant() + "_0", new Vector2(PickupRadius * 2), color);
        template.AddComponent<SpriteRenderer>().Sprite = still;
        template.AddComponent<Animator>().Controller = new AnimatorController().AddState("Spin", art.Animation(name.ToLowerInvariant(), still));
        template.AddComponent<T>();
        return template;
    }

    private static FirstPlatform FirstPlatformAt(GameObject root, FieldArt art)
    {
        var obj = new GameObject("FirstPlatform", root.Transform) { Layer = PlatformLayer };
        obj.Transform.Position = FirstPlatformRest;
        var body = obj.AddComponent<RigidBody>();
        body.BodyType = RigidBodyType.Kinematic;
        body.FreezeRotation = true;
        var edge = obj.AddComponent<EdgeCollider>();
        edge.SetPoints([new Vector2(-0.34f, 0), new Vector2(0.34f, 0)]);
        var first = obj.AddComponent<FirstPlatform>();
        first.sprite = obj.AddComponent<SpriteRenderer>();
        first.collider = edge;
        first.normal = art.Sprite("first_normal", new Vector2(0.68f, 0.18f), new Color(0.55f, 0.75f, 0.4f));
        first.Level50 = art.Sprite("first_level50", new Vector2(1.2f, 0.22f), new Color(0.75f, 0.75f, 0.85f));
        first.Level100 = art.Sprite("first_level100", new Vector2(1.2f, 0.22f), new Color(1f, 0.85f, 0.4f));
        return first;
    }

    private static PlayerController Hero(GameObject root, FieldArt art)
    {
        var hero = new GameObject("Hero", root.Transform) { Tag = "Player", Layer = PlayerLayer };
        hero.Transform.Position = HeroStart;
        var body = hero.AddComponent<RigidBody>();
        body.FreezeRotation = true;
        // A round body slides off a platform's corner instead of hanging on it with the ground probe
        // (under its centre) in the air, where the motor, which does not steer in the air, would
        // leave it to be carried into the thunder.
        var circle = hero.AddComponent<CircleCollider>();
        circle.Radius = HeroSize.X / 2;
        circle.Offset = new Vector2(0, HeroSize.Y / 2);
        // The motor sets the run speed every step; friction would only eat into it.
        circle.Friction = 0;
        var still = art.Sprite("hero_idle_0", HeroSize, new Color(0.95f, 0.95f, 0.95f));
        hero.AddComponent<SpriteRenderer>().Sprite = still;

        // The probe sits just under the feet: it touches a platform the hero stands on and nothing else.
        var groundCheck = new GameObject("GroundCheck", hero.Transform);
        groundCheck.Transform.LocalPosition = new Vector3(0, -0.01f, 0);
        var motor = hero.AddComponent<CharacterController2D>();
        motor.m_GroundCheck = groundCheck.Transform;
        motor.m_WhatIsGround = LayerMask.Of(PlatformLayer);
        hero.AddComponent<PlayerMovement>();

        var player = hero.AddComponent<PlayerController>();
        var animator = hero.AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .AddState("Idel", art.Animation("Idel", still))
            .AddState("Run", art.Animation("Run", still))
            .AddState("Death", art.Animation("Death", still, loop: false))
            .AddState("ThunderDeath", art.Animation("ThunderDeath", still));
        player.animator = animator;
        player.audio = hero.AddComponent<AudioSource>();
        player.audioclips = [.. new[] { "land_0", "land_1", "land_2" }.Select(art.Clip).OfType<AudioClip>()];
        player.deathSound = art.Clip("death");
        return player;
    }

    private static T Zone<T>(GameObject root, float y)
        where T : Component, new()
    {
        var zone = new GameObject(typeof(T).Name, root.Transform) { Layer = ZoneLayer };
        zone.Transform.Position = new Vector3(0, y, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = ZoneSize;
        box.IsTrigger = true;
        return zone.AddComponent<T>();
    }

    private static Animator Angel(GameObject root, FieldArt art)
    {
        var angel = new GameObject("Angel", root.Transform);
        angel.Transform.Position = new Vector3(0, 0.5f, 0);
        var renderer = angel.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = 200;
        var hidden = art.Sprite("angel_hidden", new Vector2(0.01f), Color.Clear);
        var shown = art.Sprite("angel_0", new Vector2(0.6f, 0.45f), new Color(1f, 1f, 0.8f));
        var animator = angel.AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .AddState("Hidden", art.Animation("angel_hidden", hidden))
            .AddState("Show", art.Animation("angel_Play", shown, loop: false), returnTo: "Hidden")
            .AddTransition(null, "Play", "Show");
        return animator;
    }

    // Over the sky and the platforms, under the dying hero (drawn at 100 then), who stays in sight.
    private static void Strike(GameObject root, FieldArt art, PlayerController player)
    {
        var strike = new GameObject("ThunderStrike", root.Transform);
        strike.AddComponent<SpriteRenderer>().SortingOrder = 90;
        var hidden = art.Sprite("thunder_hidden", new Vector2(0.01f), Color.Clear);
        var flash = art.Sprite("thunder_flash_0", new Vector2(3.6f, 2f), new Color(1f, 1f, 0.85f, 0.6f));
        var animator = strike.AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .AddState("Hidden", art.Animation("thunder_hidden", hidden))
            .AddState("Flash", art.Animation("thunder_flash", flash, loop: false), returnTo: "Hidden")
            .AddTransition(null, "Strike", "Flash");
        var component = strike.AddComponent<ThunderStrike>();
        component.player = player;
        component.animator = animator;
        component.screenFlash = ScreenFlash(root, art);
        component.audio = strike.AddComponent<AudioSource>();
        component.sound = art.Clip("thunder");
    }

    // The view lit white for a quarter of a second, fading; over the platforms, under the dying hero.
    private static Animator ScreenFlash(GameObject root, FieldArt art)
    {
        var view = new GameObject("ScreenFlash", root.Transform);
        view.AddComponent<SpriteRenderer>().SortingOrder = 95;
        var size = new Vector2(HalfHeight * 2 * 9f / 16f, HalfHeight * 2);
        var bright = art.Sprite("screen_flash_bright", size, new Color(0.92f, 0.95f, 1f, 0.75f));
        var dim = art.Sprite("screen_flash_dim", size, new Color(0.92f, 0.95f, 1f, 0.3f));
        var animator = view.AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .AddState("Hidden", art.Animation("thunder_hidden", art.Sprite("thunder_hidden", new Vector2(0.01f), Color.Clear)))
            .AddState("Flash", new SpriteAnimation("screen_flash", [bright, dim, bright, dim, dim], frameRate: 20f, loop: false), returnTo: "Hidden")
            .AddTransition(null, "Strike", "Flash");
        return animator;
    }

    private static BackgroundAnimation BuildSky(GameObject root, FieldArt art, PlayerController player)
    {
        var skyObject = new GameObject("Sky", root.Transform);
        var sky = skyObject.AddComponent<BackgroundAnimation>();
        sky.player = player;
        var back = art.Sprite("cloud_back", new Vector2(1.2f, 0.5f), new Color(1, 1, 1, 0.25f));
        var front = art.Sprite("cloud_front", new Vector2(1.2f, 0.5f), new Color(1, 1, 1, 0.35f));
        sky.backClouds = Layer(skyObject, back, -10, (-1.2f, 0.6f), (0.4f, -0.4f), (1.3f, 1.0f));
        sky.frontClouds = Layer(skyObject, front, -5, (-0.8f, -1.6f), (0.9f, 0.3f));
        var rain = skyObject.AddComponent<ParticleSystem>();
        rain.Sprite = art.Sprite("rain_0", new Vector2(0.02f, 0.12f), new Color(0.7f, 0.8f, 1f, 0.6f));
        rain.EmissionRate = 60;
        rain.Lifetime = 1.2f;
        rain.StartSpeed = 6;
        rain.Direction = -Vector2.UnitY;
        rain.EmitterSize = new Vector2(HalfWidth * 2, 0);
        rain.StartSize = 0.12f;
        sky.ps_rain = rain;
        sky.thunder = Piece(skyObject, "Thunder", art.Sprite("thunder_cloud", new Vector2(3.6f, 1f), new Color(0.3f, 0.3f, 0.4f)), new Vector3(0, 3.2f, 0), 10);
        var mask01 = art.Sprite("cloud_mask_01", new Vector2(3.6f, 1f), new Color(0.85f, 0.9f, 1f, 0.8f));
        var mask02 = art.Sprite("cloud_mask_02", new Vector2(3.6f, 1f), new Color(0.85f, 0.9f, 1f, 0.7f));
        sky.cloudMask01 = Piece(skyObject, "CloudMask01", mask01, new Vector3(0, -3.2f, 0), 10);
        sky.cloudMask02 = Piece(skyObject, "CloudMask02", mask02, new Vector3(0, -3.2f, 0), 11);
        return sky;
    }

    private static Transform[] Layer(GameObject sky, Sprite cloud, int order, params (float X, float Y)[] places) =>
        [.. places.Select(p => Piece(sky, "Cloud", cloud, new Vector3(p.X, p.Y, 0), order))];

    private static Transform Piece(GameObject parent, string name, Sprite sprite, Vector3 position, int order)
    {
        var piece = new GameObject(name, parent.Transform);
        piece.Transform.Position = position;
        var renderer = piece.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return piece.Transform;
    }
}
