using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Stormdrop.Cloud.Security;

/// <summary>
/// Session tokens: 256 random bits, handed to the client once in base64url. The store only
/// ever sees their SHA-256, so a leaked database does not leak usable sessions.
/// </summary>
internal static class SessionTokens
{
    public static (string Token, byte[] Hash) Create()
    {
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        return (token, Hash(token));
    }

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
