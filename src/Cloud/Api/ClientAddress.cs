namespace Stormdrop.Cloud.Api;

/// <summary>The caller's address as the limits count it: the forwarded one behind a trusted proxy.</summary>
internal static class ClientAddress
{
    public static string Of(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
