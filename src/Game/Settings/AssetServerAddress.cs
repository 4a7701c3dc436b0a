namespace Stormdrop.Game.Settings;

/// <summary>The --asset-server option's value: an http URL of a host and port with no path, as the bundle helper's host[:port] setting.</summary>
public static class AssetServerAddress
{
    /// <summary>The host[:port] of <paramref name="url"/>, or null with <paramref name="problem"/> saying why it is not an asset server's address.</summary>
    public static string? Host(string url, out string? problem)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var address) && address.Scheme == Uri.UriSchemeHttp
            && address.AbsolutePath == "/" && address.Query.Length == 0 && address.Fragment.Length == 0 && address.UserInfo.Length == 0)
        {
            problem = null;
            return address.Authority;
        }

        problem = $"--asset-server takes the asset server's address, such as http://127.0.0.1:5390, not \"{url}\".";
        return null;
    }
}
