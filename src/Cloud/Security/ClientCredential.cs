namespace Stormdrop.Cloud.Security;

/// <summary>A game client allowed to call the API (configuration section "Clients").</summary>
internal sealed class ClientCredential
{
    public string Id { get; set; } = "";
    public string Token { get; set; } = "";
}
