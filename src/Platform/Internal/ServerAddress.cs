namespace Stormdrop.Platform.Internal;

/// <summary>
/// Client and session tokens travel with every request, so the service must be reached over https;
/// plain http is allowed only on the device's own loopback address.
/// </summary>
internal static class ServerAddress
{
    public static Uri Parse(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new PlatformException(PlatformErrorCodes.InvalidConfiguration,
                $"The server address '{address}' is not an absolute https URL.");
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            throw new PlatformException(PlatformErrorCodes.InvalidConfiguration,
                $"The server address '{address}' uses plain http on a non-loopback host; tokens would travel unencrypted. Use https.");
        }
        // A trailing slash makes relative API paths resolve below any path the address has.
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }
}
