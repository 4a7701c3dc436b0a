namespace Stormdrop.Engine.Physics;

/// <summary>How a rigid body takes part in the simulation.</summary>
public enum RigidBodyType
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or its transform; pushes dynamic bodies, is not pushed back.</summary>
    Kinematic,

    /// <summary>Does not move in the simulation; its transform may still place it.</summary>
    Static,
}
