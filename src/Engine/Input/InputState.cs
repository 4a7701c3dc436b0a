using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>What the player is doing at the start of a frame, as a host reads it.</summary>
public readonly record struct InputState(bool AnyKeyHeld, bool AnyMouseButtonHeld, bool AnyTouchHeld, Vector2 PointerPosition, bool PointerDown)
{
    public static readonly InputState None = default;
}
