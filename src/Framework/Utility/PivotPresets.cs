namespace TamselFramework.Runtime.EngineExtend;

/// <summary>The nine usual pivots of a UI rectangle; no member is 0.</summary>
public enum PivotPresets
{
    TopLeft = 1,
    TopCenter = 2,
    TopRight = 3,
    MiddleLeft = 4,
    MiddleCenter = 5,
    MiddleRight = 6,
    BottomLeft = 7,
    BottomCenter = 8,
    BottomRight = 9,
}
