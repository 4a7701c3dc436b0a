namespace Stormdrop.Bundles.Building;

/// <summary>
/// Lists the files of a source folder. Links are followed only while they lead to something inside
/// the folder; a link out of it is a problem, so a package never picks up files from elsewhere on
/// the machine. Names starting with a dot (".git", ".DS_Store") are not assets and are skipped.
/// </summary>
internal static class SourceScanner
{
    public static List<SourceFile> Scan(string sourceFolder, List<string> problems)
    {
        var root = RealPath(sourceFolder);
        var files = new List<SourceFile>();
        var ancestors = new HashSet<string>(StringComparer.Ordinal) { root };
        Walk(new DirectoryInfo(root), "", root, ancestors, files, problems);
        files.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return files;
    }

    /// <summary>The path with every link in it resolved, so "inside the folder" is judged on where files really are.</summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var current = root;
        var hops = 0;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            while (info.LinkTarget is { } target)
            {
                if (++hops > 64)
                {
                    throw new IOException($"{path}: too many levels of links");
                }
                current = RealPath(Path.GetFullPath(target, Path.GetDirectoryName(current)!));
                info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            }
        }
        return current;
    }

    public static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static void Walk(DirectoryInfo directory, string prefix, string root, HashSet<string> ancestors, List<SourceFile> files, List<string> problems)
    {
        foreach (var entry in directory.EnumerateFileSystemInfos())
        {
            if (entry.Name.StartsWith('.'))
            {
                continue;
            }
            var relative = prefix + entry.Name;
            var real = entry.FullName;
            if (entry.LinkTarget is not null)
            {
                try
                {
                    real = RealPath(entry.FullName);
                }
                catch (IOException e)
                {
                    problems.Add($"{relative}: {e.Message}");
                    continue;
                }
                if (!IsInside(real, root))
                {
                    problems.Add($"{relative}: a link to {real}, outside the source folder");
                    continue;
                }
            }
            if (Directory.Exists(real))
            {
                // A link to a folder that holds it would never end.
                if (ancestors.Add(real))
                {
                    Walk(new DirectoryInfo(real), relative + "/", root, ancestors, files, problems);
                    ancestors.Remove(real);
                }
                else
                {
                    problems.Add($"{relative}: a link to a folder it is inside of");
                }
            }
            else if (File.Exists(real))
            {
                files.Add(new SourceFile(relative, real));
            }
            else
            {
                problems.Add($"{relative}: a link to nothing");
            }
        }
    }
}
