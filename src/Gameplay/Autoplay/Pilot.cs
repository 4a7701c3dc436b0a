using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay.Pickups;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Player;

namespace Stormdrop.Gameplay.Autoplay;

/// <summary>
/// The built-in player. Every frame it reads the field (the platforms, their kinds and places, the
/// hero, the zones) and steers the hero through the host's injected input, as a player's touch
/// would: it paces on a safe platform, and when the platform grows dangerous or carries the hero
/// too high it runs off the side from which the fall lands best, avoiding traps, the thunder zone
/// and the drop into the dead zone, and taking hearts when hurt.
/// </summary>
public sealed class Pilot : Component
{
    // The forecast: falls are followed this far ahead in steps of this length.
    private const float Horizon = 3f;
    private const float ForecastStep = 0.02f;

    private const float RunSpeed = 2f;

    // Pacing turns back this far from the platform's centre, so the hero never runs off by accident.
    private const float PaceReach = 0.12f;

    // A platform this high is left at once, whatever waits below: it carries the hero toward the thunder.
    private const float MustLeaveHeight = 1.5f;

    // Above this height a good landing below is taken rather than waiting for the platform to rise further.
    private const float LeaveForGoodHeight = 0.1f;
    private const float GoodLanding = 8f;

    // Higher up, any landing on a platform that does not hurt is better than being carried further.
    private const float LeaveForAnyHeight = 0.5f;
    private const float AnyLanding = 3f;

    // Landings lower than this leave little room under them before the dead zone.
    private const float LowLanding = -2.3f;

    // A round hero lands on a platform when its centre comes down within the platform's ends; this
    // much is kept clear of each end, where it would clip the corner and glance off.
    private const float LandingMargin = 0.08f;

    // The spring's throw is judged against the top of the field with this much room to spare.
    private const float ThunderMargin = 0.35f;

    // A heart this close to the hero's centre on the way down is taken; it is worth a detour when hurt.
    private const float HeartReach = 0.3f;
    private const float HeartBonus = 15f;

    public PlayerController? player;

    /// <summary>The zones the forecast keeps clear of; absent zones are not feared.</summary>
    public DeadZone? deadZone;

    public ThunderZone? thunderZone;

    [NonSerialized]
    private readonly List<Candidate> _platforms = new(64);

    [NonSerialized]
    private readonly List<Vector2> _hearts = new(8);

    [NonSerialized]
    private bool _hold;

    [NonSerialized]
    private object? _leaving;

    [NonSerialized]
    private int _leaveDir;

    /// <summary>Whether the pilot holds the input now (the hero runs left).</summary>
    public bool Holding => _hold;

    protected override void Update()
    {
        var scene = SceneController.Instance;
        if (player is null || scene is null || !player.active || GameHost.Current is not { } host)
        {
            return;
        }

        var hold = Decide(scene, player);
        if (hold != _hold)
        {
            _hold = hold;
            host.Injected.State = hold ? new InputState(AnyKeyHeld: true, false, false, default, false) : default;
        }
    }

    protected override void OnDisable()
    {
        if (_hold && GameHost.Current is { } host)
        {
            host.Injected.State = default;
        }

        _hold = false;
    }

