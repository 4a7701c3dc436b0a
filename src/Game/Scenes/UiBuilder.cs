using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;

namespace Stormdrop.Game.Scenes;

/// <summary>Small helpers that lay out the screens' elements in canvas units (720 × 1280, y up).</summary>
internal static class UiBuilder
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>An element anchored at <paramref name="anchor"/> of its parent, with its pivot at <paramref name="pivot"/>.</summary>
    public static RectTransform Rect(string name, RectTransform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.Create(name, parent);
        // With both anchors on one point the parent's size has no share in the element's, so
        // SizeDelta below is the full size in canvas units.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>An element centred on a point relative to the parent's centre.</summary>
    public static RectTransform Centred(string name, RectTransform parent, Vector2 position, Vector2 size) =>
        Rect(name, parent, Centre, Centre, position, size);

    /// <summary>An element that fills its parent.</summary>
    public static RectTransform Fill(string name, RectTransform parent)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // The anchors sit on the parent's opposite corners, so a zero delta gives exactly the
        // parent's size; callers then inset the element through OffsetMin and OffsetMax.
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    public static Image Panel(RectTransform rect, Sprite? sprite, Color color)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        // A null sprite fails this pattern as well. Only a sprite with a border is sliced, which
        // keeps its corners undistorted when the element is stretched; otherwise the component's
        // default type stays.
        if (sprite is { Border.IsEmpty: false })
        {
            image.Type = ImageType.Sliced;
        }

        return image;
    }

    /// <summary>
    /// A panel nothing behind shows through: a plain backing of <paramref name="color"/> inset by
    /// <paramref name="inset"/> (inside the sprite's rounded rim), the sprite over it, tinted alike.
    /// </summary>
    public static void SolidPanel(RectTransform rect, Sprite? sprite, Color color, float inset)
    {
        var backing = Fill("Backing", rect);
        backing.OffsetMin = new Vector2(inset, inset);
        backing.OffsetMax = new Vector2(-inset, -inset);
        Panel(backing, null, color).RaycastTarget = false;
        Panel(Fill("Frame", rect), sprite, color).RaycastTarget = false;
    }

    public static Label Text(RectTransform rect, string text, float size, Color color, TextAnchor alignment, Font? font = null)
    {
        var label = rect.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        // Captions and hints lie over the control they belong to; as raycast targets they could
        // take the pointer in its place.
        label.RaycastTarget = false;
        if (font is not null)
        {
            label.Font = font;
        }

        return label;
    }

    /// <summary>A button drawn as <paramref name="sprite"/> (a plain <paramref name="color"/> without one), with a caption when given.</summary>
    /// <remarks><paramref name="captionLift"/> raises the caption off the bottom, over a raised button's lip.</remarks>
    public static Button Button(RectTransform rect, Sprite? sprite, Color color, string? caption, float captionSize, Font? font, float captionLift = 0)
    {
        var image = Panel(rect, sprite, sprite is null ? color : Color.White);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (caption is not null)
        {
            var captionRect = Fill("Caption", rect);
            captionRect.OffsetMin = new Vector2(0, captionLift);
            FitCaption(Text(captionRect, caption, captionSize, ScreenStyle.Text, TextAnchor.MiddleCenter, font), rect.SizeDelta.X);
        }

        return button;
    }

    /// <summary>
    /// Shrinks a caption whose words would not leave <see cref="CaptionMargin"/> of the button's
    /// width free on either side. Canvas units scale alike at every window size, so a caption that
    /// fits here fits in every window; without one (nothing is measured) the size stays.
    /// </summary>
    public static void FitCaption(Label caption, float buttonWidth)
    {
        var room = buttonWidth * (1f - (2f * CaptionMargin));
        if (caption.Font is { } font && TextMetrics.TryMeasure(font, caption.Text, caption.FontSize, out var width) && width > room)
        {
            caption.FontSize *= room / width;
        }
    }

    /// <summary>The least share of a button's width left free on each side of its caption.</summary>
    public const float CaptionMargin = 0.1f;

    public static InputField Field(RectTransform rect, Sprite? sprite, string placeholder, bool password, Font? font)
    {
        Panel(rect, sprite, sprite is null ? ScreenStyle.Field : Color.White);
        var field = rect.GameObject.AddComponent<InputField>();
        field.TargetGraphic = rect.GameObject.GetComponent<Image>();
        // A long entry (a password's mask above all) scrolls inside the field's inner rectangle.
        var viewport = Fill("Viewport", rect);
        viewport.OffsetMin = new Vector2(24, 0);
        viewport.OffsetMax = new Vector2(-24, 0);
        viewport.GameObject.AddComponent<RectMask>();
        field.TextComponent = Text(Fill("Text", viewport), "", 40, ScreenStyle.Ink, TextAnchor.MiddleLeft, font);
        field.TextComponent.WordWrap = false;
        field.CaretColor = ScreenStyle.Ink;
        field.SelectionColor = ScreenStyle.Login with { A = 0.35f };
        var hintRect = Fill("Placeholder", rect);
        hintRect.OffsetMin = new Vector2(24, 0);
        hintRect.OffsetMax = new Vector2(-24, 0);
        field.Placeholder = Text(hintRect, placeholder, 40, ScreenStyle.Hint, TextAnchor.MiddleLeft, font);
        if (password)
        {
            field.ContentType = InputContentType.Password;
        }

        field.CharacterLimit = 32;
        return field;
    }

    public static Slider Bar(RectTransform rect, Sprite? back, Sprite? fill, Color fillColor)
    {
        Panel(rect, back, back is null ? ScreenStyle.BarBack : Color.White);
        var fillRect = Fill("Fill", rect);
        fillRect.OffsetMin = new Vector2(8, 8);
        fillRect.OffsetMax = new Vector2(-8, -8);
        Panel(fillRect, fill, fill is null ? fillColor : Color.White).RaycastTarget = false;
        var slider = rect.GameObject.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Value = 1;
        slider.Interactable = false;
        return slider;
    }
}
