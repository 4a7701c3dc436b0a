using Stormdrop.Bundles.Building;
using Stormdrop.Bundles.Format;
using Stormdrop.Bundles.Templates;
using Stormdrop.Engine;
using Stormdrop.Engine.Resources;

namespace TamselFramework.Tests.Assets.BundleSupport;

/// <summary>
/// A small package built with the package builder into a temporary built-in resources folder, as an
/// application ships it: an 8×8 sheet "icons" (sprites red, green, blue, panel), textures "hero" and
/// "big_hero_1", raw files "levels/one" and "data/blob", and a template "enemy" (a root with a child
/// at (1, 2)). Every test gets a package of its own name, since packages live for the whole process.
/// </summary>
internal sealed class TestPackage : IDisposable
{
    public const string LevelText = "first level";

    public static readonly byte[] BlobBytes = [0, 1, 2, 250, 251, 252];

    // quadrants.png of the engine's tests: red, green, blue and white 4×4 quarters.
    private static readonly byte[] SheetPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAgAAAAICAYAAADED76LAAAAG0lEQVR4nGP4z8DwHxljgTRXgCYPAg3ImA4KAAupl3F/8H+0AAAAAElFTkSuQmCC");

    private const string SheetJson = """
        {
          "pixelsPerUnit": 4,
          "frames": [
            { "name": "red", "rect": { "x": 0, "y": 0, "width": 4, "height": 4 } },
            { "name": "green", "rect": { "x": 4, "y": 0, "width": 4, "height": 4 } },
            { "name": "blue", "rect": { "x": 0, "y": 4, "width": 4, "height": 4 } },
            { "name": "panel", "rect": { "x": 0, "y": 0, "width": 8, "height": 8 } }
          ]
        }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("stormdrop-bundle-helper-").FullName;

    public TestPackage(ScrambleForm scramble = ScrambleForm.None)
    {
        Name = "p" + Guid.NewGuid().ToString("N")[..12];
        SourcesRoot = Path.Combine(_folder, "sources");
        var source = Path.Combine(SourcesRoot, Name);
        Write(source, "icons.png", SheetPng);
        Write(source, "icons.json", System.Text.Encoding.UTF8.GetBytes(SheetJson));
        Write(source, "hero.png", SheetPng);
        Write(source, "big_hero_1.png", SheetPng);
        Write(source, "levels/one.txt", System.Text.Encoding.UTF8.GetBytes(LevelText));
        Write(source, "data/blob.bytes", BlobBytes);
        Write(source, "enemy.template.json", EnemyTemplate());

        ResourcesRoot = Path.Combine(_folder, "Resources");
        Output = Path.Combine(ResourcesRoot, "bundles");
        Directory.CreateDirectory(Output);
        Build = PackageBuilder.Build(new BuildRequest(Name, source, Output) { Scramble = scramble });
        ResourceStore.Root = ResourcesRoot;
    }

    public string Name { get; }

    /// <summary>The folder holding the package's source folder, named after the package.</summary>
    public string SourcesRoot { get; }

    /// <summary>The built-in resources folder the application would ship.</summary>
    public string ResourcesRoot { get; }

    /// <summary>The builder's output folder, ResourcesRoot/bundles.</summary>
    public string Output { get; }

    public BuildResult Build { get; }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static byte[] EnemyTemplate()
    {
        var root = GameObject.CreateTemplate("enemy");
        var child = new GameObject("eye", root.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
        return ObjectTemplate.Write(root);
    }

    private static void Write(string folder, string relativePath, byte[] bytes)
    {
        var path = Path.Combine(folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
