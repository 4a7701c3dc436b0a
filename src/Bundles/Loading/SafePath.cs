using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundles.Loading;

/// <summary>
/// Turns a file name that came from a manifest, a version file or a server into a path inside one
/// folder: only plain file names are taken, the full path must sit directly in the folder, and a
/// link is followed only when its final target stays inside the folder too.
/// </summary>
internal static class SafePath
{
    /// <summary>The path of <paramref name="fileName"/> in <paramref name="folder"/>, for reading.</summary>
    public static string ForRead(string folder, string fileName)
    {
        var path = Inside(folder, fileName);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            var realFolder = RealFolder(folder);
            if (target is null || !string.Equals(Path.GetDirectoryName(target), realFolder, StringComparison.Ordinal))
            {
                throw new BundleLoadException($"\"{fileName}\" in {folder} is a link that leads out of the folder; it is not followed");
            }
        }

        return path;
    }

    /// <summary>The path of <paramref name="fileName"/> in <paramref name="folder"/>, for writing: a link found there is removed, never written through.</summary>
    public static string ForWrite(string folder, string fileName)
    {
        var path = Inside(folder, fileName);
        if (new FileInfo(path).LinkTarget is not null)
        {
            File.Delete(path);
        }

        return path;
    }

    private static string Inside(string folder, string fileName)
    {
        if (!BundleNames.IsPlainFileName(fileName))
        {
            throw new BundleLoadException($"\"{fileName}\" is not a plain file name; names from a manifest or a server must not leave {folder}");
        }

        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var path = Path.GetFullPath(Path.Combine(root, fileName));
        if (!string.Equals(Path.GetDirectoryName(path), root, StringComparison.Ordinal))
        {
            throw new BundleLoadException($"\"{fileName}\" leaves {folder}");
        }

        return path;
    }

    private static string RealFolder(string folder)
    {
        var full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var info = new DirectoryInfo(full);
        return info.LinkTarget is null ? full : (info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full);
    }
}
