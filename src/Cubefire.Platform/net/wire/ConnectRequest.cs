namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// What a client puts in its connection request: a fixed tag (stray UDP traffic is refused before it costs a
/// peer), the protocol version, the application version that picks its lobby, its nickname, whether it wants the
/// room list, and the cookie the server handed its address (empty on the first try; see <see cref="ConnectChallenge"/>).
/// </summary>
public sealed record ConnectRequest(string AppVersion, string Nickname, byte[]? Cookie = null, bool ListsRooms = false)
{
    public const string Tag = "CUBEFIRE-ROOMS";
    public const int MaxAppVersionBytes = 32;
    public const int MaxCookieBytes = 32;

    public byte[] Encode()
    {
        var w = new WireWriter();
        w.PutString(Tag);
        w.PutByte(Protocol.Version);
        w.PutString(AppVersion);
        w.PutString(Nickname);
        w.PutBool(ListsRooms);
        var cookie = Cookie ?? [];
        w.PutByte((byte)cookie.Length);
        w.PutBytes(cookie);
        return w.ToArray();
    }

    public static ParseResult<ConnectRequest> Parse(ReadOnlySpan<byte> data, WireLimits limits)
    {
        var r = new WireReader(data, limits);
        if (r.String(Tag.Length) != Tag)
            return ParseResult<ConnectRequest>.Failure("not a room client");
        var version = r.Byte();
        if (!r.Failed && version != Protocol.Version)
            return ParseResult<ConnectRequest>.Failure($"protocol version {version}, this server speaks {Protocol.Version}");
        var appVersion = r.String(MaxAppVersionBytes);
        var nickname = r.String(limits.MaxNameBytes);
        var listsRooms = r.Bool();
        var cookieBytes = r.Byte();
        if (cookieBytes > MaxCookieBytes)
            r.Fail($"a cookie of {cookieBytes} bytes");
        var cookie = r.Failed ? [] : r.Bytes(cookieBytes).ToArray();
        r.ExpectEnd();
        if (!r.Failed && appVersion.Length == 0)
            r.Fail("no application version");
        return r.Failed
            ? ParseResult<ConnectRequest>.Failure(r.Error!)
            : ParseResult<ConnectRequest>.Success(new ConnectRequest(appVersion, nickname, cookie, listsRooms));
    }
}

/// <summary>
/// The server's answer to a connection request without a valid cookie: the request is refused with this cookie,
/// and the client asks again with it. Only an address that receives can show the cookie, so nobody can make the
/// server send a third party more than that third party's forged request was long.
/// </summary>
public static class ConnectChallenge
{
    public const string Tag = "CF-RETRY";

    public static byte[] Encode(ReadOnlySpan<byte> cookie)
    {
        var w = new WireWriter(32);
        w.PutString(Tag);
        w.PutByte((byte)cookie.Length);
        w.PutBytes(cookie);
        return w.ToArray();
    }

    /// <summary>The cookie, or null when <paramref name="rejection"/> is a refusal in words.</summary>
    public static byte[]? CookieOf(ReadOnlySpan<byte> rejection)
    {
        var r = new WireReader(rejection, WireLimits.FromServer);
        if (r.String(Tag.Length) != Tag)
            return null;
        var length = r.Byte();
        if (r.Failed || length == 0 || length > ConnectRequest.MaxCookieBytes)
            return null;
        var cookie = r.Bytes(length).ToArray();
        r.ExpectEnd();
        return r.Failed ? null : cookie;
    }
}
