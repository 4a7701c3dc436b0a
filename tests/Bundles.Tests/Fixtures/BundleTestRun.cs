using System.Numerics;
using Stormdrop.Bundles.Building;
using Stormdrop.Bundles.Format;
using Stormdrop.Bundles.Templates;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Bundles.Tests.Fixtures;

/// <summary>
/// A headless run with its own folders: the built-in resources (whose bundles/ a build writes
/// into), the data folder (host mode's cache) and sources to build packages from. Restart ends the
/// run and starts the next one on the same folders, as a player starting the game again; the run's
/// end closes and forgets the packages.
/// </summary>
internal sealed class BundleTestRun : IDisposable
{
    private readonly string _previousResources;
    private TestRun _run;

    public BundleTestRun()
    {
        Root = Path.Combine(Path.GetTempPath(), $"stormdrop-bundles-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Root);
        _previousResources = ResourceStore.Root;
        ResourceStore.Root = Resources;
        _run = new TestRun(dataFolder: Data);
        BundleSystem.Initialize();
    }

    public string Root { get; }

    public string Resources => Path.Combine(Root, "resources");

    public string Data => Path.Combine(Root, "data");

    /// <summary>What the application ships: the build output.</summary>
    public string BuiltinBundles => Path.Combine(Resources, "bundles");

    public HeadlessHost Host => _run.Host;

    public static string Checkout { get; } = FindCheckout();

    /// <summary>A source folder with one asset of every kind: see <see cref="WriteSource"/>.</summary>
    public string Source(string name = "main")
    {
        var folder = Path.Combine(Root, "sources", name);
        if (!Directory.Exists(folder))
        {
            WriteSource(folder);
        }

        return folder;
    }

    /// <summary>
    /// sprites/hero (texture), sheets/ui (atlas with sprites "button" and "panel"), sounds/land
    /// (audio), fonts/inter (font), texts/hello (raw "hello bundles"), data/blob (raw bytes 0..255),
    /// prefabs/hero (a template whose child draws sprites/hero).
    /// </summary>
    public static void WriteSource(string folder)
    {
        Write(folder, "sprites/hero.png", Png.Noise(8, 8, 1));
        Write(folder, "sheets/ui.png", Png.Noise(32, 16, 2));
        Write(folder, "sheets/ui.json", """
            {"frames":[{"name":"button","rect":{"x":0,"y":0,"width":16,"height":16}},
                       {"name":"panel","rect":{"x":16,"y":0,"width":16,"height":16}}]}
            """u8.ToArray());
        var assets = Path.Combine(Checkout, "src", "Game", "Assets");
        Write(folder, "sounds/land.wav", File.ReadAllBytes(Path.Combine(assets, "Sounds", "land_0.wav")));
        Write(folder, "fonts/inter.otf", File.ReadAllBytes(Path.Combine(assets, "Fonts", "Inter-Regular.otf")));
        Write(folder, "texts/hello.txt", "hello bundles"u8.ToArray());
        Write(folder, "data/blob.bytes", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
        Write(folder, "prefabs/hero.template.json", HeroTemplate());
    }

    /// <summary>The "hero" template: the root at (1, 2) and a child "Body" with a sprite renderer drawing sprites/hero.</summary>
    public static byte[] HeroTemplate()
    {
        var sprite = Sprite.FromTexture(new Texture("hero", 1, 1, [255, 255, 255, 255]));
        var root = GameObject.CreateTemplate("Hero");
        root.Transform.LocalPosition = new Vector3(1, 2, 0);
        var body = new GameObject("Body", root.Transform);
        body.AddComponent<SpriteRenderer>().Sprite = sprite;
        var bytes = ObjectTemplate.Write(root, asset => ReferenceEquals(asset, sprite) ? "sprites/hero" : null);
        EngineObject.Destroy(root);
        return bytes;
    }

    public static void Write(string folder, string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Builds a package into <paramref name="output"/> (the built-in bundles unless given).</summary>
    public BuildResult Build(string package = "main", string? source = null, string? output = null, ScrambleForm scramble = ScrambleForm.None) =>
        PackageBuilder.Build(new BuildRequest(package, source ?? Source(package), output ?? BuiltinBundles) { Scramble = scramble });

    /// <summary>A new package of the given name, initialised with the parameters, frames stepped until it is.</summary>
    public BundlePackage Initialize(InitializeParameters parameters, string package = "main")
    {
        var created = BundleSystem.TryGetPackage(package) ?? BundleSystem.CreatePackage(package);
        BundleSystem.SetDefaultPackage(created);
        var operation = created.InitializeAsync(parameters);
        StepUntilDone(operation);
        return created;
    }

    public int StepUntilDone(BundleOperation operation) => StepUntil(() => operation.IsDone);

    public int StepUntilDone(AssetHandle handle) => StepUntil(() => handle.IsDone);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds and gives the number stepped. Reads run on
    /// the thread pool, so a frame that finds nothing to do waits a little real time before the next.
    /// </summary>
    public int StepUntil(Func<bool> condition) => Host.StepUntil(condition, TimeSpan.FromSeconds(30));

    /// <summary>Ends this run and starts the next on the same folders, the package system empty again.</summary>
    public void Restart()
    {
        _run.Dispose();
        _run = new TestRun(dataFolder: Data);
        BundleSystem.Initialize();
    }

    public void Dispose()
    {
        _run.Dispose();
        ResourceStore.Root = _previousResources;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow machine: the temporary folder is cleaned up by the system.
        }
    }

    private static string FindCheckout()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Stormdrop.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The tests run from a source checkout.");
    }
}
