namespace Cubefire.Server.Tests.Rooms;

/// <summary>
/// A relay that throws away every acknowledgement the clients send, so to the server they are peers that keep their
/// connection alive (pings pass) but never acknowledge a reliable packet, while the clients themselves see nothing
/// wrong. The server sees one peer per client, all from <c>upstreamAddress</c>.
/// </summary>
internal sealed class AckDroppingProxy(int serverPort, string upstreamAddress)
    : UdpRelay(serverPort, upstreamAddress, WithoutAcks)
{
    // The transport's packet kinds sit in the low five bits of the first byte.
    private const int Ack = 3;
    private const int Merged = 13;

    /// <summary>The packet without its acknowledgements, or null when nothing else is left in it.</summary>
    private static ReadOnlyMemory<byte>? WithoutAcks(ReadOnlyMemory<byte> memory)
    {
        var packet = memory.Span;
        if (packet.Length == 0)
            return null;
        var kind = packet[0] & 0x1F;
        if (kind == Ack)
            return null;
        if (kind != Merged)
            return memory;
        // A merged packet: its header byte, then parts each led by a two-byte length.
        var kept = new List<byte> { packet[0] };
        var parts = 0;
        for (var at = 1; at + 2 <= packet.Length;)
        {
            var size = packet[at] | (packet[at + 1] << 8);
            if (at + 2 + size > packet.Length || size == 0)
                break;
            var part = packet.Slice(at + 2, size);
            if ((part[0] & 0x1F) != Ack)
            {
                kept.Add(packet[at]);
                kept.Add(packet[at + 1]);
                kept.AddRange(part.ToArray());
                parts++;
            }
            at += 2 + size;
        }
        if (parts == 0)
            return null;
        return kept.ToArray();
    }
}
