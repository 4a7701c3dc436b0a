namespace TamselFramework.Runtime.EngineExtend;

/// <summary>The nine usual pivots of a UI rectangle; no member is 0.</summary>
#pragma warning disable CA1008 // The values are a fixed numbering that starts at 1.
public enum PivotPresets
#pragma warning restore CA1008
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
