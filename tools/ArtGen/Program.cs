using SkiaSharp;
using Stormdrop.Tools.ArtGen;

var root = args.Length > 0 ? Path.GetFullPath(args[0]) : RepositoryRoot.Find(Environment.CurrentDirectory);
var sprites = Path.Combine(root, "src", "Game", "Assets", "Sprites");
Draw.Display = SKTypeface.FromFile(Path.Combine(root, "src", "Game", "Assets", "Fonts", "LeagueSpartan-Bold.otf"))
    ?? throw new InvalidOperationException("The display face did not load.");

Sheet[] sheets = [HeroArt.Build(), PlatformArt.Build(), PickupArt.Build(), SkyArt.Build(), UiArt.Build()];
foreach (var sheet in sheets)
{
    sheet.Write(sprites);
    Console.WriteLine($"{sheet.Name}.png {sheet.Width}x{sheet.Height}, {sheet.Frames.Count} frames");
}

var contact = Path.Combine(root, "docs", "screenshots", "art-contact-sheet.png");
ContactSheet.Write(sheets, contact);
var mockup = Path.Combine(root, "docs", "screenshots", "art-mockup.png");
ContactSheet.WriteMockup(sheets, mockup);
Console.WriteLine($"{Path.GetRelativePath(root, contact)} and {Path.GetRelativePath(root, mockup)} written");
