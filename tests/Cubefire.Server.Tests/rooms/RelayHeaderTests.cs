/*
 * Runs the same bytes through Protocol.ParseOp, taken as the reference, and RelayHeader.TryRead,
 * and compares the results. Packets supplies valid RPC and stream packets, which the first test
 * damages in many ways, requiring equal errors and equal headers. It skips what the quick read
 * hands on to the full parser, so the second test pins down which packets may be handed on.
 */
using System.Numerics;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>The relay's quick read must refuse exactly what the full parser refuses, with the same reason.</summary>
public sealed class RelayHeaderTests
{
    private static IEnumerable<byte[]> Packets()
    {
        // Each value goes into both kinds of packet. In the stream a float follows it, so a reader
        // that gets the value's length wrong goes astray on the float.
        foreach (var value in WireCodecTests.Values.Select(row => row[1]))
        {
            yield return Protocol.Encode(new RpcOp(1001, RpcTarget.Others, 0, "SyncWeaponsRPC", [123L, value]));
            yield return Protocol.Encode(new StreamOp(1001, 7, [value, 1.5f]));
        }
        yield return Protocol.Encode(new RpcOp(1001, RpcTarget.Player, 3, "", []));
        // Forty arguments, and below it arrays nested five deep, try the limits on count and
        // depth. Whether they are accepted is not asserted, only that both readers agree.
        yield return Protocol.Encode(new RpcOp(0, RpcTarget.AllViaServer, 0, "M", Enumerable.Range(0, 40).Cast<object?>().ToArray()));
        yield return Protocol.Encode(new StreamOp(1001, 1, [new object?[] { new object?[] { new object?[] { new object?[] { new object?[] { 1 } } } } }]));
        // A character's updates in the stream's compact forms: in full, and leaving out what has not changed.
        object?[] full =
        [
            true, new Vector3(48.25f, 1.08f, -8.1f), Rotation.Euler(0, 212, 0), "walker", new Vector3(-5.3f, 1.4f, -8.4f),
            Rotation.Euler(-12, 212, 0), "Mercenary", "walkForward", "gunIdle", "AK", "Walking", false,
        ];
        yield return Protocol.Encode(new StreamOp(2001, 1, full));
        var u = StreamOp.Unchanged;
        // The same twelve slots as the full update: a value that has not changed keeps its place
        // with the Unchanged mark, as the order tells the values apart.
        yield return Protocol.Encode(new StreamOp(2001, 300, [u, full[1], full[2], u, full[4], Rotation.Euler(3, 10, 0.5f), u, u, u, u, u, u]));
    }

    [Fact]
    public void The_quick_read_agrees_with_the_full_parser_on_sent_and_damaged_packets()
    {
        var random = new System.Random(15);
        var checkedPackets = 0;
        foreach (var sent in Packets())
            for (var round = 0; round < 300; round++)
            {
                var packet = (byte[])sent.Clone();
                // Round 0 checks the packet undamaged. Later rounds leave byte 0 alone, as flips
                // start at index 1 and a cut keeps at least one byte, so the packet remains an RPC
                // or a stream.
                if (round > 0)
                {
                    // Flip a few bytes after the code, or cut the end off, or add to it.
                    for (var flips = random.Next(1, 4); flips > 0; flips--)
                        packet[random.Next(1, packet.Length)] = (byte)random.Next(256);
                    if (round % 7 == 0)
                        packet = packet[..random.Next(1, packet.Length)];
                    if (round % 11 == 0)
                        packet = [.. packet, 0];
                }
                var full = Protocol.ParseOp(packet, WireLimits.Default);
                var outcome = RelayHeader.TryRead(packet, WireLimits.Default, out var header, out var error);
                if (outcome == RelayHeader.Outcome.NeedsFullParse)
                    continue;
                checkedPackets++;
                Assert.Equal(full.Error, error);
                if (full.Ok)
                    Assert.Equal(full.Value switch
                    {
                        RpcOp rpc => RelayHeader.Of(rpc),
                        StreamOp stream => RelayHeader.Of(stream),
                        var other => throw new InvalidOperationException($"{other} from a stream or RPC packet"),
                    }, header);
            }
        // Without this floor the test would pass even if the quick read handed on every packet and
        // nothing was compared.
        Assert.True(checkedPackets > 5000);
    }

    [Fact]
    public void Only_tables_and_other_operations_are_left_to_the_full_parser()
    {
        var table = Protocol.Encode(new RpcOp(1001, RpcTarget.Others, 0, "M", [new WireTable { ["k"] = 1 }]));
        var join = Protocol.Encode(new JoinRoomOp("R", ""));
        var plain = Protocol.Encode(new StreamOp(1001, 1, [1, "x"]));
        Assert.Equal(RelayHeader.Outcome.NeedsFullParse, RelayHeader.TryRead(table, WireLimits.Default, out _, out _));
        Assert.Equal(RelayHeader.Outcome.NeedsFullParse, RelayHeader.TryRead(join, WireLimits.Default, out _, out _));
        Assert.Equal(RelayHeader.Outcome.Read, RelayHeader.TryRead(plain, WireLimits.Default, out var header, out _));
        // StreamOp is given no target, so the quick read has to fill in Others, 0 and false.
        Assert.Equal(new RelayHeader(OpCode.Stream, 1001, RpcTarget.Others, 0, false), header);
    }
}
