using System.Text.Json;

namespace Stormdrop.Game.Settings;

/// <summary>
/// The game's deployment settings at the game platform: client identifier, client token and the
/// cloud service's address. Each is taken from the first place that has it: the command line
/// (the server only), the environment, then settings.json in the data folder. Without a server the
/// game runs the service itself.
/// </summary>
public sealed record PlatformSettings(string? ClientId, string? ClientToken, string? ServerAddress)
{
    public const string ClientIdVariable = "STORMDROP_PLATFORM_CLIENT_ID";
    public const string ClientTokenVariable = "STORMDROP_PLATFORM_CLIENT_TOKEN";
    public const string ServerVariable = "STORMDROP_PLATFORM_SERVER";
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Whether the game has to start the service itself.</summary>
    public bool UsesEmbeddedService => ServerAddress is null;

    /// <summary>Resolves the settings; <paramref name="environment"/> reads a variable (null when unset).</summary>
    /// <exception cref="InvalidDataException">settings.json cannot be read, or a server is set without the client's identity.</exception>
    public static PlatformSettings Resolve(string? serverOption, Func<string, string?> environment, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var file = ReadFile(Path.Combine(dataFolder, FileName));
        var settings = new PlatformSettings(
            First(environment(ClientIdVariable), file?.ClientId),
            First(environment(ClientTokenVariable), file?.ClientToken),
            First(serverOption, environment(ServerVariable), file?.Server));
        if (settings.ServerAddress is { } server)
        {
            if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            {
                throw new InvalidDataException($"The server address \"{server}\" is not an absolute http(s) URL.");
            }

            if (settings.ClientId is null || settings.ClientToken is null)
            {
                throw new InvalidDataException(
                    $"The server {server} needs the game's client identity: set {ClientIdVariable} and {ClientTokenVariable}, " +
                    $"or \"clientId\" and \"clientToken\" in {Path.Combine(dataFolder, FileName)}.");
            }
        }

        return settings;
    }

    /// <summary>The client token stays out of the text form, which may end up in a log.</summary>
    public override string ToString() => $"PlatformSettings {{ ClientId = {ClientId}, ServerAddress = {ServerAddress ?? "(embedded)"} }}";

    private static string? First(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v))?.Trim();

    private static SettingsFile? ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<SettingsFile>(File.ReadAllBytes(path), FileOptions)
                ?? throw new InvalidDataException($"{path} holds no settings object.");
        }
        catch (JsonException error)
        {
            throw new InvalidDataException($"{path} is not valid: {error.Message} It may hold \"clientId\", \"clientToken\" and \"server\".", error);
        }
    }

    private sealed record SettingsFile(string? ClientId, string? ClientToken, string? Server);
}
