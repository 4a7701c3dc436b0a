using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Stormdrop.Cloud.Accounts;

namespace Stormdrop.Cloud.Security;

/// <summary>
/// PBKDF2-HMAC-SHA256 with a 128-bit random salt. The stored form
/// "pbkdf2-sha256$iterations$salt$hash" keeps the iteration count, so it can be raised later
/// without invalidating existing passwords.
/// </summary>
internal sealed class PasswordHasher
{
    public const int DefaultIterations = 600_000;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly int _iterations;
    private readonly Lazy<string> _decoy;

    public PasswordHasher(int iterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        _iterations = iterations;
        _decoy = new Lazy<string>(() => Hash("decoy password for unknown nicknames"));
    }

    public int Iterations => _iterations;

    /// <summary>Hashes the normalised password.</summary>
    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(PasswordRules.Normalize(password), salt, _iterations);
        return string.Join('$', Scheme, _iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    // The request handlers' forms run on the thread pool: a derivation takes tens of milliseconds,
    // and a handler resumed by a database answer runs on the socket thread that serves other
    // connections too (see Program).
    public Task<string> HashAsync(string password) => Task.Run(() => Hash(password));

    /// <summary>
    /// Checks the normalised password, then, when normalising changed it, the password as typed:
    /// hashes stored before passwords were normalised were made from the typed form.
    /// </summary>
    public Task<bool> VerifyAsync(string password, string stored) => Task.Run(() => Verify(password, stored));

    /// <summary>Spends the same time as a real check, so a login cannot tell unknown nicknames by speed.</summary>
    public Task VerifyDecoyAsync(string password) => Task.Run(() => Verify(password, _decoy.Value));

    private static bool Verify(string password, string stored)
    {
        var normalized = PasswordRules.Normalize(password);
        return VerifyExactly(normalized, stored) || (!string.Equals(normalized, password, StringComparison.Ordinal) && VerifyExactly(password, stored));
    }

    private static bool VerifyExactly(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
        {
            return false;
        }
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Derive(password, Convert.FromBase64String(parts[2]), iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
