using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Stormdrop.Bundles;
using Stormdrop.Bundles.Building;
using Stormdrop.Bundles.Tests.Fixtures;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Benchmarks.Assets;

/// <summary>
/// 1,000 small textures (16 × 16 PNGs) loaded synchronously from an offline package and freed
/// again (handles released, unused assets unloaded, so every run opens, checks and reads the
/// bundles anew), against reading the same PNG files straight from disk and decoding them the same
/// way. Both destroy the textures they made.
/// </summary>
[MemoryDiagnoser]
public class OfflineLoadBenchmarks
{
    private const int Count = 1000;

    private readonly AssetHandle[] _handles = new AssetHandle[Count];
    private string _root = string.Empty;
    private string _previousResources = string.Empty;
    private string[] _files = [];
    private string[] _locations = [];
    private BundlePackage _package = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Raylib logs every decoded image; both sides decode 1,000 per run.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _root = Path.Combine(Path.GetTempPath(), $"stormdrop-bench-offline-{Guid.NewGuid():N}");
        var source = Path.Combine(_root, "source");
        _files = new string[Count];
        _locations = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            // Ten folders, so ten bundles of a hundred assets each.
            _locations[i] = $"group{i % 10}/asset{i:0000}";
            _files[i] = Path.Combine(source, _locations[i] + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(_files[i])!);
            File.WriteAllBytes(_files[i], Png.Noise(16, 16, i));
        }

        PackageBuilder.Build(new BuildRequest("bench", source, Path.Combine(_root, "Resources", "bundles")));
        _previousResources = ResourceStore.Root;
        ResourceStore.Root = Path.Combine(_root, "Resources");
        _host = new HeadlessHost(dataFolder: Path.Combine(_root, "data"));
        BundleSystem.Initialize();
        _package = BundleSystem.CreatePackage("bench");
        var initialization = _package.InitializeAsync(new OfflineModeParameters());
        while (!initialization.IsDone)
        {
            Thread.Sleep(1);
            _host.Step();
        }

        if (initialization.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException(initialization.Error);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BundleSystem.Reset();
        _host.Dispose();
        ResourceStore.Root = _previousResources;
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int FilesFromDisk()
    {
        var pixels = 0;
        for (var i = 0; i < Count; i++)
        {
            var texture = Texture.FromPng(Path.GetFileNameWithoutExtension(_files[i]), File.ReadAllBytes(_files[i]));
            pixels += texture.Width;
            EngineObject.Destroy(texture);
        }

        return pixels;
    }

    [Benchmark]
    public int OfflineBundles()
    {
        var pixels = 0;
        for (var i = 0; i < Count; i++)
        {
            _handles[i] = _package.LoadAssetSync<Texture>(_locations[i]);
            pixels += _handles[i].GetAssetObject<Texture>()!.Width;
        }

        for (var i = 0; i < Count; i++)
        {
            _handles[i].Release();
        }

        _package.UnloadUnusedAssets();
        return pixels;
    }
}
