namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// What the server needs of a stream update or an RPC to pass it on, read from the packet with every check the
/// full parser makes but without building the values, so relaying allocates nothing.
/// </summary>
public readonly record struct RelayHeader(OpCode Code, int ViewId, RpcTarget Target, int TargetActor, bool HasMethod)
{
    public enum Outcome
    {
        Read,
        /// <summary>The packet is no stream update or RPC, or holds what only the full parser checks.</summary>
        NeedsFullParse,
        Invalid,
    }

    public static RelayHeader Of(RpcOp op) => new(OpCode.Rpc, op.ViewId, op.Target, op.TargetActor, op.Method.Length > 0);

    public static RelayHeader Of(StreamOp op) => new(OpCode.Stream, op.ViewId, RpcTarget.Others, 0, false);

    public static Outcome TryRead(ReadOnlySpan<byte> packet, WireLimits limits, out RelayHeader header, out string? error)
    {
        header = default;
        error = null;
        if (packet.IsEmpty || (OpCode)packet[0] is not (OpCode.Stream or OpCode.Rpc))
            return Outcome.NeedsFullParse;
        if (packet.Length > limits.MaxPacketBytes)
        {
            error = $"packet of {packet.Length} bytes, more than {limits.MaxPacketBytes}";
            return Outcome.Invalid;
        }
        var r = new WireReader(packet, limits);
        var code = (OpCode)r.Byte();
        bool complete;
        int viewId;
        if (code == OpCode.Stream)
        {
            viewId = r.Varint();
            r.Varint();
            complete = StreamOp.SkipValues(ref r);
            header = new RelayHeader(code, viewId, RpcTarget.Others, 0, false);
        }
        else
        {
            viewId = r.Int();
            var target = r.Byte();
            if (target > (byte)RpcTarget.Player)
                r.Fail($"unknown RPC target {target}");
            var targetActor = r.Int();
            var method = r.Text(limits.MaxKeyBytes);
            complete = ValueCodec.SkipList(ref r, limits.MaxArguments);
            header = new RelayHeader(code, viewId, (RpcTarget)target, targetActor, method.Length > 0);
        }
        if (!complete && !r.Failed)
            return Outcome.NeedsFullParse;
        r.ExpectEnd();
        error = r.Error;
        return r.Failed ? Outcome.Invalid : Outcome.Read;
    }
}
