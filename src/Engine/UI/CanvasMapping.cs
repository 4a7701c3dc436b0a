using System.Numerics;
using Raylib_cs;

namespace Stormdrop.Engine.UI;

/// <summary>Maps canvas units (y up) to window pixels (y down): the canvas scaled uniformly to fit and centred in the view.</summary>
internal readonly struct CanvasMapping
{
    private readonly float _originX;
    private readonly float _originY;
    private readonly float _height;

    public CanvasMapping(Rectangle viewport, Vector2 referenceSize)
    {
        Scale = MathF.Min(viewport.Width / referenceSize.X, viewport.Height / referenceSize.Y);
        _originX = viewport.X + ((viewport.Width - (referenceSize.X * Scale)) / 2f);
        _originY = viewport.Y + ((viewport.Height - (referenceSize.Y * Scale)) / 2f);
        _height = referenceSize.Y;
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }

    public Vector2 ToWindow(Vector2 canvas) => new(_originX + (canvas.X * Scale), _originY + ((_height - canvas.Y) * Scale));

    public Vector2 ToCanvas(Vector2 window) => new((window.X - _originX) / Scale, _height - ((window.Y - _originY) / Scale));

    public Rectangle ToWindow(Rect rect) =>
        new(_originX + (rect.XMin * Scale), _originY + ((_height - rect.YMax) * Scale), rect.Width * Scale, rect.Height * Scale);
}
