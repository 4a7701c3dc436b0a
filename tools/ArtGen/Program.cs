/*
 * Draws the sprite sheets, the start-up backdrop and two contact pictures, either over the
 * committed files or, with --check, into a scratch folder that is then compared with them. Both
 * modes run the same drawing code and differ just in the output folders chosen at the start. The
 * callback's return value is the exit code: 0 when written or matching, 1 when a file differs.
 */
using SkiaSharp;
using Stormdrop.Tools.ArtGen;

// --check writes into a scratch folder and compares it byte for byte with the committed files.
return GeneratorCommandLine.Run(args, "Draws the game's sprite sheets, the start-up backdrop and the art contact sheets from code.", (check, root) =>
{
    var sprites = Path.Combine(root, "src", "Game", "Assets", "Sprites");
    var screenshots = Path.Combine(root, "docs", "screenshots");
    var startup = Path.Combine(root, "src", "Game", "Builtin", "Startup");
    // The process id keeps two checks running at the same time out of each other's folder.
    var scratch = Path.Combine(Path.GetTempPath(), $"stormdrop-artgen-{Environment.ProcessId}");
    var spritesOut = check ? Path.Combine(scratch, "Sprites") : sprites;
    var screenshotsOut = check ? Path.Combine(scratch, "screenshots") : screenshots;
    var startupOut = check ? Path.Combine(scratch, "Startup") : startup;
    Directory.CreateDirectory(screenshotsOut);

    // Must come before the drawing: Draw.Display throws until it is set, and the contact sheet's
    // labels use it.
    Draw.Display = SKTypeface.FromFile(Path.Combine(root, "src", "Game", "Assets", "Fonts", "LeagueSpartan-Bold.otf"))
        ?? throw new InvalidOperationException("The display face did not load.");

    Sheet[] sheets = [HeroArt.Build(), PlatformArt.Build(), PickupArt.Build(), SkyArt.Build(), UiArt.Build()];
    foreach (var sheet in sheets)
    {
        sheet.Write(spritesOut);
        Console.WriteLine($"{sheet.Name}.png {sheet.Width}x{sheet.Height}, {sheet.Frames.Count} frames");
    }

    StartupArt.WriteBackdrop(startupOut);
    Console.WriteLine($"Startup/{StartupArt.BackdropFileName} written");

    ContactSheet.Write(sheets, Path.Combine(screenshotsOut, "art-contact-sheet.png"));
    ContactSheet.WriteMockup(sheets, Path.Combine(screenshotsOut, "art-mockup.png"));
    if (!check)
    {
        Console.WriteLine("docs/screenshots/art-contact-sheet.png and docs/screenshots/art-mockup.png written");
        return 0;
    }

    try
    {
        // The single & does not short-circuit, so the later comparisons run even when an earlier
        // one has found a difference.
        var same = Reproduction.Compare(spritesOut, sprites, "*") & Reproduction.Compare(screenshotsOut, screenshots, "art-*.png")
            & Reproduction.Compare(startupOut, startup, "*");
        Console.WriteLine(same ? "every generated file matches the committed one" : "generated files differ from the committed ones");
        return same ? 0 : 1;
    }
    finally
    {
        Directory.Delete(scratch, recursive: true);
    }
});
