using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;

namespace Stormdrop.Game.UI;

/// <summary>
/// Words over a button whose sprites carry none (plain stand-ins): the label shows the caption
/// of whichever sprite the image shows now.
/// </summary>
public sealed class SpriteCaption : Component
{
    public Image image = null!;
    public Label label = null!;
    public List<Sprite> sprites = [];
    public List<string> captions = [];

    protected override void LateUpdate()
    {
        var index = sprites.IndexOf(image.Sprite!);
        label.Text = index >= 0 ? captions[index] : "";
    }
}
