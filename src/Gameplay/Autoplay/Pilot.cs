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
/// and the drop into the dead zone, and taking hearts when hurt. Its forecast allows for a belt's
/// drift, for springs, falling and crumbling platforms, for glancing off corners and sides, for
/// platforms overhead that wall a way off, and for the wrap at the borders.
/// </summary>
public sealed class Pilot : Component
{
    // The forecast: falls are followed this far ahead in steps of this length.
    private const float Horizon = 3f;
    private const float ForecastStep = 0.02f;

    private const float RunSpeed = 2f;

    // On a belt the hero settles where the motor's pull toward the run speed and the belt's pull
    // toward its own speed balance: (run + k × belt) / (1 + k), with k this many times the belt's
    // force scale (fitted to runs on the field's belts: with a belt of 10 at 0.03, 2.7 and 1).
    private const float BeltPullPerForceScale = 3f;

    // Pacing turns back this far from the middle of the hero's room, so it never runs off by accident.
    private const float PaceReach = 0.12f;

    // A turn takes the hero this much further (more with a belt behind it); pacing keeps it from any end.
    private const float PaceSlack = 0.25f;

    // A platform that would carry the hero this high by the time it has run to its far end is left at
    // once, whatever waits below: it carries the hero toward the thunder.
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

    // A platform whose underside comes this close over the hero's head walls its way off; the score
    // of a way off that is walled.
    private const float HeadRoom = 0.03f;
    private const float Walled = -1000f;

    // A hero that glances off a platform rolls off a corner at this speed or more, keeps this share of
    // its speed back off a side, and is lifted at this share of the platform's rise. Where it goes
    // from there is uncertain: a glance that lands scores this much less than the landing, and one
    // that ends worse than hopeless scores as a glance, still better than a certain death.
    private const float GlanceDrift = 0.5f;
    private const float SideBounce = 0.1f;
    private const float SideLift = 0.7f;
    private const float GlancePenalty = 15f;
    private const float Hopeless = -200f;
    private const float Glance = -250f;

    // A landing is also judged by the best way off it again: this share of that way's score, or, with
    // none, up to this much off, less for landings low enough that new platforms may yet come under them.
    private const float WayOnWeight = 0.3f;
    private const float NoWayOn = 40f;
    private const float NoWayOnFrom = -2f;

    // A fall that lands on springs or falling platforms, or glances off platforms, is followed through
    // this many of them.
    private const int MaxBounces = 3;

    // Each such carry makes the rest of the fall less certain; this much is taken off its score.
    private const float CarriedPenalty = 1.5f;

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

    // The crumbling platform the hero last stood on and for how long: its crumble started at the first touch.
    [NonSerialized]
    private object? _crumbling;

    [NonSerialized]
    private int _crumblingNumber;

    [NonSerialized]
    private float _crumblingFor;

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
        var conditions = new Conditions(scene.borders[2].Position.X, scene.borders[3].Position.X, ZoneTop(deadZone), ZoneBottom(thunderZone), halfHero, gravity, body.Mass, scene.isRunning ? scene.platformSpeed : 0, hero.hp < hero.maxHP, hero.hp);

        var standing = hero.characterController!.Grounded ? StandingOn(at, halfHero) : -1;
        var currentDir = _hold ? -1 : 1;
        if (standing < 0)
        {
            return _hold;
        }

        var ground = _platforms[standing];
        if (ground.Kind == Kind.Crush)
        {
            // A pooled platform comes back with a new number; its crumble then starts afresh.
            var number = ((GameObject)ground.Source).GetComponent<BasePlatform>()!.levelNumber;
            if (!ReferenceEquals(_crumbling, ground.Source) || number != _crumblingNumber)
            {
                _crumbling = ground.Source;
                _crumblingNumber = number;
                _crumblingFor = 0;
            }

            _crumblingFor += Time.DeltaTime;
        }

        var (low, high) = Room(conditions, ground, at);
        var (spanLow, spanHigh) = Span(conditions, ground);
        var right = high < spanHigh ? Walled : Forecast(conditions, ground, at, +1);
        var left = low > spanLow ? Walled : Forecast(conditions, ground, at, -1);
        var best = right >= left ? 1 : -1;
        var bestRating = MathF.Max(right, left);

