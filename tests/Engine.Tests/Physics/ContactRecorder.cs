/*
 * Test component whose hooks append to two lists as the engine calls them, so a test can step the
 * host first and check counts and contents afterwards.
 */
using System.Numerics;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Engine.Tests.Physics;

/// <summary>Records the contact hooks its object receives, copying what the reused collision record holds.</summary>
internal sealed class ContactRecorder : Component
{
    public List<Collider> TriggerEntered { get; } = [];

    public List<CollisionCopy> Collisions { get; } = [];

    protected override void OnTriggerEnter(Collider other) => TriggerEntered.Add(other);

    /// <summary>
    /// ToArray gives the copy its own contacts, and the step count is read while the hook runs.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) =>
        Collisions.Add(new CollisionCopy(collision.Collider, collision.GameObject, collision.RigidBody, collision.Contacts.ToArray(), collision.RelativeVelocity, Time.FixedStepCount));

    public sealed record CollisionCopy(Collider Collider, GameObject GameObject, RigidBody? RigidBody, ContactPoint[] Contacts, Vector2 RelativeVelocity, int Step);
}
