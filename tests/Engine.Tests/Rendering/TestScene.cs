using System.Numerics;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;
using Color = Stormdrop.Engine.Rendering.Color;

namespace Stormdrop.Engine.Tests.Rendering;

/// <summary>
/// A small scene of sprites and UI with known colours at known places. In the default 450 × 800
/// window one world unit is 125 pixels and world (0, 0) is at pixel (225, 400); one canvas unit is
/// 0.625 pixels.
/// </summary>
internal sealed class TestScene
{
    public static readonly Color Background = new(0.1f, 0.15f, 0.3f);
    public static readonly Color Orange = new(1f, 0.5f, 0f);

    public TestScene(Font font)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Background;

        var white = Texture.Solid("white", 8, 8, Color.White);
        // Red below green although red comes later in the hierarchy: the sorting order decides.
        Green = AddSquare("green", white, new Vector2(-1f, 1.5f), 0.5f, Color.Green, sortingOrder: 1);
        Red = AddSquare("red", white, new Vector2(-1f, 1.5f), 1f, Color.Red, sortingOrder: 0);

        // A two-colour atlas: the right sprite is magenta, the left cyan; the left one drawn mirrored
        // sideways as a half-black, half-white strip shows flipping.
        var pixels = new byte[32 * 16 * 4];
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var c = x < 8 ? Color.Black : x < 16 ? Color.White : Color.Magenta;
                var i = ((y * 32) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255);
            }
        }

        var atlas = new SpriteAtlas("atlas", new Texture("atlas", 32, 16, pixels) { Smooth = false });
        var strip = atlas.Add("strip", new SpriteRect(0, 0, 16, 16), pixelsPerUnit: 16f);
        var magenta = atlas.Add("magenta", new SpriteRect(16, 0, 16, 16), pixelsPerUnit: 16f);
        AddSprite("magenta", magenta, new Vector2(1f, 1.5f), Color.White, flipX: false);
        Flipped = AddSprite("strip", strip, new Vector2(0f, 0f), Color.White, flipX: true);

        var canvas = Canvas.Create("Canvas");
        var panel = RectTransform.Create("Panel", canvas.RectTransform);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = new Vector2(1f, 0f);
        panel.Pivot = new Vector2(0.5f, 0f);
        panel.SizeDelta = new Vector2(0f, 320f);
        panel.GameObject.AddComponent<Image>().Color = Orange;

        Title = AddLabel(panel, "Title", "Stormdrop", font, new Vector2(0f, 200f), 64f);
        // A nickname in two scripts: the CJK half comes from the font's fallback.
        Nickname = AddLabel(panel, "Nickname", "Ana 雨滴", font, new Vector2(0f, 40f), 64f);

        // A white image at half alpha through a canvas group over the orange panel.
        var faded = RectTransform.Create("Faded", canvas.RectTransform);
        faded.AnchorMin = faded.AnchorMax = new Vector2(1f, 1f);
        faded.Pivot = new Vector2(1f, 1f);
        faded.SizeDelta = new Vector2(200f, 200f);
        faded.GameObject.AddComponent<Image>().Color = Color.White;
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        // A screen switched off: nothing of it may show.
        var hidden = RectTransform.Create("Hidden", canvas.RectTransform);
        hidden.AnchorMin = Vector2.Zero;
        hidden.AnchorMax = Vector2.One;
        hidden.SizeDelta = Vector2.Zero;
        hidden.GameObject.AddComponent<Image>().Color = Color.Yellow;
        hidden.GameObject.SetActive(false);
    }

    public SpriteRenderer Red { get; }

    public SpriteRenderer Green { get; }

    public SpriteRenderer Flipped { get; }

    public Label Title { get; }

    public Label Nickname { get; }

    private static SpriteRenderer AddSquare(string name, Texture texture, Vector2 at, float size, Color color, int sortingOrder)
    {
        var renderer = AddSprite(name, Sprite.FromTexture(texture, pixelsPerUnit: 8f / size), at, color, flipX: false);
        renderer.SortingOrder = sortingOrder;
        return renderer;
    }

    private static SpriteRenderer AddSprite(string name, Sprite sprite, Vector2 at, Color color, bool flipX)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = new Vector3(at, 0f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.FlipX = flipX;
        return renderer;
    }

    private static Label AddLabel(RectTransform parent, string name, string text, Font font, Vector2 position, float size)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, 80f);
        rect.AnchoredPosition = position;
        var label = rect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.Effect = TextEffect.Outline;
        return label;
    }
}
