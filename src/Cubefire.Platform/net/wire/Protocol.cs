namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// Packets as a whole: a code byte, then the message body, nothing after it. Parsing never throws; bytes that do
/// not make a message come back as a failure with the reason, for the receiver to log, count and drop.
/// </summary>
public static class Protocol
{
    public const byte Version = 4;

    /// <summary>
    /// Appends to whatever the writer already holds. The code must come first, because ParseOp
    /// chooses the body reader from it.
    /// </summary>
    public static void Write(WireWriter w, IClientOp op)
    {
        w.PutByte((byte)op.Code);
        op.WriteBody(w);
    }

    public static void Write(WireWriter w, IServerEvent e)
    {
        // Taken from the event instance, since some records serve several codes: JoinFailedEvent
        // derives its code from WhileCreating, which its body leaves out.
        w.PutByte((byte)e.Code);
        e.WriteBody(w);
    }

    /// <summary>
    /// Makes a new writer and array for each call; a caller that has a writer can use Write
    /// instead.
    /// </summary>
    public static byte[] Encode(IClientOp op)
    {
        var w = new WireWriter();
        Write(w, op);
        return w.ToArray();
    }

    public static byte[] Encode(IServerEvent e)
    {
        var w = new WireWriter();
        Write(w, e);
        return w.ToArray();
    }

    public static ParseResult<IClientOp> ParseOp(ReadOnlySpan<byte> packet, WireLimits limits) =>
        Parse(packet, limits, WireMessages.OpReaders, "operation");

    public static ParseResult<IServerEvent> ParseEvent(ReadOnlySpan<byte> packet, WireLimits limits) =>
        Parse(packet, limits, WireMessages.EventReaders, "event");

    private static ParseResult<T> Parse<T>(ReadOnlySpan<byte> packet, WireLimits limits, BodyReader<T>?[] readers, string kind)
        where T : class
    {
        if (packet.Length > limits.MaxPacketBytes)
            return ParseResult<T>.Failure($"packet of {packet.Length} bytes, more than {limits.MaxPacketBytes}");
        var r = new WireReader(packet, limits);
        try
        {
            var code = r.Byte();
            var message = readers[code]?.Invoke(ref r);
            if (message is null && !r.Failed)
                r.Fail($"unknown {kind} {code}");
            r.ExpectEnd();
            return r.Failed ? ParseResult<T>.Failure(r.Error!) : ParseResult<T>.Success(message!);
        }
        catch (Exception e)
        {
            // Readers do not throw; this keeps a parser bug from taking the receive loop down with it.
            return ParseResult<T>.Failure($"parser fault: {e.GetType().Name}");
        }
    }

    /// <summary>
    /// Writes a relayed event straight from the operation's bytes: code, sender, then the body as it arrived
    /// (<paramref name="opPacket"/> still has its op byte in front).
    /// </summary>
    public static void WriteRelayed(WireWriter w, EventCode code, int sender, ReadOnlySpan<byte> opPacket)
    {
        w.PutByte((byte)code);
        w.PutVarint(sender);
        w.PutBytes(opPacket[1..]);
    }
}
