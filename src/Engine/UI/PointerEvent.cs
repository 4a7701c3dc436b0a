using System.Numerics;

namespace Stormdrop.Engine.UI;

/// <summary>A pointer event for a UI control: positions in the control's canvas units.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);
