using Stormdrop.Engine;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Pooling;
using Stormdrop.Gameplay.Platforms;

namespace Stormdrop.Gameplay.Pickups;

/// <summary>A pickup: rises with the platforms and goes back to its pool when the hero touches it or it leaves the field.</summary>
#pragma warning disable IDE1006, CA1707 // The pickup base keeps its lower-case name.
public abstract class baseItem : Component
#pragma warning restore IDE1006, CA1707
{
    /// <summary>The pool that owns this object; written once, right after the pool created it.</summary>
    [NonSerialized]
    public ObjectPool<GameObject>? parentPool;

    [NonSerialized]
    protected GameObject? selfObject;

    [NonSerialized]
    protected Transform? selfTransform;

    [NonSerialized]
    protected bool rising = true;

    /// <summary>Does nothing; nothing calls it.</summary>
    public virtual void Init()
    {
    }

    protected override void Awake()
    {
        selfObject = GameObject;
        selfTransform = Transform;
    }

    protected override void FixedUpdate()
    {
        var scene = SceneController.Instance!;
        if (rising && scene.isRunning)
        {
            selfTransform!.Translate(System.Numerics.Vector3.UnitY * Time.DeltaTime * scene.platformSpeed);
        }

        if (selfTransform!.Position.Y > scene.borders[0].Position.Y + 0.5f)
        {
            if (parentPool is null)
            {
                Destroy(selfObject);
            }
            else
            {
                parentPool.Release(selfObject!);
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(BasePlatform.PlayerTag))
        {
            parentPool!.Release(selfObject!);
        }
    }
}
