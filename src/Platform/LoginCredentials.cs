namespace Stormdrop.Platform;

/// <summary>What the player entered in the login prompt.</summary>
public sealed record LoginCredentials(string Nickname, string Password, bool CreateAccount)
{
    public override string ToString() => $"LoginCredentials {{ Nickname = {Nickname}, CreateAccount = {CreateAccount} }}";
}
