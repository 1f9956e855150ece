using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace SkyHopper.Server.Identity;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes. The text kept per account carries its own parameters,
/// "pbkdf2-sha256$ITERATIONS$SALT$HASH" (salt and hash in base64), so raising the iteration count later
/// leaves older hashes readable.
/// </summary>
public sealed class PasswordHasher(int iterations)
{
    /// <summary>The work factor for new hashes unless a setting lowers it (tests) or raises it.</summary>
    public const int DefaultIterations = 600_000;

    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public int Iterations { get; } = iterations >= 1 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations));

    private string? _decoy;

    /// <summary>
    /// Spends the same work as checking a real password, for a sign-in with an address no account has, so
    /// the answer's timing does not tell which addresses have accounts.
    /// </summary>
    public void VerifyDecoy(string password)
    {
        _decoy ??= Hash("decoy password, matches nothing");
        Verify(password, _decoy);
    }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return Scheme + "$" + Iterations.ToString(CultureInfo.InvariantCulture) + "$" + Convert.ToBase64String(salt) + "$" + Convert.ToBase64String(hash);
    }

    /// <summary>True when <paramref name="password"/> matches <paramref name="stored"/>; false for any text that is not such a hash.</summary>
    public static bool Verify(string password, string? stored)
    {
        if (stored is null) return false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) || iterations < 1) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
