namespace TamselFramework.Runtime.EngineExtend;

/// <summary>Where a UI rectangle is anchored horizontally in its parent.</summary>
public enum AnchorHorizontal
{
    Left = 0,
    Center = 1,
    Right = 2,
    Stretch = 3,
}
