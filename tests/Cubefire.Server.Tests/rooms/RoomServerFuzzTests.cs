/*
 * Sends damaged packets to a live server from six raw connections for four seconds, while two
 * ordinary clients share a room on it. Garbage makes each packet, peers the server throws out are
 * replaced, and the ordinary clients are polled between rounds. Afterwards a call between the two
 * and a late join show that the room still works, and managed memory is compared with its size
 * before the flood.
 */
using System.Numerics;
using LiteNetLib;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>
/// GC.GetTotalMemory measures the whole process, so a test running at the same time would disturb
/// the growth check.
/// </summary>
[Collection(AloneInTheProcess.Name)]
public class RoomServerFuzzTests
{
    /// <summary>
    /// Valid packets, built once and shared, so Garbage must slice or copy them and never write
    /// into them. An operation without a seed here is reached only by random bytes or a changed
    /// code.
    /// </summary>
    private static readonly byte[][] Seeds =
    [
        Protocol.Encode(new CreateRoomOp("fuzz room", 8, true, true, new WireTable { ["MapName"] = "Harbor", ["Password"] = "x" }, ["MapName"])),
        Protocol.Encode(new JoinRoomOp("well behaved", "")),
        Protocol.Encode(new SetRoomPropertiesOp(new WireTable { ["Team1Score"] = 3, ["t"] = new WireTable { ["n"] = new object?[] { 1, "x" } } })),
        Protocol.Encode(new SetPlayerPropertiesOp(1, new WireTable { ["Kills"] = 1 })),
        Protocol.Encode(new RpcOp(5, RpcTarget.AllBuffered, 0, "SetMaxAi", [new int[64], "text"])),
        Protocol.Encode(new InstantiateOp([2001, 2002], "Characters/Team1/Player1", Vector3.One, Quaternion.Identity, 0, [1f], false, false)),
        Protocol.Encode(new StreamOp(2001, 1, [true, Vector3.One, Quaternion.Identity, "name"])),
        Protocol.Encode(new RequestOwnershipOp(12)),
        Protocol.Encode(new LoadLevelOp("Harbor")),
        Protocol.Encode(new DestroyOp(2001)),
        Protocol.Encode(new AddRoomPropertyOp("Team1Score", 1, 3)),
        Protocol.Encode(new SetNicknameOp("renamed", 4)),
        Protocol.Encode(new RemoveViewRpcsOp(5)),
        Protocol.Encode(new RemovePlayerRpcsOp(1)),
        Protocol.Encode(LeaveRoomOp.Instance),
    ];

    [Fact(Timeout = 60_000)]
    public async Task Random_and_truncated_packets_leave_the_server_serving_and_its_memory_bounded()
    {
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("well behaved");
        await b.JoinAsync("well behaved");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Taken once the server, the clients and the room exist, so that only what the flood
        // leaves behind counts as growth.
        var memoryBefore = GC.GetTotalMemory(forceFullCollection: true);

        var random = new System.Random(20240501);
        var peers = new List<RawPeer>();
        // The loop runs by the clock: the seed fixes the sequence of random numbers, but not how
        // many packets a machine gets through.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(4);
        var sent = 0;
        while (DateTime.UtcNow < until)
        {
            peers.RemoveAll(p =>
            {
                if (!p.IsDisconnected)
                    return false;
                p.Dispose();
                return true;
            });
            while (peers.Count < 6)
            {
                var peer = new RawPeer(server.Server.Port);
                // Also returns when the server refuses the connection; such a peer is added all
                // the same and replaced in the next round.
                await peer.ConnectAsync();
                peers.Add(peer);
            }
            foreach (var peer in peers)
            {
                peer.Poll();
                for (var i = 0; i < 20; i++, sent++)
                    peer.Send(Garbage(random), random.Next(4) == 0 ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
            }
            await Pump.ForAsync(TimeSpan.FromMilliseconds(5), a, b);
        }
        foreach (var peer in peers)
            peer.Dispose();

        Assert.True(sent > 1000, $"only {sent} packets were sent");
        // The count in sent includes packets that RawPeer dropped after a disconnect, so the
        // server's own count is what shows that garbage arrived.
        Assert.True(server.Server.BadPackets > 100);
        b.Send(new RpcOp(3, RpcTarget.AllViaServer, 0, "StillThere", []));
        await Pump.UntilAsync(() => a.All<RelayedEvent<RpcOp>>().Any(r => r.Op.Method == "StillThere"), a, b);
        using var late = await TestClient.ConnectAsync(server, "late");
        // The three are a, b and late. One seed joins this very room, so a fuzzing peer may have
        // been in it, and must not remain as a player.
        Assert.Equal(3, (await late.JoinAsync("well behaved")).Players.Length);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var growth = GC.GetTotalMemory(forceFullCollection: true) - memoryBefore;
        Assert.True(growth < 64L * 1024 * 1024, $"memory grew by {growth / 1024 / 1024} MiB");
    }

    /// <summary>Random bytes, a good packet cut short, or a good packet with a few bytes changed.</summary>
    private static byte[] Garbage(System.Random random)
    {
        var seed = Seeds[random.Next(Seeds.Length)];
        switch (random.Next(3))
        {
            case 0:
                // The upper bound is exclusive: 0 to 299 bytes, so an empty packet is possible.
                var bytes = new byte[random.Next(0, 300)];
                random.NextBytes(bytes);
                return bytes;
            case 1:
                return seed[..random.Next(0, seed.Length)];
            default:
                var copy = (byte[])seed.Clone();
                // Changes one to three bytes. A byte may be given its old value, so some copies
                // stay valid and the server carries them out.
                for (var i = random.Next(1, 4); i > 0; i--)
                    copy[random.Next(copy.Length)] = (byte)random.Next(256);
                return copy;
        }
    }
}
