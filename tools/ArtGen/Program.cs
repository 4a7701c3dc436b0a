using SkiaSharp;
using Stormdrop.Tools.ArtGen;

var root = args.Length > 0 ? Path.GetFullPath(args[0]) : RepositoryRoot.Find(Environment.CurrentDirectory);
var sprites = Path.Combine(root, "src", "Game", "Assets", "Sprites");
Draw.Display = SKTypeface.FromFile(Path.Combine(root, "src", "Game", "Assets", "Fonts", "LeagueSpartan-Bold.otf"))
    ?? throw new InvalidOperationException("The display face did not load.");

Sheet[] sheets = [HeroArt.Build(), PlatformArt.Build(), PickupArt.Build()];
foreach (var sheet in sheets)
{
    sheet.Write(sprites);
    Console.WriteLine($"{sheet.Name}.png {sheet.Width}x{sheet.Height}, {sheet.Frames.Count} frames");
}
