/*
 * Static factories that place a new GameObject and attach its collider, with a rigid body for Box
 * and none for Ground, and return it so the caller can add hooks or change its layer.
 */
using System.Numerics;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Engine.Tests.Physics;

/// <summary>Builders for the small scenes the physics tests drop bodies into.</summary>
internal static class PhysicsScene
{
    public static GameObject Ground(string name = "Ground", float y = 0, float halfWidth = 2)
    {
        var ground = new GameObject(name);
        ground.Transform.Position = new Vector3(0, y, 0);
        ground.AddComponent<EdgeCollider>().SetPoints([new Vector2(-halfWidth, 0), new Vector2(halfWidth, 0)]);
        return ground;
    }

    public static GameObject Box(string name, Vector2 position, float size = 0.2f, RigidBodyType type = RigidBodyType.Dynamic)
    {
        var box = new GameObject(name);
        box.Transform.Position = new Vector3(position, 0);
        var body = box.AddComponent<RigidBody>();
        body.BodyType = type;
        // Without rotation a box lands flat and its centre rests at half its size; a test that
        // wants spin clears this.
        body.FreezeRotation = true;
        box.AddComponent<BoxCollider>().Size = new Vector2(size, size);
        return box;
    }
}
