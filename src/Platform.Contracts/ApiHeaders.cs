namespace Stormdrop.Platform.Contracts;

/// <summary>Header names every call to the cloud API carries.</summary>
public static class ApiHeaders
{
    public const string ClientId = "X-Client-Id";
    public const string ClientToken = "X-Client-Token";
}
