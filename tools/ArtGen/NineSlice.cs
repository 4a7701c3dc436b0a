namespace Stormdrop.Tools.ArtGen;

/// <summary>A nine-slice border in pixels, as the descriptor orders it.</summary>
public readonly record struct NineSlice(int Left, int Bottom, int Right, int Top)
{
    public static NineSlice All(int size) => new(size, size, size, size);
}
