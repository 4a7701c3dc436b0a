using BenchmarkDotNet.Attributes;
using Stormdrop.Benchmarks.Game;
using Stormdrop.Bundles;
using Stormdrop.Engine;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using Stormdrop.Game.Scenes;
using TamselFramework.Runtime;

namespace Stormdrop.Benchmarks.Assets;

/// <summary>
/// The game's whole art set (five sprite sheets, three type faces, ten sounds) loaded as the game
/// loads it at start, through the asset facade from the game's offline package, against reading the
/// same source files raw through the resource store and decoding them the same way. Every run frees
/// what it loaded (the package closes its bundles too), so each one reads and checks the files anew.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class GameArtLoadBenchmarks
{
    private (string Key, Type Type)[] _assets = [];
    private readonly List<EngineObject> _loaded = [];
    private string _previousResources = string.Empty;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        _assets = [.. GameArtLoader.Assets()];
        _previousResources = ResourceStore.Root;
        _host = new HeadlessHost(dataFolder: Directory.CreateTempSubdirectory("bench-art-").FullName);
        AssetsController.DebugElapsedTime = false;
        var opened = false;
        AssetsController.SetAssetHelper(new BundleAssetHelper(), new BundleAssetHelper.Data(ArtStartup.PackageName, PlayMode.Offline), () => opened = true);
        while (!opened)
        {
            Thread.Sleep(1);
            _host.Step();
        }

        if (BundleSystem.TryGetPackage(ArtStartup.PackageName) is not { IsInitialized: true })
        {
            throw new InvalidOperationException("The game's package did not open; build src/Game first.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        ResourceStore.Root = _previousResources;
    }

    [Benchmark(Baseline = true)]
    public int RawFiles()
    {
        ResourceStore.Root = GameRoot.Assets;
        foreach (var (key, type) in _assets)
        {
            _loaded.Add(type == typeof(SpriteAtlas) ? ResourceStore.Load<SpriteAtlas>(key)!
                : type == typeof(Font) ? ResourceStore.Load<Font>(key)!
                : ResourceStore.Load<AudioClip>(key)!);
        }

        var count = _loaded.Count;
        foreach (var asset in _loaded)
        {
            ResourceStore.Unload(asset);
        }

        _loaded.Clear();
        ResourceStore.Root = _previousResources;
        return count;
    }

    [Benchmark]
    public int FromBundles()
    {
        foreach (var (key, type) in _assets)
        {
            _loaded.Add(type == typeof(SpriteAtlas) ? AssetsController.Load<SpriteAtlas>(key)!
                : type == typeof(Font) ? AssetsController.Load<Font>(key)!
                : AssetsController.Load<AudioClip>(key)!);
        }

        var count = _loaded.Count;
        foreach (var asset in _loaded)
        {
            AssetsController.Unload(asset);
        }

        _loaded.Clear();
        AssetsController.UnloadUnusedAssets();
        return count;
    }
}
