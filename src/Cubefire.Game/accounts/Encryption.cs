using System.Security.Cryptography;
using System.Text;

namespace Cubefire.Game.Accounts;

/// <summary>The digest the account server receives in place of the typed password.</summary>
public static class Encryption
{
    public static string Encrypt(string password) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password ?? "")));
}
