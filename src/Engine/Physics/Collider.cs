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

    private static long _created;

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

    // The fixture of the last detach, with the body it was on: a pooled object enabled again on the
    // same body at the same scale gets it back, where a new shape and fixture would cost about a
    // kilobyte on every reuse. Any change of the geometry drops it.
    [NonSerialized]
    private Fixture? _spare;

    [NonSerialized]
    private BodyLink? _spareLink;

    [NonSerialized]
    private int _filterLayer = -1;

    [NonSerialized]
    private Vector2 _builtScale;

    private protected Collider()
    {
        CreationOrder = ++_created;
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

    /// <summary>Colliders made earlier come first when contacts that began in one step are reported.</summary>
    [field: NonSerialized]
    internal long CreationOrder { get; }

    /// <summary>Whether child <paramref name="childIndex"/> of the collider's shape touches the circle.</summary>
    internal bool Touches(int childIndex, Vector2 center, float radius)
    {
        if (_fixture is null)
        {
            return false;
        }

        _fixture.Body.GetTransform(out var own);
        return CircleOverlap.Touches(_fixture.Shape, childIndex, own, center, radius);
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
            DropSpare();
            return;
        }

        // A new fixture gets exact bounds but ends its contacts. One that touches something is
        // changed in place instead, so the touch goes on without a second collision begin; the
        // broad phase then keeps its old bounds while they still hold the new shape, which costs
        // a few pair tests, never a missed contact.
        var scale = CurrentScale();
        if (IsTouching() && UpdateShape(_fixture.Shape, scale))
        {
            _builtScale = scale;
            var body = _link.Body;
            var position = body.Position;
            body.SetTransform(ref position, body.Rotation);
            body.ResetMassData();
            _link.RigidBody?.ApplyMassAndGravity();
            return;
        }

        Detach();
        DropSpare();
        Attach();
    }

    private bool IsTouching()
    {
        for (var edge = _link!.Body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (contact.IsTouching && (ReferenceEquals(contact.FixtureA, _fixture) || ReferenceEquals(contact.FixtureB, _fixture)))
            {
                return true;
            }
        }

        return false;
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
        var scale = CurrentScale();
        if (_spare is not null && ReferenceEquals(_spareLink, link) && scale == _builtScale)
        {
            _fixture = _spare;
            link.Body.Add(_fixture);
        }
        else
        {
            _builtScale = scale;
            _fixture = link.Body.CreateFixture(CreateShape(scale, ShapeDensity));
            _fixture.Tag = this;
        }

        DropSpare();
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
        _link.World.ForgetTouches(this);
        _link.Colliders.Remove(this);
        _link.RigidBody?.ApplyMassAndGravity();
        if (ReferenceEquals(_link, _ownLink))
        {
            _ownLink.Body.Enabled = false;
        }

        _spare = _fixture;
        _spareLink = _link;
        _fixture = null;
        _link = null;
    }

    private void DropSpare()
    {
        _spare = null;
        _spareLink = null;
    }

    private Vector2 CurrentScale()
    {
        var scale = Transform.LossyScale;
        return new Vector2(scale.X, scale.Y);
    }
}