    private bool Decide(SceneController scene, PlayerController hero)
    {
        Gather(scene);
        var body = hero.GetComponent<RigidBody>()!;
        var heroCollider = hero.GetComponent<Collider>()!;
        var halfHero = HalfExtents(heroCollider);
        var at = new Vector2(hero.Transform.Position.X, hero.Transform.Position.Y) + heroCollider.Offset;
        var gravity = Physics2D.Gravity.Y * body.GravityScale;
        var field = new Field(scene.borders[2].Position.X, scene.borders[3].Position.X, ZoneTop(deadZone), ZoneBottom(thunderZone), halfHero, gravity, hero.hp < hero.maxHP, hero.hp);

        var standing = hero.characterController!.Grounded ? StandingOn(at, halfHero) : -1;
        var currentDir = _hold ? -1 : 1;
        if (standing < 0)
        {
            return _hold;
        }

        var ground = _platforms[standing];
        var right = Forecast(field, ground, at, +1);
        var left = Forecast(field, ground, at, -1);
        var best = right >= left ? 1 : -1;
        var bestScore = MathF.Max(right, left);

        // Once the hero runs for an end it keeps going: turning back and forth between two poor sides
        // is how a hero gets carried into the thunder.
        if (ReferenceEquals(_leaving, ground.Source))
        {
            return _leaveDir < 0;
        }

        var mustLeave = ground.Top > MustLeaveHeight || ground.Kind is Kind.Trap or Kind.Crush or Kind.Fall or Kind.Spring;
        var leaveForGood = (ground.Top > LeaveForGoodHeight && bestScore >= GoodLanding)
            || (ground.Top > LeaveForAnyHeight && bestScore >= AnyLanding);
        if (mustLeave || leaveForGood)
        {
            _leaving = ground.Source;
            _leaveDir = best;
            return best < 0;
        }

        // Pace: keep the direction until the hero nears an end, then turn back toward the centre.
        var offset = at.X - ground.X;
        if (offset > PaceReach && currentDir > 0)
        {
            return true;
        }

        if (offset < -PaceReach && currentDir < 0)
        {
            return false;
        }

        return _hold;
    }

    /// <summary>How good it is to run off the platform in direction <paramref name="dir"/> now.</summary>
    private float Forecast(in Field field, in Candidate ground, Vector2 at, int dir)
    {
        // The run to the end of the platform, riding it up as it rises.
        var edge = ground.X + (dir * (ground.HalfWidth + (field.HalfHero.X * 0.3f)));
        var runTime = MathF.Max(0, (edge - at.X) * dir) / RunSpeed;
        var x = Wrap(field, edge);
        var feet = ground.Top + (ground.Speed * runTime);
        var vy = ground.Speed;
        var vx = dir * RunSpeed;
        var heartBonus = 0f;

        for (var t = runTime; t < runTime + Horizon; t += ForecastStep)
        {
            var nextVy = vy + (field.Gravity * ForecastStep);
            var nextFeet = feet + ((vy + nextVy) * 0.5f * ForecastStep);
            var nextX = Wrap(field, x + (vx * ForecastStep));
            var next = t + ForecastStep;

            if (field.HeartWanted)
            {
                foreach (var heart in _hearts)
                {
                    var heartNow = heart with { Y = heart.Y + (ground.FieldSpeed * next) };
                    if (Vector2.Distance(heartNow, new Vector2(nextX, nextFeet + field.HalfHero.Y)) < HeartReach)
                    {
                        heartBonus = HeartBonus;
                    }
                }
            }

            for (var i = 0; i < _platforms.Count; i++)
            {
                var p = _platforms[i];
                if (ReferenceEquals(p.Source, ground.Source))
                {
                    continue;
                }

                var before = p.Top + (p.Speed * t);
                var after = p.Top + (p.Speed * next);
                if (feet >= before && nextFeet <= after && MathF.Abs(nextX - p.X) <= p.HalfWidth - LandingMargin)
                {
                    return Score(field, p, after) + heartBonus;
                }
            }

            if (nextFeet < field.DeadZoneTop)
            {
                return -500 + t + heartBonus;
            }

            feet = nextFeet;
            vy = nextVy;
            x = nextX;
        }

        return -300 + heartBonus;
    }

    private static float Score(in Field field, in Candidate p, float landingTop)
    {
        var score = p.Kind switch
        {
            Kind.Normal => 10f,
            Kind.Conveyor => 9f,
            Kind.Spring => SpringIsSafe(field, p, landingTop) ? 7f : -400f,
            Kind.Crush => 5f,
            Kind.Fall => 4f,
            Kind.Trap => field.Hp > p.Damage ? -60f : -450f,
            _ => 0f,
        };

        if (landingTop < LowLanding)
        {
            score -= (LowLanding - landingTop) * 12;
        }

        if (landingTop > MustLeaveHeight - 0.5f)
        {
            score -= (landingTop - (MustLeaveHeight - 0.5f)) * 8;
        }

        return score;
    }

