using BenchmarkDotNet.Attributes;
using Stormdrop.Bundles.Format;
using TamselFramework.Runtime;

namespace Stormdrop.Benchmarks.Assets;

/// <summary>
/// Reads a 64 MB xor-scrambled bundle file to its end through <see cref="BundleAssetHelper.BundleStream"/>
/// with the 1024-byte buffer the decryption service names, against a plain file stream reading
/// the same file with the same buffer (which leaves the bytes scrambled).
/// </summary>
[MemoryDiagnoser]
public class BundleStreamBenchmarks
{
    private const int FileSize = 64 * 1024 * 1024;
    private const int BufferSize = 1024;

    private readonly byte[] _buffer = new byte[BufferSize];
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"stormdrop-bundlestream-{Environment.ProcessId}.bundle");
        var bytes = new byte[FileSize];
        new Random(12).NextBytes(bytes);
        BundleScramble.Xor(bytes);
        File.WriteAllBytes(_path, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public long PlainFileStream()
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadToEnd(stream);
    }

    [Benchmark]
    public long BundleStream()
    {
        using var stream = new BundleAssetHelper.BundleStream(_path, FileMode.Open);
        return ReadToEnd(stream);
    }

    // The sum of the last byte of each read keeps the reads from being skipped and shows the
    // two sides saw different bytes.
    private long ReadToEnd(Stream stream)
    {
        long total = 0;
        int read;
        while ((read = stream.Read(_buffer, 0, BufferSize)) > 0)
        {
            total += read + _buffer[read - 1];
        }

        return total;
    }
}
