using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Engine.Physics;

/// <summary>
/// Base of every collider: a shape on its object's rigid body, or, when the object has none, on a
/// static body of its own that follows the transform. A trigger reports entering colliders through
/// <c>OnTriggerEnter</c> instead of colliding with them. A disabled collider, or one on an inactive
/// object, is out of the simulation and the queries. Sizes scale with the transform.
/// </summary>
public abstract class Collider : Component
{
    private const float ShapeDensity = 1f;

    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;

    [NonSerialized]
    private BodyLink? _link;

    [NonSerialized]
    private BodyLink? _ownLink;

    [NonSerialized]
    private Fixture? _fixture;

    [NonSerialized]
    private int _filterLayer = -1;

    [NonSerialized]
    private Vector2 _builtScale;

    private protected Collider()
    {
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (_fixture is not null)
            {
                _fixture.IsSensor = value;
            }
        }
    }

    /// <summary>Where the shape sits in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            RefreshShape();
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            if (_fixture is not null)
            {
                _fixture.Friction = value;
            }
        }
    }

    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = value;
            if (_fixture is not null)
            {
                _fixture.Restitution = value;
            }
        }
    }

    /// <summary>The rigid body the collider is part of; null when it stands alone as a static collider.</summary>
    public RigidBody? AttachedRigidBody => _link?.RigidBody;

    [field: NonSerialized]
    internal SurfaceEffector? Effector { get; set; }

    internal Fixture? Fixture => _fixture;

    /// <summary>Whether the collider's shape overlaps a shape placed at <paramref name="transform"/>.</summary>
    internal bool Overlaps(Shape shape, ref nkast.Aether.Physics2D.Common.Transform transform)
    {
        if (_fixture is null)
        {
            return false;
        }

        _fixture.Body.GetTransform(out var own);
        var children = _fixture.Shape.ChildCount;
        for (var i = 0; i < children; i++)
        {
            if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(_fixture.Shape, i, shape, 0, ref own, ref transform))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Builds the shape for the transform's scale, in the object's local space.</summary>
    private protected abstract Shape CreateShape(Vector2 scale, float density);

    /// <summary>Changes <paramref name="shape"/> in place to the current values; false when it needs rebuilding.</summary>
    private protected abstract bool UpdateShape(Shape shape, Vector2 scale);

    /// <summary>Call after a geometry value changed.</summary>
    private protected void RefreshShape()
    {
        if (_fixture is null || _link is null)
        {
            return;
        }

        var scale = CurrentScale();
        _builtScale = scale;
        if (UpdateShape(_fixture.Shape, scale))
        {
            // Moving the body to where it is refreshes the shape's bounds in the broad phase; contacts stay.
            var body = _link.Body;
            var position = body.Position;
            body.SetTransform(ref position, body.Rotation);
            body.ResetMassData();
            _link.RigidBody?.ApplyMassAndGravity();
            return;
        }

        Detach();
        Attach();
    }

    protected sealed override void OnEnable() => Attach();

    protected sealed override void OnDisable() => Detach();

    protected sealed override void OnDestroy()
    {
        _ownLink?.Destroy();
        _ownLink = null;
    }

    /// <summary>Moves the collider onto the body it now belongs to (a rigid body came or went).</summary>
    internal void Reattach()
    {
        if (_fixture is null)
        {
            return;
        }

        Detach();
        Attach();
    }

    /// <summary>Follows a change of the object's layer.</summary>
    internal void SyncFilter()
    {
        if (_fixture is not null && GameObject.Layer != _filterLayer)
        {
            RefreshFilter();
        }
    }

    internal void RefreshFilter()
    {
        if (_fixture is null)
        {
            return;
        }

        _filterLayer = GameObject.Layer;
        _fixture.CollisionCategories = (Category)(1 << _filterLayer);
        _fixture.CollidesWith = (Category)PhysicsWorld.Instance.LayerMaskOf(_filterLayer);
    }

    /// <summary>Follows a change of the transform's scale.</summary>
    internal void SyncScale()
    {
        if (_fixture is not null && CurrentScale() != _builtScale)
        {
            RefreshShape();
        }
    }

    private void Attach()
    {
        if (_fixture is not null)
        {
            return;
        }

        var rigidBody = GameObject.GetComponent<RigidBody>();
        BodyLink link;
        if (rigidBody is { IsGoingAway: false })
        {
            link = rigidBody.Link;
            if (_ownLink is not null)
            {
                _ownLink.Destroy();
                _ownLink = null;
            }
        }
        else
        {
            link = _ownLink ??= new BodyLink(PhysicsWorld.Instance, Transform, null, BodyType.Static);
            link.Teleport();
            link.Body.Enabled = true;
        }

        _link = link;
        _builtScale = CurrentScale();
        _fixture = link.Body.CreateFixture(CreateShape(_builtScale, ShapeDensity));
        _fixture.Tag = this;
        _fixture.IsSensor = _isTrigger;
        _fixture.Friction = _friction;
        _fixture.Restitution = _bounciness;
        RefreshFilter();
        link.Colliders.Add(this);
        link.RigidBody?.ApplyMassAndGravity();
        var effector = GameObject.GetComponent<SurfaceEffector>();
        Effector = effector is { IsActiveAndEnabled: true } ? effector : null;
    }

    private void Detach()
    {
        if (_fixture is null || _link is null)
        {
            return;
        }

        _link.Body.Remove(_fixture);
        _link.Colliders.Remove(this);
        _link.RigidBody?.ApplyMassAndGravity();
        if (ReferenceEquals(_link, _ownLink))
        {
            _ownLink.Body.Enabled = false;
        }

        _fixture = null;
        _link = null;
    }

    private Vector2 CurrentScale()
    {
        var scale = Transform.LossyScale;
        return new Vector2(scale.X, scale.Y);
    }
}
