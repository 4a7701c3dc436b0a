using System.Numerics;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Animation;

/// <summary>
/// Emits sprite particles from its object's position (spread over <see cref="EmitterSize"/>), at a
/// rate per second, each moving in world space at the start speed along <see cref="Direction"/>
/// turned by up to ±<see cref="Spread"/> degrees, changing colour over its lifetime. Particles live
/// in a fixed pool of <see cref="MaxParticles"/>; the world renderer draws <see cref="Particles"/>,
/// at sorting order 0.
/// Stopping ends emission; the live particles play out.
/// </summary>
public sealed class ParticleSystem : Component, IWorldDrawable
{
    private static readonly List<ParticleSystem> Running = [];
    private static readonly ParticleRunner Runner = new();

    private int _maxParticles = 1000;

    [NonSerialized]
    private Particle[] _particles = [];

    [NonSerialized]
    private int _count;

    [NonSerialized]
    private float _emitDebt;

    [NonSerialized]
    private bool _isPlaying;

    public Sprite? Sprite { get; set; }

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Units per second.</summary>
    public float StartSpeed { get; set; } = 1f;

    /// <summary>The direction particles start in, in world space; it need not be of unit length.</summary>
    public Vector2 Direction { get; set; } = Vector2.UnitY;

    /// <summary>Each particle's direction turns by a random angle within ± this many degrees.</summary>
    public float Spread { get; set; }

    /// <summary>World units.</summary>
    public float StartSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour a particle has reached at the end of its life, from <see cref="StartColor"/>.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The area around the object's position, width by height, where particles appear.</summary>
    public Vector2 EmitterSize { get; set; }

    public bool PlayOnAwake { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxParticles = value;
            _count = Math.Min(_count, value);
        }
    }

    public bool IsPlaying => _isPlaying;

    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        _isPlaying = true;
        Track();
    }

    public void Stop() => _isPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    protected override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        _isPlaying = false;
        _count = 0;
        _emitDebt = 0;
        Running.Remove(this);
    }

    int IWorldDrawable.SortingOrder => 0;

    bool IWorldDrawable.IsDrawn => Enabled && !IsDestroyed && _count > 0;

    /// <summary>Each particle as the sprite (or a square without one), <see cref="Particle.Size"/> units high.</summary>
    void IWorldDrawable.Draw(WorldDrawContext context)
    {
        var sprite = Sprite;
        foreach (ref readonly var particle in Particles)
        {
            if (particle.Color.A <= 0f || particle.Size <= 0f)
            {
                continue;
            }

            if (sprite is null)
            {
                context.FillSquare(particle.Position, particle.Size, particle.Color);
            }
            else
            {
                var scale = particle.Size / sprite.Size.Y;
                context.DrawSprite(sprite, particle.Position, new Vector2(scale, scale), 0f, particle.Color, false, false);
            }
        }
    }

    internal void Advance(float deltaTime)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var particle = ref _particles[i];
            particle.Age += deltaTime;
            if (particle.Age >= particle.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            particle.Position += particle.Velocity * deltaTime;
            particle.Color = Color.LerpUnclamped(StartColor, EndColor, particle.Age / particle.Lifetime);
        }

        if (!_isPlaying)
        {
            _emitDebt = 0;
            return;
        }

        _emitDebt += deltaTime * EmissionRate;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit(_emitDebt / EmissionRate);
        }
    }

    private void Emit(float alreadyAged)
    {
        if (_count >= _maxParticles || Lifetime <= 0)
        {
            return;
        }

        if (_particles.Length < _maxParticles)
        {
            Array.Resize(ref _particles, _maxParticles);
        }

        var origin = Transform.Position;
        // The effects stream: how many particles a frame emits must not shift the gameplay draws.
        var random = GameRandom.Effects;
        var offset = new Vector2(random.Range(-0.5f, 0.5f) * EmitterSize.X, random.Range(-0.5f, 0.5f) * EmitterSize.Y);
        var angle = random.Range(-Spread, Spread) * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(angle);
        var direction = Direction == Vector2.Zero ? Vector2.UnitY : Vector2.Normalize(Direction);
        var turned = new Vector2((direction.X * cos) - (direction.Y * sin), (direction.X * sin) + (direction.Y * cos));
        var velocity = turned * StartSpeed;
        _particles[_count++] = new Particle
        {
            Position = new Vector2(origin.X, origin.Y) + offset + (velocity * alreadyAged),
            Velocity = velocity,
            Size = StartSize,
            Color = Color.LerpUnclamped(StartColor, EndColor, alreadyAged / Lifetime),
            Age = alreadyAged,
            Lifetime = Lifetime,
        };
    }

    private void Track()
    {
        if (!Running.Contains(this))
        {
            Running.Add(this);
        }

        FrameLoop.AddSystem(Runner);
    }

    private sealed class ParticleRunner : IFrameSystem
    {
        public FrameSystemOrder Order => FrameSystemOrder.Particles;

        public void Frame(float deltaTime)
        {
            for (var i = Running.Count - 1; i >= 0; i--)
            {
                var system = Running[i];
                system.Advance(deltaTime);
                if (!system._isPlaying && system._count == 0)
                {
                    Running.RemoveAt(i);
                }
            }
        }
    }
}
