namespace Stormdrop.Tools.ArtGen;

public static class RepositoryRoot
{
    /// <summary>The nearest folder at or above <paramref name="start"/> that holds the solution.</summary>
    public static string Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Stormdrop.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No Stormdrop.slnx at or above {start}; pass the repository root.");
    }
}
