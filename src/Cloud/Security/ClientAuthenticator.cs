using System.Security.Cryptography;
using System.Text;

namespace Stormdrop.Cloud.Security;

/// <summary>Checks the client id and token that every API call carries against the configured clients.</summary>
internal sealed class ClientAuthenticator
{
    private readonly Dictionary<string, byte[]> _tokenHashes = new(StringComparer.Ordinal);

    public ClientAuthenticator(IEnumerable<ClientCredential> clients)
    {
        foreach (var client in clients)
        {
            if (string.IsNullOrEmpty(client.Id) || string.IsNullOrEmpty(client.Token))
            {
                throw new InvalidOperationException("Every entry of Clients needs an Id and a Token.");
            }
            _tokenHashes[client.Id] = Digest(client.Token);
        }
    }

    public int Count => _tokenHashes.Count;

    public bool IsAllowed(string? id, string? token)
    {
        if (id is null || token is null || !_tokenHashes.TryGetValue(id, out var expected))
        {
            return false;
        }
        // Comparing digests of equal length keeps the comparison's time independent of the token.
        return CryptographicOperations.FixedTimeEquals(Digest(token), expected);
    }

    private static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
