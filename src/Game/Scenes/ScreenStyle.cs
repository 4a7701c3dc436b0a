using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Game.Scenes;

/// <summary>
/// The screens' colours, type faces and UI sprites. Sprites come from the art set's UI sheet by
/// name; what the set lacks is replaced: plain colours for sprites (with the button's words as
/// captions), the system's fonts for type.
/// </summary>
internal sealed class ScreenStyle
{
    public static readonly Color Ink = Hex(0x151A36);
    public static readonly Color Sky = Hex(0x1B2350);
    public static readonly Color PanelColor = Hex(0x232C5C, 0.92f);

    /// <summary>The panels' colour where nothing of the field may show through.</summary>
    public static readonly Color SolidPanel = Hex(0x232C5C);
    public static readonly Color PanelRim = Hex(0x4C5AA0);
    public static readonly Color Play = Hex(0x38D27A);
    public static readonly Color Login = Hex(0x4C8DFF);
    public static readonly Color Neutral = Hex(0x6A78B8);
    public static readonly Color Field = Hex(0xF4F6FF);
    public static readonly Color Text = Hex(0xFFFFFF);
    public static readonly Color Hint = Hex(0x8089B0);
    public static readonly Color Warning = Hex(0xFFB4A8);
    public static readonly Color BarBack = Hex(0x151A36, 0.8f);
    public static readonly Color Heart = Hex(0xFF5A6E);
    public static readonly Color Gem = Hex(0x58D8FF);
    public static readonly Color Dim = Hex(0x070B1E, 0.7f);

    /// <summary>Over the finished field behind the result: its platforms stay faintly in view.</summary>
    public static readonly Color StrongDim = Hex(0x070B1E, 0.86f);
    public static readonly Color Gold = Hex(0xFFD34D);

    // Where the system keeps fonts when the program ships none (Debian's fonts-dejavu-core and fonts-droid-fallback).
    private static readonly string[] SystemDisplayFonts = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"];
    private static readonly string[] SystemTextFonts = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];
    private static readonly string[] SystemFallbackFonts = ["/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"];

    private readonly SpriteAtlas? _ui;

    private ScreenStyle(SpriteAtlas? ui, Font? display, Font? text)
    {
        _ui = ui;
        DisplayFont = display;
        TextFont = text;
    }

    /// <summary>Titles, numbers and buttons.</summary>
    public Font? DisplayFont { get; }

    /// <summary>Labels and nicknames.</summary>
    public Font? TextFont { get; }

    /// <summary>Whether the UI sheet is there (its buttons carry their words).</summary>
    public bool HasSheet => _ui is not null;

    public static ScreenStyle Load(GameArtSet art)
    {
        var fallback = art.Fallback ?? SystemFont(SystemFallbackFonts);
        var display = art.Display ?? SystemFont(SystemDisplayFonts);
        var text = art.Text ?? SystemFont(SystemTextFonts);
        foreach (var font in new[] { display, text })
        {
            if (font is not null && fallback is not null)
            {
                font.Fallback = fallback;
            }
        }

        // Every character the screens write themselves is in the atlas from the first frame: a
        // character that turns up later has the atlas rebuilt, and text drawn earlier in that frame
        // comes out garbled.
        foreach (var font in new[] { display, text })
        {
            font?.Require(" !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{}~…");
        }

        if (display is null && text is null)
        {
            Log.Warning("No font was found (neither in the game's art nor in the system): the screens show no text.");
        }

        return new ScreenStyle(art.Ui, display ?? text, text ?? display);
    }

    /// <summary>The UI sprite of that name, or null when the sheet is absent.</summary>
    public Sprite? Sprite(string name) => _ui?.GetSprite(name);

    /// <summary>The words a button shows on top of its image: none when the sheet draws them.</summary>
    public string? Caption(string words) => HasSheet ? null : words;

    /// <summary>A plain sprite of one colour, standing in for a sheet's frame.</summary>
    public static Sprite Plain(string name, Color color) => Engine.Rendering.Sprite.FromTexture(Texture.Solid(name, 4, 4, color), 1f);

    private static Font? SystemFont(string[] systemPaths)
    {
        foreach (var path in systemPaths)
        {
            if (File.Exists(path))
            {
                return Font.FromFile(path);
            }
        }

        return null;
    }

    private static Color Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
