using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

/// <summary>One frame of a sheet: its size, how to draw it, and what the descriptor says about it.</summary>
public sealed record SheetFrame(string Name, int Width, int Height, Action<SKCanvas> Draw, SKPoint? Pivot, NineSlice? Border, FrameEdges Reaches)
{
    /// <summary>Where the packer put the frame in the sheet.</summary>
    public SKPointI Position { get; set; }
}
