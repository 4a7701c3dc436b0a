/*
 * Holds the opaque base colours that drawing code passes straight to fills, strokes and gradients,
 * or mixes and fades into further tones. Each field is parsed from a #RRGGBB string once, when the
 * type is initialised, and is read-only afterwards. A string that SKColor.Parse can't read throws
 * during that initialisation, which makes the whole class unusable. Several colours serve more
 * than one subject, so look up the uses before changing one.
 */
using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

/// <summary>The palette of docs/ART.md; art uses these and nothing else, save shades mixed from them.</summary>
public static class Palette
{
    /// <summary>
    /// Drawn as it is for outlines, eyes and cracks, and also mixed into body colours for the dark
    /// end of their gradients, so a change here shifts the shading of platforms and pickups too.
    /// </summary>
    public static readonly SKColor Ink = SKColor.Parse("#151A36");

    public static readonly SKColor SkyTop = SKColor.Parse("#070B1E");

    public static readonly SKColor SkyMid = SKColor.Parse("#1B2350");

    public static readonly SKColor SkyLow = SKColor.Parse("#3F3468");

    public static readonly SKColor SkyGlow = SKColor.Parse("#6E4A78");

    public static readonly SKColor CloudDeep = SKColor.Parse("#232B52");

    public static readonly SKColor CloudMid = SKColor.Parse("#36426F");

    public static readonly SKColor CloudLight = SKColor.Parse("#5A6799");

    /// <summary>
    /// Also shades the angel: mixed into Angel at the foot of the wings and robe, and faded for the
    /// feather lines.
    /// </summary>
    public static readonly SKColor CloudRim = SKColor.Parse("#8C98C8");

    public static readonly SKColor ThunderBody = SKColor.Parse("#1A1733");

    public static readonly SKColor Bolt = SKColor.Parse("#FFF3B0");

    public static readonly SKColor BoltGlow = SKColor.Parse("#8FE3FF");

    public static readonly SKColor Rain = SKColor.Parse("#A9C4F0");

    public static readonly SKColor HeroCoat = SKColor.Parse("#FFB020");

    public static readonly SKColor HeroCoatShade = SKColor.Parse("#E0720E");

    public static readonly SKColor HeroCoatLight = SKColor.Parse("#FFE27A");

    /// <summary>
    /// Also the outer stop of the angel's face.
    /// </summary>
    public static readonly SKColor HeroSkin = SKColor.Parse("#FFD8B0");

    public static readonly SKColor HeroBoot = SKColor.Parse("#3C4C9C");

    public static readonly SKColor NormalTop = SKColor.Parse("#63E0A8");

    public static readonly SKColor NormalBody = SKColor.Parse("#2E8C7A");

    public static readonly SKColor ConveyorBody = SKColor.Parse("#4A5676");

    public static readonly SKColor ConveyorMark = SKColor.Parse("#FFC23D");

    public static readonly SKColor CrumbleTop = SKColor.Parse("#F2C58A");

    public static readonly SKColor CrumbleBody = SKColor.Parse("#B9814E");

    public static readonly SKColor FallTop = SKColor.Parse("#D2C6F5");

    public static readonly SKColor FallBody = SKColor.Parse("#8776BE");

    public static readonly SKColor SpringTop = SKColor.Parse("#FF7A8E");

    public static readonly SKColor SpringBody = SKColor.Parse("#D6405E");

    public static readonly SKColor SpringCoil = SKColor.Parse("#DDE6F2");

    public static readonly SKColor TrapBody = SKColor.Parse("#4A2D52");

    public static readonly SKColor TrapSpike = SKColor.Parse("#E4EAF4");

    public static readonly SKColor TrapWarn = SKColor.Parse("#FF4B5C");

    /// <summary>
    /// Also the light tone of the 50 milestone, the middle stop of the conveyor rollers and the
    /// foot of the trap's spikes.
    /// </summary>
    public static readonly SKColor Silver = SKColor.Parse("#CFE3FF");

    public static readonly SKColor Gold = SKColor.Parse("#FFD23F");

    public static readonly SKColor Bronze = SKColor.Parse("#E39A5B");

    public static readonly SKColor Heart = SKColor.Parse("#FF4D6D");

    public static readonly SKColor Gem = SKColor.Parse("#3FE0F0");

    public static readonly SKColor Angel = SKColor.Parse("#FFF8E6");

    public static readonly SKColor Halo = SKColor.Parse("#FFE066");

    public static readonly SKColor UiPanel = SKColor.Parse("#232C5C");

    public static readonly SKColor UiPanelRim = SKColor.Parse("#4C5AA0");

    public static readonly SKColor UiPlay = SKColor.Parse("#38D27A");

    /// <summary>
    /// Also the deep tone at the bottom of the 50 milestone.
    /// </summary>
    public static readonly SKColor UiLogin = SKColor.Parse("#4C8DFF");

    public static readonly SKColor UiNeutral = SKColor.Parse("#6A78B8");

    public static readonly SKColor UiField = SKColor.Parse("#F4F6FF");

    public static readonly SKColor UiText = SKColor.Parse("#FFFFFF");
}
