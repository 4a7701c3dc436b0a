namespace Stormdrop.Tools.ArtGen;

/// <summary>The sides of a frame its art may run up to: strips that tile, backgrounds that run off the field.</summary>
[Flags]
public enum FrameEdges
{
    None = 0,
    Top = 1,
    Bottom = 2,
    Left = 4,
    Right = 8,
    Sides = Left | Right,
    All = Top | Bottom | Left | Right,
}
