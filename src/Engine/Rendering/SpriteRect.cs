namespace Stormdrop.Engine.Rendering;

/// <summary>A rectangle of texture pixels, from the texture's top-left corner.</summary>
public readonly record struct SpriteRect(int X, int Y, int Width, int Height);
