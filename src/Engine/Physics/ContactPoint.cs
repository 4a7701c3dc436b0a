using System.Numerics;

namespace Stormdrop.Engine.Physics;

/// <summary>Where two colliders touch, in world space; the normal points from the other collider toward this one.</summary>
public readonly record struct ContactPoint(Vector2 Point, Vector2 Normal);
