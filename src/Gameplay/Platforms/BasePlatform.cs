using Stormdrop.Engine;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Pooling;

namespace Stormdrop.Gameplay.Platforms;

/// <summary>
/// A spawned platform: rises with the field while a game runs, returns itself to its pool once it
/// is past the top border, and reports its level number when the hero touches it.
/// </summary>
public abstract class BasePlatform : Component
{
    /// <summary>The tag of the hero's object.</summary>
    internal const string PlayerTag = "Player";

    /// <summary>The number this platform reports; written by the scene controller before <see cref="Init"/>.</summary>
    public int levelNumber;

    /// <summary>The pool that owns this object; written once, right after the pool created it.</summary>
    [NonSerialized]
    public ObjectPool<GameObject>? parentPool;

    [NonSerialized]
    protected RigidBody? body;

    [NonSerialized]
    protected GameObject? selfObject;

    [NonSerialized]
    protected Transform? selfTransform;

    [NonSerialized]
    protected bool rising = true;

    /// <summary>Called every time the scene controller takes the object from its pool, before it is activated.</summary>
    public virtual void Init()
    {
    }

    protected override void Awake()
    {
        body = GetComponent<RigidBody>();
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
            ReleaseSelf();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag(PlayerTag))
        {
            Messages.SyncLevelNumber.Send(levelNumber);
        }
    }

    /// <summary>Goes back to the pool, or away for good when no pool owns it.</summary>
    protected void ReleaseSelf()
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
