using System.Security.Cryptography;
using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundles.Loading;

/// <summary>Checks a stored bundle against the size and SHA-256 its manifest gives.</summary>
internal static class FileCheck
{
    /// <summary>Null when the file matches; otherwise what is wrong with it.</summary>
    public static string? Mismatch(string path, ManifestBundle expected)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        if (stream.Length != expected.Size)
        {
            return $"it is {stream.Length} bytes where the manifest says {expected.Size}";
        }

        var hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        return hash == expected.Sha256 ? null : $"its SHA-256 is {hash} where the manifest says {expected.Sha256}";
    }

    /// <summary>Throws when the file does not match.</summary>
    public static void Verify(string path, ManifestBundle expected)
    {
        if (Mismatch(path, expected) is { } problem)
        {
            throw new BundleLoadException($"The bundle \"{expected.Name}\" ({path}) is refused: {problem}");
        }
    }
}
