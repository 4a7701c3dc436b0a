namespace TamselFramework.Runtime.EngineExtend;

/// <summary>Where a UI rectangle is anchored vertically in its parent.</summary>
public enum AnchorVertical
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
    Stretch = 3,
}