    private static bool SpringIsSafe(in Field field, in Candidate p, float landingTop)
    {
        // Thrown up at the spring's force plus the platform's own rise; the apex must stay clear of the thunder.
        var v = p.Force + p.Speed;
        var apex = landingTop + (field.HalfHero.Y * 2) + (v * v / (-2 * field.Gravity));
        return apex < field.ThunderBottom - ThunderMargin;
    }

    private static float Wrap(in Field field, float x)
    {
        if (x > field.Right + 0.1f)
        {
            return field.Left;
        }

        return x < field.Left - 0.1f ? field.Right : x;
    }

    private int StandingOn(Vector2 at, Vector2 halfHero)
    {
        var feet = at.Y - halfHero.Y;
        var best = -1;
        var bestGap = 0.08f;
        for (var i = 0; i < _platforms.Count; i++)
        {
            var p = _platforms[i];
            var gap = MathF.Abs(feet - p.Top);
            if (gap < bestGap && MathF.Abs(at.X - p.X) <= p.HalfWidth + halfHero.X)
            {
                best = i;
                bestGap = gap;
            }
        }

        return best;
    }

    private void Gather(SceneController scene)
    {
        _platforms.Clear();
        _hearts.Clear();
        var speed = scene.isRunning ? scene.platformSpeed : 0;
        var first = scene.firstPlatform;
        if (first is not null && first.GameObject.ActiveSelf)
        {
            var edge = first.collider!;
            var half = MathF.Abs(edge.Points[^1].X - edge.Points[0].X) * 0.5f;
            var position = first.Transform.Position;
            _platforms.Add(new Candidate(first, Kind.Normal, position.X, position.Y, half, first.IsRising ? 0.5f : 0, speed, 0, 0));
        }

        var live = scene.LiveObjects;
        for (var i = 0; i < live.Count; i++)
        {
            var obj = live[i];
            var position = obj.Transform.Position;
            if (obj.GetComponent<BasePlatform>() is not { } platform)
            {
                if (obj.GetComponent<HeartItem>() is not null)
                {
                    _hearts.Add(new Vector2(position.X, position.Y));
                }

                continue;
            }

            if (platform is FallPlatform { IsRising: false })
            {
                continue;
            }

            var box = obj.GetComponent<BoxCollider>()!;
            var kind = platform switch
            {
                TrapPlatform => Kind.Trap,
                SpringPlatform => Kind.Spring,
                CrushPlatform => Kind.Crush,
                FallPlatform => Kind.Fall,
                ConveyorPlatform => Kind.Conveyor,
                _ => Kind.Normal,
            };
            _platforms.Add(new Candidate(
                obj,
                kind,
                position.X,
                position.Y + box.Offset.Y + (box.Size.Y * 0.5f),
                box.Size.X * 0.5f,
                speed,
                speed,
                (platform as SpringPlatform)?.force ?? 0,
                (platform as TrapPlatform)?.damageValue ?? 0));
        }
    }

    private static Vector2 HalfExtents(Collider collider) => collider switch
    {
        CircleCollider circle => new Vector2(circle.Radius),
        BoxCollider box => box.Size * 0.5f,
        _ => new Vector2(0.2f),
    };

    private static float ZoneTop(Component? zone)
    {
        if (zone?.GetComponent<BoxCollider>() is not { } box)
        {
            return -6;
        }

        return zone.Transform.Position.Y + (box.Size.Y * 0.5f);
    }

    private static float ZoneBottom(Component? zone)
    {
        if (zone?.GetComponent<BoxCollider>() is not { } box)
        {
            return float.PositiveInfinity;
        }

        return zone.Transform.Position.Y - (box.Size.Y * 0.5f);
    }

    private enum Kind
    {
        Normal,
        Conveyor,
        Crush,
        Fall,
        Spring,
        Trap,
    }

    /// <summary>A platform as the forecast sees it: where its top is now and how fast it rises.</summary>
    private readonly record struct Candidate(object Source, Kind Kind, float X, float Top, float HalfWidth, float Speed, float FieldSpeed, float Force, int Damage);

    /// <summary>What the forecast needs to know of the field and the hero this frame.</summary>
    private readonly record struct Field(float Left, float Right, float DeadZoneTop, float ThunderBottom, Vector2 HalfHero, float Gravity, bool HeartWanted, int Hp);
}
