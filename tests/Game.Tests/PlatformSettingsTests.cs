/*
 * Checks where the service's address and client identity come from: the command line, the
 * environment or settings.json, in that order. Resolve passes all three sources in explicitly, so
 * the tests control them through a parameter, a dictionary and a temporary folder and never touch
 * the process's real environment.
 */
using Stormdrop.Game.Settings;

namespace Stormdrop.Game.Tests;

public sealed class PlatformSettingsTests : IDisposable
{
    private const string FileId = "fileidentifier0001";
    private const string FileToken = "FileToken000000000000000000000000000000a";

    /// <summary>
    /// xUnit creates a new instance for every test case, so a settings file written by one case is
    /// not seen by the next. Dispose removes the folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("game-settings-").FullName;
    private readonly Dictionary<string, string> _environment = [];

    /// <summary>
    /// A name missing from the dictionary yields null, which stands for an unset variable.
    /// </summary>
    private PlatformSettings Resolve(string? server = null) =>
        PlatformSettings.Resolve(server, name => _environment.GetValueOrDefault(name), _folder);

    private void WriteFile(string json) => File.WriteAllText(Path.Combine(_folder, "settings.json"), json);

    [Fact]
    public void Nothing_set_means_the_embedded_service()
    {
        var settings = Resolve();
        Assert.True(settings.UsesEmbeddedService);
        Assert.Equal(new PlatformSettings(null, null, null), settings);
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_settings_file()
    {
        // The comma before the closing brace is deliberate input: the file must be read even with
        // a trailing comma.
        WriteFile($$"""{ "clientId": "{{FileId}}", "clientToken": "{{FileToken}}", "server": "https://file.example.org", }""");
        Assert.Equal(new PlatformSettings(FileId, FileToken, "https://file.example.org"), Resolve());

        _environment[PlatformSettings.ClientIdVariable] = "environmentid00001";
        _environment[PlatformSettings.ServerVariable] = "https://env.example.org";
        // Precedence works value by value. No token is set in the environment, so the file's token
        // is used beside the environment's id and server.
        Assert.Equal(new PlatformSettings("environmentid00001", FileToken, "https://env.example.org"), Resolve());

        var settings = Resolve("https://option.example.org");
        Assert.Equal(new PlatformSettings("environmentid00001", FileToken, "https://option.example.org"), settings);
        // The file's token is part of these settings, as the line above shows, so its absence from
        // the text means that ToString leaves it out.
        Assert.DoesNotContain(FileToken, settings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row has a good server but no identity. The second supplies an identity, so that
    /// only the ftp scheme is left to object to. The last two are well-formed JSON, but with
    /// property names or a root that the settings do not accept.
    /// </summary>
    [Theory]
    [InlineData("""{ "server": "https://only.example.org" }""", "needs the game's client identity")]
    [InlineData("""{ "clientId": "x", "clientToken": "y", "server": "ftp://x.example.org" }""", "is not an absolute http(s) URL")]
    [InlineData("""{ "clientid": "x", "token": "y" }""", "settings.json is not valid")]
    [InlineData("""[1, 2]""", "settings.json is not valid")]
    public void Unusable_settings_are_refused_with_the_reason(string file, string reason)
    {
        WriteFile(file);
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => Resolve()).Message, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
