namespace Stormdrop.Benchmarks.Game;

/// <summary>Where the game program and its files are in the repository these benchmarks were built from.</summary>
internal static class GameRoot
{
    public static string Repository
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Stormdrop.slnx")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException($"The repository root is not above {AppContext.BaseDirectory}.");
        }
    }

    /// <summary>The program's Release build: build it first (dotnet build src/Game -c Release).</summary>
    public static string Program => Path.Combine(Repository, "src", "Game", "bin", "Release", "net10.0", "Stormdrop.dll");

    public static string Assets => Path.Combine(Repository, "src", "Game", "Assets");
}
