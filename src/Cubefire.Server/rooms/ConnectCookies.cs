using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;

namespace Cubefire.Server.Rooms;

/// <summary>
/// Cookies that prove a connecting address receives what is sent to it, kept nowhere: a keyed hash of the address,
/// the port and the time slot, good for this slot and the one before. Safe to call from every shard.
/// </summary>
internal sealed class ConnectCookies(double slotSeconds)
{
    public const int Bytes = 16;

    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    public byte[] Issue(IPEndPoint from, double now)
    {
        var cookie = new byte[Bytes];
        Make(from, Slot(now), cookie);
        return cookie;
    }

    public bool Valid(IPEndPoint from, ReadOnlySpan<byte> cookie, double now)
    {
        if (cookie.Length != Bytes)
            return false;
        Span<byte> expected = stackalloc byte[Bytes];
        var slot = Slot(now);
        for (var age = 0; age <= 1; age++)
        {
            Make(from, slot - age, expected);
            if (CryptographicOperations.FixedTimeEquals(expected, cookie))
                return true;
        }
        return false;
    }

    private long Slot(double now) => (long)Math.Floor(now / slotSeconds);

    private void Make(IPEndPoint from, long slot, Span<byte> cookie)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 8];
        input.Clear();
        from.Address.TryWriteBytes(input[..16], out _);
        BinaryPrimitives.WriteUInt16LittleEndian(input[16..], (ushort)from.Port);
        BinaryPrimitives.WriteInt64LittleEndian(input[18..], slot);
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(_key, input, hash);
        hash[..Bytes].CopyTo(cookie);
    }
}
