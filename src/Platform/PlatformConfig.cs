namespace Stormdrop.Platform;

/// <summary>
/// What the SDK is initialised with: the game's client identifier and token at the platform, the
/// cloud service's address (https, or http on a loopback address) and the region.
/// </summary>
public sealed record PlatformConfig(string ClientId, string ClientToken, string ServerAddress, PlatformRegion Region)
{
    /// <summary>The client token stays out of the text form, which may end up in a log.</summary>
    public override string ToString() => $"PlatformConfig {{ ClientId = {ClientId}, ServerAddress = {ServerAddress}, Region = {Region} }}";
}