        // Once the hero runs for an end it keeps going: turning back and forth between two poor sides
        // is how a hero gets carried into the thunder.
        if (ReferenceEquals(_leaving, ground.Source))
        {
            // Unless a platform just above walls that way off; then the other end it is.
            if ((_leaveDir > 0 ? right : left) <= Walled)
            {
                _leaveDir = -_leaveDir;
            }

            return _leaveDir < 0;
        }

        // The height is judged where the hero will be once it has run to the far end of the platform. A
        // trap hurts on the touch only, so the hero may stay on one until a good way off turns up.
        var farRun = MathF.Max(high - at.X, at.X - low) / MathF.Min(RunSpeedOn(ground, 1), RunSpeedOn(ground, -1));
        var mustLeave = ground.Top + (ground.Speed * farRun) > MustLeaveHeight || ground.Kind is Kind.Crush or Kind.Fall or Kind.Spring;
        var leaveForGood = (ground.Top > LeaveForGoodHeight && bestRating >= GoodLanding)
            || (ground.Top > LeaveForAnyHeight && bestRating >= AnyLanding);
        if (mustLeave || leaveForGood)
        {
            _leaving = ground.Source;
            _leaveDir = best;
            return best < 0;
        }

        // Pace: keep the direction until the hero nears an end of its room, then turn back toward the middle.
        var reach = MathF.Max(0, MathF.Min(PaceReach, ((high - low) * 0.5f) - PaceSlack));
        var offset = at.X - ((low + high) * 0.5f);
        if (offset > reach && currentDir > 0)
        {
            return true;
        }

        if (offset < -reach && currentDir < 0)
        {
            return false;
        }

