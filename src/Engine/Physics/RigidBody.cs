using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Engine.Physics;

/// <summary>
/// Puts its object into the physics simulation. The colliders on the same object form its shape;
/// the simulation moves a dynamic body and writes its place back to the transform, while moving the
/// transform of a kinematic or static body moves the body (a kinematic body sweeps there, carrying
/// what rests on it).
/// </summary>
public sealed class RigidBody : Component
{
    private RigidBodyType _bodyType = RigidBodyType.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private float _gravityScale = 1f;
    private bool _simulated = true;
    private float _mass = 1f;
    private bool _freezeRotation;

    [NonSerialized]
    private BodyLink? _link;

    public RigidBodyType BodyType
    {
        get => _bodyType;
        set
        {
            _bodyType = value;
            if (_link is not null)
            {
                _link.Body.BodyType = ToAether(value);
                ApplyMassAndGravity();
            }
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => _link is null ? _velocity : _link.Body.LinearVelocity.ToNumerics();
        set
        {
            _velocity = value;
            if (_link is not null)
            {
                _link.Body.LinearVelocity = value.ToAether();
            }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => _link is null ? _angularVelocity : _link.Body.AngularVelocity / PhysicsConversions.DegreesToRadians;
        set
        {
            _angularVelocity = value;
            if (_link is not null)
            {
                _link.Body.AngularVelocity = value * PhysicsConversions.DegreesToRadians;
            }
        }
    }

    /// <summary>How much of the world's gravity acts on the body: 1 all of it, 0 none.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (_link is not null)
            {
                ApplyMassAndGravity();
            }
        }
    }

    /// <summary>Off: the body and its colliders leave the simulation and keep their state until it is on again.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            RefreshEnabled();
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _mass = value;
            if (_link is not null)
            {
                ApplyMassAndGravity();
            }
        }
    }

    /// <summary>Keeps the body from turning.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (_link is not null)
            {
                _link.Body.FixedRotation = value;
            }
        }
    }

    /// <summary>The body's position in the simulation (its transform's after each step).</summary>
    public Vector2 Position => _link?.Body.Position.ToNumerics() ?? new Vector2(Transform.Position.X, Transform.Position.Y);

    internal BodyLink Link => _link ??= CreateLink();

    /// <summary>Set while the component is being destroyed: its colliders look for another body.</summary>
    [field: NonSerialized]
    internal bool IsGoingAway { get; private set; }

    /// <summary>Applies a force over the next step or, as an impulse, changes the momentum at once.</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        var body = Link.Body;
        var value = force.ToAether();
        if (mode == ForceMode.Impulse)
        {
            body.ApplyLinearImpulse(ref value);
        }
        else
        {
            body.ApplyForce(ref value);
        }
    }

    internal void ApplyGravityScale(AetherVector2 gravity)
    {
        if (_gravityScale != 1f && _gravityScale != 0f)
        {
            var force = gravity * (_gravityScale * _link!.Body.Mass);
            _link.Body.ApplyForce(ref force);
        }
    }

    protected override void Awake()
    {
        // Colliders that came onto the object before the body move onto it.
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider collider)
            {
                collider.Reattach();
            }
        }
    }

    protected override void OnEnable() => RefreshEnabled();

    protected override void OnDisable() => RefreshEnabled();

    protected override void OnDestroy()
    {
        if (_link is null)
        {
            return;
        }

        var link = _link;
        _velocity = link.Body.LinearVelocity.ToNumerics();
        _link = null;
        IsGoingAway = true;
        for (var i = link.Colliders.Count - 1; i >= 0; i--)
        {
            link.Colliders[i].Reattach();
        }

        link.Destroy();
    }

    private BodyLink CreateLink()
    {
        var link = new BodyLink(PhysicsWorld.Instance, Transform, this, ToAether(_bodyType));
        _link = link;
        var body = link.Body;
        body.FixedRotation = _freezeRotation;
        body.LinearVelocity = _velocity.ToAether();
        body.AngularVelocity = _angularVelocity * PhysicsConversions.DegreesToRadians;
        ApplyMassAndGravity();
        link.Teleport();
        RefreshEnabled();
        return link;
    }

    private void RefreshEnabled()
    {
        if (_link is null)
        {
            return;
        }

        var enabled = _simulated && IsEnabledInEffect;
        if (enabled && !_link.Body.Enabled)
        {
            _link.Teleport();
        }

        _link.Body.Enabled = enabled;
    }

    internal void ApplyMassAndGravity()
    {
        var body = _link!.Body;
        body.IgnoreGravity = _gravityScale != 1f;
        if (body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
        {
            body.Mass = _mass;
        }
    }

    private static BodyType ToAether(RigidBodyType type) => type switch
    {
        RigidBodyType.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidBodyType.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
