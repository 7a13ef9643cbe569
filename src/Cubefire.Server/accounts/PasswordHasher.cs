using System.Security.Cryptography;
using System.Text;

namespace Cubefire.Server.Accounts;

/// <summary>A stored password: PBKDF2-HMAC-SHA256 of the client's digest, with its salt and iteration count.</summary>
public sealed record PasswordHash(byte[] Hash, byte[] Salt, int Iterations);

/// <summary>
/// Hashes what the client sends as "password" (already a digest, but one an eavesdropper can replay, so it is
/// treated as the password itself).
/// </summary>
public sealed class PasswordHasher
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    private static readonly PasswordHash Decoy = new(new byte[HashBytes], new byte[SaltBytes], 1);

    public PasswordHasher(int iterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        Iterations = iterations;
    }

    public int Iterations { get; }

    public PasswordHash Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Derive(password, salt, Iterations), salt, Iterations);
    }

    public bool Verify(string password, PasswordHash stored) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, stored.Salt, stored.Iterations), stored.Hash);

    /// <summary>Spends the same time as a real check, so an unknown name answers no faster than a wrong password.</summary>
    public void VerifyNothing(string password) => Verify(password, Decoy with { Iterations = Iterations });

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
