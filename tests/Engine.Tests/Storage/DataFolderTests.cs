/*
 * Checks where the data folder lies by default and that a path set by the host takes its place.
 * Both the environment variable and DataFolder's path are shared by the whole process, so Dispose
 * puts them back after each test.
 */
using Stormdrop.Engine.Storage;

namespace Stormdrop.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Read when the test object is built, before the test changes it; null means it was not set,
    /// and restoring null removes it again.
    /// </summary>
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        DataFolder.ResetToDefault();
    }

    [Fact]
    public void On_linux_the_folder_is_the_lower_case_name_in_XDG_DATA_HOME_or_local_share()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // The XDG rules apply on Linux only.
        }

        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
        Assert.Equal("/srv/data/skyline", DataFolder.DefaultPath("Skyline"));

        // Neither an empty value nor a relative path may be used as the base, so both must lead to
        // the folder under the user's home.
        foreach (var unusable in new[] { "", "relative/dir" })
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", unusable);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "skyline"), DataFolder.DefaultPath("Skyline"));
        }
    }

    [Fact]
    public void The_host_option_overrides_the_default_and_combine_creates_the_folder()
    {
        var root = Directory.CreateTempSubdirectory("stormdrop-data-").FullName;
        try
        {
            // Only root exists at this point, so the folder "nested" found below must have been
            // made by Combine.
            DataFolder.Path = Path.Combine(root, "nested");
            var file = DataFolder.Combine("preferences.json");

            Assert.Equal(Path.Combine(root, "nested", "preferences.json"), file);
            Assert.True(Directory.Exists(Path.Combine(root, "nested")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
