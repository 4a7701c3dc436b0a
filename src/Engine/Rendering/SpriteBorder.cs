namespace Stormdrop.Engine.Rendering;

/// <summary>The nine-slice margins of a sprite in pixels: the edges keep their size, the middle stretches.</summary>
public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public bool IsEmpty => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
