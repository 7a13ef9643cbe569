using System.Security.Cryptography;
using System.Text;

namespace Cubefire.Server.Accounts;

/// <summary>
/// Login tokens: 256 random bits as 64 lower-case hex digits (no ';' or '|' to clash with the reply format).
/// Only their SHA-256 is stored, so a copy of the database holds nothing a client could send.
/// </summary>
public static class LoginToken
{
    public const int TextLength = 64;

    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TextLength / 2));

    public static bool LooksValid(string? token)
    {
        if (token is null || token.Length != TextLength)
            return false;
        foreach (var c in token)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f'))
                return false;
        return true;
    }

    public static byte[] Fingerprint(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));
}
