namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// What a client puts in its connection request: a fixed tag (stray UDP traffic is refused before it costs a
/// peer), the protocol version, the application version that picks its lobby, and its nickname.
/// </summary>
public sealed record ConnectRequest(string AppVersion, string Nickname)
{
    public const string Tag = "CUBEFIRE-ROOMS";
    public const int MaxAppVersionBytes = 32;

    public byte[] Encode()
    {
        var w = new WireWriter();
        w.PutString(Tag);
        w.PutByte(Protocol.Version);
        w.PutString(AppVersion);
        w.PutString(Nickname);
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
        var request = new ConnectRequest(r.String(MaxAppVersionBytes), r.String(limits.MaxNameBytes));
        r.ExpectEnd();
        if (!r.Failed && request.AppVersion.Length == 0)
            r.Fail("no application version");
        return r.Failed ? ParseResult<ConnectRequest>.Failure(r.Error!) : ParseResult<ConnectRequest>.Success(request);
    }
}
