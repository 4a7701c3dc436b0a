namespace Stormdrop.Engine.UI;

/// <summary>One axis of a UI rectangle.</summary>
public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}
