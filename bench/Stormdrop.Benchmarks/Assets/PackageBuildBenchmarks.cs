using BenchmarkDotNet.Attributes;
using Stormdrop.Bundles.Building;

namespace Stormdrop.Benchmarks.Assets;

/// <summary>
/// Building a package of 1,000 small assets (text, binary and PNG files of 1 to 4 KB in ten
/// top-level folders), against copying the same files into an output folder, the least any build
/// step must do.
/// </summary>
[MemoryDiagnoser]
public class PackageBuildBenchmarks
{
    private const int Count = 1000;

    private readonly string _root = Path.Combine(Path.GetTempPath(), $"stormdrop-build-bench-{Guid.NewGuid():N}");
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        var source = Path.Combine(_root, "source");
        var random = new Random(7);
        var files = new List<string>();
        for (var i = 0; i < Count; i++)
        {
            var folder = Path.Combine(source, $"folder{i % 10}");
            Directory.CreateDirectory(folder);
            var bytes = new byte[1024 + random.Next(3072)];
            random.NextBytes(bytes);
            var extension = (i % 3) switch { 0 => ".txt", 1 => ".bytes", _ => ".png" };
            var path = Path.Combine(folder, $"asset{i}{extension}");
            File.WriteAllBytes(path, bytes);
            files.Add(path);
        }
        _files = [.. files];
        Directory.CreateDirectory(Path.Combine(_root, "copy"));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public void CopyFiles()
    {
        var copy = Path.Combine(_root, "copy");
        foreach (var file in _files)
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)), overwrite: true);
        }
    }

    [Benchmark]
    public BuildResult BuildPackage() =>
        PackageBuilder.Build(new BuildRequest("bench", Path.Combine(_root, "source"), Path.Combine(_root, "out")));
}
