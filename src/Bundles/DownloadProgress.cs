namespace Stormdrop.Bundles;

/// <summary>How far the download of one of a package's bundles has come, for the game to show.</summary>
public readonly record struct DownloadProgress(string PackageName, string BundleName, long BytesReceived, long TotalBytes)
{
    public float Fraction => TotalBytes <= 0 ? 1f : Math.Clamp(BytesReceived / (float)TotalBytes, 0f, 1f);
}
