namespace Cubefire.Server.Rooms;

// The chat policy on the calls it covers: the flood limit and the length cap on the chat, the word filter on the
// chat and the kill feed. The relayed call is the server's rewrite, so every member sees the same line.
public sealed partial class RoomServer
{
    private long _chatLinesFiltered;
    private long _chatLinesMuted;

    /// <summary>Chat lines (and feed lines) relayed with words masked or the text cut.</summary>
    public long ChatLinesFiltered => Interlocked.Read(ref _chatLinesFiltered);

    /// <summary>Chat lines not relayed because their sender was muted for flooding.</summary>
    public long ChatLinesMuted => Interlocked.Read(ref _chatLinesMuted);

    private enum ChatCall { Chat, Feed }

    /// <summary>
    /// Which covered call an RPC packet is, from its method name, without building it: the chat's and the feed's
    /// (the feed only with a word filter), and the match rules' when they are checked.
    /// </summary>
    private CallRule RuleOf(ReadOnlySpan<byte> packet, out ReadOnlySpan<byte> method)
    {
        method = MethodOf(packet);
        return CallRules.Of(method) switch
        {
            CallRule.FeedLine when _options.Chat.Filter is null => CallRule.None,
            CallRule.ChatLine => CallRule.ChatLine,
            CallRule.FeedLine => CallRule.FeedLine,
            var rule when ChecksRules => rule,
            _ => CallRule.None,
        };
    }

    /// <summary>The method an RPC packet names, read past its op code, view, target and target actor.</summary>
    private ReadOnlySpan<byte> MethodOf(ReadOnlySpan<byte> packet)
    {
        var r = new WireReader(packet, _options.Limits);
        r.Byte();
        r.Int();
        r.Byte();
        r.Int();
        return r.Text(_options.Limits.MaxKeyBytes);
    }

    /// <summary>The call to relay instead of <paramref name="packet"/>; null when it is dropped.</summary>
    private byte[]? Policed(ClientSession session, ChatCall call, ReadOnlySpan<byte> packet)
    {
        if (Protocol.ParseOp(packet, _options.Limits) is not { Ok: true, Value: RpcOp op })
        {
            BadPacket(session, "a chat call that does not parse");
            return null;
        }
        var policy = _options.Chat;
        if (call == ChatCall.Chat)
        {
            if (op.Args is not [string, ..])
            {
                Refuse(session, op.Code, "a chat line is text");
                return null;
            }
            if (!session.Chat.TryLine(policy, Now, out var mutedNow))
            {
                Muted(session, policy, mutedNow);
                return null;
            }
        }
        var args = (object?[])op.Args.Clone();
        var changed = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not string text)
                continue;
            var kept = call == ChatCall.Chat && i == 0 ? Cut(text, policy.MaxLength) : text;
            kept = policy.Filter?.Mask(kept) ?? kept;
            if (kept == text)
                continue;
            args[i] = kept;
            changed = true;
        }
        if (!changed)
            return packet.ToArray();
        Interlocked.Increment(ref _chatLinesFiltered);
        _summary.Write("filtered chat lines", session.Address.ToString(), $"rooms: filtered a chat line from {session}");
        return Protocol.Encode(op with { Args = args });
    }

    private void Muted(ClientSession session, ChatPolicy policy, bool mutedNow)
    {
        Interlocked.Increment(ref _chatLinesMuted);
        if (mutedNow)
        {
            _summary.Write("chat mutes", session.Address.ToString(), $"rooms: {policy.MutedReason} for {session}");
            // Said once a mute, and not as a refusal: refusals cost the member's allowance, and a mute is not to end in a drop.
            Send(session, new RefusedEvent(OpCode.Rpc, policy.MutedReason));
        }
        else
        {
            _summary.Write("muted chat lines", session.Address.ToString(), $"rooms: dropped a chat line from {session}: muted");
        }
    }

    private static string Cut(string text, int maxLength)
    {
        if (text.Length <= maxLength)
            return text;
        var end = char.IsHighSurrogate(text[maxLength - 1]) ? maxLength - 1 : maxLength;
        return text[..end];
    }
}
