namespace Cubefire.Platform.Net.Wire;

/// <summary>A LAN discovery request: the asker's clock (echoed for the ping) and the application version it plays.</summary>
public sealed record DiscoveryRequest(double ClientTime, string AppVersion);

/// <summary>A server's answer: its name and the rooms and players of the asker's application version.</summary>
public sealed record DiscoveryReply(double ClientTime, string Name, int Rooms, int Players);

/// <summary>
/// Discovery packets, sent as transport-level unconnected messages. A request is padded to a size no reply can
/// exceed, so a forged sender address never gets more bytes sent to it than the forger sent.
/// </summary>
public static class Discovery
{
    public const string RequestTag = "CUBEFIRE-FIND";
    public const string ReplyTag = "CUBEFIRE-HERE";
    public const int RequestBytes = 128;
    public const int MaxNameBytes = 48;

    private static readonly WireLimits s_limits = WireLimits.Default;

    public static byte[] EncodeRequest(DiscoveryRequest request)
    {
        var w = new WireWriter(RequestBytes);
        w.PutString(RequestTag);
        w.PutByte(Protocol.Version);
        w.PutDouble(request.ClientTime);
        w.PutString(Truncate(request.AppVersion, ConnectRequest.MaxAppVersionBytes));
        var body = w.ToArray();
        var padded = new byte[RequestBytes];
        body.CopyTo(padded, 0);
        return padded;
    }

    public static ParseResult<DiscoveryRequest> ParseRequest(ReadOnlySpan<byte> data)
    {
        if (data.Length != RequestBytes)
            return ParseResult<DiscoveryRequest>.Failure("not a discovery request");
        var r = new WireReader(data, s_limits);
        if (r.String(RequestTag.Length) != RequestTag || r.Byte() != Protocol.Version)
            return ParseResult<DiscoveryRequest>.Failure("not a discovery request of this version");
        var request = new DiscoveryRequest(r.Double(), r.String(ConnectRequest.MaxAppVersionBytes));
        return r.Failed ? ParseResult<DiscoveryRequest>.Failure(r.Error!) : ParseResult<DiscoveryRequest>.Success(request);
    }

    public static byte[] EncodeReply(DiscoveryReply reply)
    {
        var w = new WireWriter(RequestBytes);
        w.PutString(ReplyTag);
        w.PutByte(Protocol.Version);
        w.PutDouble(reply.ClientTime);
        w.PutString(Truncate(reply.Name, MaxNameBytes));
        w.PutInt(reply.Rooms);
        w.PutInt(reply.Players);
        return w.ToArray();
    }

    public static ParseResult<DiscoveryReply> ParseReply(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data, s_limits);
        if (r.String(ReplyTag.Length) != ReplyTag || r.Byte() != Protocol.Version)
            return ParseResult<DiscoveryReply>.Failure("not a discovery reply of this version");
        var reply = new DiscoveryReply(r.Double(), r.String(MaxNameBytes), r.Int(), r.Int());
        r.ExpectEnd();
        return r.Failed ? ParseResult<DiscoveryReply>.Failure(r.Error!) : ParseResult<DiscoveryReply>.Success(reply);
    }

    /// <summary>At most <paramref name="maxBytes"/> bytes of UTF-8, cut between characters.</summary>
    private static string Truncate(string text, int maxBytes)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(text) <= maxBytes)
            return text;
        var end = 0;
        var bytes = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > maxBytes)
                break;
            bytes += rune.Utf8SequenceLength;
            end += rune.Utf16SequenceLength;
        }
        return text[..end];
    }
}
