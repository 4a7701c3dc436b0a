using Raylib_cs;
using Stormdrop.Bundles.Building;

namespace Stormdrop.EndToEnd.Tests;

/// <summary>The game's art set, changed as an artist would, built into a package folder for an asset server.</summary>
internal static class ArtPackage
{
    /// <summary>Builds the game's sources with the hero's sheet in inverted colours (its orange coat turns blue) into <paramref name="output"/>; the version built.</summary>
    public static string BuildWithRecolouredHero(string scratch, string output)
    {
        var source = Path.Combine(scratch, "art");
        CopyFolder(Path.Combine(Repository.Root, "src", "Game", "Assets"), source);
        var hero = Path.Combine(source, "Sprites", "hero.png");
        var sheet = Raylib.LoadImage(hero);
        Raylib.ImageColorInvert(ref sheet);
        var written = Raylib.ExportImage(sheet, hero);
        Raylib.UnloadImage(sheet);
        Assert.True(written, $"The recoloured hero sheet could not be written to {hero}.");
        return PackageBuilder.Build(new BuildRequest("main", source, output)).Version;
    }

    /// <summary>Changes one byte in the middle of the package's sprite bundle, after its manifest was written.</summary>
    public static void Tamper(string output)
    {
        var bundle = Directory.GetFiles(Path.Combine(output, "main"), "main_Sprites_*.bundle").Single();
        var bytes = File.ReadAllBytes(bundle);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(bundle, bytes);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