        return _hold;
    }

    /// <summary>How good it is to run off the platform in direction <paramref name="dir"/> now.</summary>
    private float Forecast(in Conditions conditions, in Candidate ground, Vector2 at, int dir) => RunOff(conditions, ground, at.X, 0, dir, lookAhead: true, ground.Life - CrumbleTime(ground));

    /// <summary>
    /// How good it is to run off <paramref name="ground"/> in direction <paramref name="dir"/> from
    /// <paramref name="x"/>, starting <paramref name="start"/> seconds from now.
    /// </summary>
    private float RunOff(in Conditions conditions, in Candidate ground, float x, float start, int dir, bool lookAhead, float gone = float.PositiveInfinity)
    {
        // The run to the end of the platform (or to the border, where the hero wraps), riding it up as it rises.
        var speed = RunSpeedOn(ground, dir);
        var (low, high) = Span(conditions, ground);
        var edge = dir > 0 ? high + (conditions.HalfHero.X * 0.3f) : low - (conditions.HalfHero.X * 0.3f);
        var leaveAt = start + (MathF.Max(0, (edge - x) * dir) / speed);
        if (leaveAt > gone)
        {
            // A crumbling platform goes before the hero gets to its end: the fall starts where it stands then.
            edge = x + (dir * speed * (gone - start));
            leaveAt = gone;
        }

        var feet = ground.Top + (ground.Speed * leaveAt);
        if (feet + (conditions.HalfHero.Y * 2) > conditions.ThunderBottom)
        {
            return -500;
        }

        return Fall(conditions, new Flight(Wrap(conditions, edge), feet, dir * speed, ground.Speed, leaveAt), ground.Source, 0, lookAhead);
    }

    /// <summary>
    /// How good the platform the hero lands on is as a place to leave again: a landing with no way
    /// off but into a zone is a trap of its own, the more so the higher it is, as the field below
    /// has less time to bring a new one.
    /// </summary>
    private float WayOn(in Conditions conditions, in Candidate p, float x, float at)
    {
        var best = MathF.Max(RunOff(conditions, p, x, at, +1, lookAhead: false, at + p.Life), RunOff(conditions, p, x, at, -1, lookAhead: false, at + p.Life));
        if (best >= 0)
        {
            return best * WayOnWeight;
        }

        var top = p.Top + (p.Speed * at);
        return -NoWayOn * Math.Clamp((top - NoWayOnFrom) / (MustLeaveHeight - NoWayOnFrom), 0.2f, 1f);
    }

    /// <summary>
    /// Follows a fall from <paramref name="flight"/> until it ends on a platform, in a zone or at the
    /// horizon, and scores where it ends. A spring throws the hero up again and a falling platform
    /// drops away under it, so both carry the fall on rather than end it.
    /// </summary>
    private float Fall(in Conditions conditions, Flight flight, object? leaving, int bounces, bool lookAhead)
    {
        var (x, feet, vx, vy, t) = flight;
        var heartBonus = 0f;
        for (var end = t + Horizon; t < end; t += ForecastStep)
        {
            var nextVy = vy + (conditions.Gravity * ForecastStep);
            var nextFeet = feet + ((vy + nextVy) * 0.5f * ForecastStep);
            var nextX = Wrap(conditions, x + (vx * ForecastStep));
            var next = t + ForecastStep;

            if (conditions.HeartWanted)
            {
                foreach (var heart in _hearts)
                {
                    var heartNow = heart with { Y = heart.Y + (conditions.Speed * next) };
                    if (Vector2.Distance(heartNow, new Vector2(nextX, nextFeet + conditions.HalfHero.Y)) < HeartReach)
                    {
                        heartBonus = HeartBonus;
                    }
                }
            }

            if (nextFeet + (conditions.HalfHero.Y * 2) > conditions.ThunderBottom)
            {
                return -500 + heartBonus;
            }

            for (var i = 0; i < _platforms.Count; i++)
            {
                var p = _platforms[i];
                if (ReferenceEquals(p.Source, leaving))
                {
                    continue;
                }

                var before = p.Top + (p.Speed * t);
                var after = p.Top + (p.Speed * next);
                var over = MathF.Abs(nextX - p.X) <= p.HalfWidth - LandingMargin;
                if (nextVy <= 0 && over && feet >= before && nextFeet <= after)
                {
                    if (p.Kind is Kind.Spring or Kind.Fall && bounces < MaxBounces)
                    {
                        var up = p.Kind == Kind.Spring ? (p.Force / conditions.HeroMass) + p.Speed : p.Speed;
                        var carried = Fall(conditions, new Flight(nextX, after, vx, up, next), p.Source, bounces + 1, lookAhead);
                        return carried - CarriedPenalty + heartBonus;
                    }

                    var wayOn = lookAhead && p.Kind is not (Kind.Spring or Kind.Fall) ? WayOn(conditions, p, nextX, next) : 0;
                    return RateLanding(conditions, p, after) + wayOn + heartBonus;
                }

                // Any other touch is the hero's round body meeting a corner, a side or the underside: it
                // glances off, roughly as the physics would send it, and the fall goes on from there.
                if (Touches(conditions, p, after, nextX, nextFeet))
                {
                    if (bounces >= MaxBounces)
                    {
                        return Glance + heartBonus;
                    }

                    var centre = nextFeet + conditions.HalfHero.Y;
                    var off = centre >= after ? new Vector2(MathF.Sign(nextX - p.X) * MathF.Max(MathF.Abs(vx), GlanceDrift), MathF.Min(nextVy, p.Speed))
                        : centre <= after - p.Thickness ? new Vector2(vx, MathF.Min(nextVy, p.Speed))
                        : new Vector2(-SideBounce * vx, MathF.Min(nextVy, p.Speed * SideLift));
                    var glanced = Fall(conditions, new Flight(x, feet, off.X, off.Y, t), p.Source, bounces + 1, lookAhead);
                    return (glanced < Hopeless ? Glance : glanced - GlancePenalty) + heartBonus;
                }
            }

            if (nextFeet < conditions.DeadZoneTop)
            {
                return -500 + t + heartBonus;
            }

            feet = nextFeet;
            vy = nextVy;
            x = nextX;
        }

        return -300 + heartBonus;
    }

    /// <summary>
    /// Where the hero's centre can go on <paramref name="ground"/>: its span, cut short where another
    /// platform hangs lower than the hero's head. Everything rises together, so such a wall stays put
    /// and a hero that runs into it is carried up pinned under it.
    /// </summary>
    private (float Low, float High) Room(in Conditions conditions, in Candidate ground, Vector2 at)
    {
        var (low, high) = Span(conditions, ground);
        var feet = at.Y - conditions.HalfHero.Y;
        for (var i = 0; i < _platforms.Count; i++)
        {
            var p = _platforms[i];
            if (ReferenceEquals(p.Source, ground.Source) || p.Top <= feet + HeadRoom || p.Top - p.Thickness >= feet + (conditions.HalfHero.Y * 2) + HeadRoom)
            {
                continue;
            }

            if (p.X > at.X)
            {
                high = MathF.Min(high, p.X - p.HalfWidth - conditions.HalfHero.X);
            }
            else
            {
                low = MathF.Max(low, p.X + p.HalfWidth + conditions.HalfHero.X);
            }
        }

        return (low, high);
    }

    private static bool Touches(in Conditions conditions, in Candidate p, float top, float x, float feet)
    {
        var radius = conditions.HalfHero.X;
        var centre = new Vector2(x, feet + conditions.HalfHero.Y);
        var closest = new Vector2(Math.Clamp(centre.X, p.X - p.HalfWidth, p.X + p.HalfWidth), Math.Clamp(centre.Y, top - p.Thickness, top));
        return Vector2.DistanceSquared(centre, closest) < radius * radius;
    }

    /// <summary>The part of a platform inside the field: past the border the hero wraps to the other side.</summary>
    private static (float Low, float High) Span(in Conditions conditions, in Candidate p) =>
        (MathF.Max(p.X - p.HalfWidth, conditions.Left - 0.1f), MathF.Min(p.X + p.HalfWidth, conditions.Right + 0.1f));

    private float CrumbleTime(in Candidate ground) => ReferenceEquals(_crumbling, ground.Source) ? _crumblingFor : 0;

    /// <summary>The hero's steady run speed on <paramref name="ground"/> in direction <paramref name="dir"/>.</summary>
    private static float RunSpeedOn(in Candidate ground, int dir)
    {
        var pull = BeltPullPerForceScale * ground.BeltForceScale;
        return (RunSpeed + (pull * ground.Belt * dir)) / (1 + pull);
    }

    /// <summary>How good a landing on <paramref name="p"/> at <paramref name="landingTop"/> is: by the platform's kind, less the lower or the nearer the top it is.</summary>
    private static float RateLanding(in Conditions conditions, in Candidate p, float landingTop)
    {
        var rating = p.Kind switch
        {
            Kind.Normal => 10f,
            Kind.Conveyor => 9f,
            Kind.Spring => SpringIsSafe(conditions, p, landingTop) ? 7f : -400f,
            Kind.Crush => 5f,
            Kind.Fall => 4f,
            Kind.Trap => conditions.Hp > p.Damage ? -60f : -450f,
            _ => 0f,
        };

        if (landingTop < LowLanding)
        {
            rating -= (LowLanding - landingTop) * 12;
        }

        if (landingTop > MustLeaveHeight - 0.5f)
        {
            rating -= (landingTop - (MustLeaveHeight - 0.5f)) * 8;
        }

        return rating;
    }

    private static bool SpringIsSafe(in Conditions conditions, in Candidate p, float landingTop)
    {
        // Thrown up at the spring's force plus the platform's own rise; the apex must stay clear of the thunder.
        var v = (p.Force / conditions.HeroMass) + p.Speed;
        var apex = landingTop + (conditions.HalfHero.Y * 2) + (v * v / (-2 * conditions.Gravity));
        return apex < conditions.ThunderBottom - ThunderMargin;
    }

    private static float Wrap(in Conditions conditions, float x)
    {
        if (x > conditions.Right + 0.1f)
        {
            return conditions.Left;
        }

        return x < conditions.Left - 0.1f ? conditions.Right : x;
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
            _platforms.Add(new Candidate(first, Kind.Normal, position.X, position.Y, half, 0, first.IsRising ? 0.5f : 0, 0, 0, 0, 0, float.PositiveInfinity));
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
            var belt = obj.GetComponent<SurfaceEffector>() is { Enabled: true } effector ? effector : null;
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
                box.Size.Y,
                speed,
                (platform as SpringPlatform)?.force ?? 0,
                (platform as TrapPlatform)?.damageValue ?? 0,
                belt?.Speed ?? 0,
                belt?.ForceScale ?? 0,
                (platform as CrushPlatform)?.lifeTime ?? float.PositiveInfinity));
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
    private readonly record struct Candidate(object Source, Kind Kind, float X, float Top, float HalfWidth, float Thickness, float Speed, float Force, int Damage, float Belt, float BeltForceScale, float Life);

    /// <summary>What the forecast needs to know of the field and the hero this frame.</summary>
    private readonly record struct Conditions(float Left, float Right, float DeadZoneTop, float ThunderBottom, Vector2 HalfHero, float Gravity, float HeroMass, float Speed, bool HeartWanted, int Hp);

    /// <summary>The hero in the air: where its feet are, how fast it goes and when.</summary>
    private readonly record struct Flight(float X, float Feet, float Vx, float Vy, float T);
}
