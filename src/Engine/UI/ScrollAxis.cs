namespace Stormdrop.Engine.UI;

/// <summary>The direction a scroll list moves in.</summary>
public enum ScrollAxis
{
    /// <summary>Rows top to bottom.</summary>
    Vertical = 0,

    /// <summary>Rows left to right.</summary>
    Horizontal = 1,
}
