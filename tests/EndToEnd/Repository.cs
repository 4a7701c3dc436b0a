/*
 * Climbs from the folder of the test binaries until a folder holds Stormdrop.slnx; the search runs
 * once, when Root is initialised, and throws if it passes the topmost folder.
 */
namespace Stormdrop.EndToEnd.Tests;

/// <summary>The checkout these tests were built from.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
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
