/*
 * Runs DataFolder.For with the platform and its folders passed as arguments, so the rules of all
 * three platforms are checked on any machine, and then compares Default with the engine's own path
 * in the real environment.
 */
using Stormdrop.Cloud.Hosting;

namespace Stormdrop.Cloud.Tests.Hosting;

/// <summary>A standalone service finds the folder the game keeps its data in, by the same rule.</summary>
public sealed class DataFolderTests
{
    private const string Home = "/home/ana";
    private const string LocalApplicationData = "/appdata/local";

    /// <summary>
    /// XDG_DATA_HOME counts on Unix alone, and only when absolute: null, empty and relative values
    /// fall back to .local/share under the home folder. Expected paths use Path.Combine so that
    /// separators match the machine running the test.
    /// </summary>
    public static TheoryData<string, string?, string> Cases() => new()
    {
        { "Windows", "/xdg", Path.Combine(LocalApplicationData, "Stormdrop") },
        { "MacOS", "/xdg", Path.Combine(Home, "Library", "Application Support", "Stormdrop") },
        { "Unix", null, Path.Combine(Home, ".local", "share", "stormdrop") },
        { "Unix", "", Path.Combine(Home, ".local", "share", "stormdrop") },
        { "Unix", "relative/data", Path.Combine(Home, ".local", "share", "stormdrop") },
        { "Unix", "/srv/data", Path.Combine("/srv/data", "stormdrop") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_folder_follows_the_platform_and_an_absolute_XDG_DATA_HOME(string platform, string? xdgDataHome, string expected) =>
        Assert.Equal(expected, DataFolder.For(Enum.Parse<DataFolder.Platform>(platform), Home, LocalApplicationData, xdgDataHome));

    [Fact]
    public void The_default_is_the_games_own_folder_in_this_environment() =>
        Assert.Equal(Engine.Storage.DataFolder.DefaultPath("Stormdrop"), DataFolder.Default());
}
