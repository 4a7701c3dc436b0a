using System.Numerics;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Gameplay.Platforms;

/// <summary>A platform that, once stepped on, kicks up a little and falls out of the field.</summary>
public sealed class FallPlatform : NormalPlatform
{
    /// <summary>The upward impulse it gets when it starts to fall.</summary>
    public float holdForce = 12;

    /// <summary>Whether the platform still rises (it has not fallen since its last spawn).</summary>
    internal bool IsRising => rising;

    public override void Init()
    {
        rising = true;
        body!.BodyType = RigidBodyType.Kinematic;
        // Our kinematic bodies keep the velocity they have, so a recycled platform that fell must be stopped.
        body.Velocity = Vector2.Zero;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (collision.GameObject.CompareTag(PlayerTag) && rising)
        {
            rising = false;
            body!.BodyType = RigidBodyType.Dynamic;
            body.AddForce(Vector2.UnitY * holdForce, ForceMode.Impulse);
        }
    }
}
