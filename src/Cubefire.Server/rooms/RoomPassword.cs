using System.Security.Cryptography;
using System.Text;

namespace Cubefire.Server.Rooms;

/// <summary>
/// A room password as the server holds it: a salted hash, compared in fixed time, so not even a memory dump or a
/// log line can give the text away.
/// </summary>
internal sealed class RoomPassword
{
    private readonly byte[] _salt = RandomNumberGenerator.GetBytes(16);
    private readonly byte[] _hash;

    public RoomPassword(string text) => _hash = Hash(text);

    public bool Matches(string typed) => CryptographicOperations.FixedTimeEquals(_hash, Hash(typed));

    private byte[] Hash(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var input = new byte[_salt.Length + bytes.Length];
        _salt.CopyTo(input, 0);
        bytes.CopyTo(input, _salt.Length);
        return SHA256.HashData(input);
    }
}
