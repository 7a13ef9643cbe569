/*
 * Tests the wire format in both directions, mostly through Protocol's Encode, ParseOp and
 * ParseEvent. Good values must survive a round trip, while malformed, truncated or random packets
 * must come back as a failed result and never as an exception. The tables feed the theories, and
 * their first column only labels the case, except in the truncation test, where it also helps pick
 * the parser. Connect requests have their own parser and are checked separately at the end.
 */
using System.Numerics;

namespace Cubefire.Server.Tests.Rooms;

public class WireCodecTests
{
    /// <summary>
    /// Covers the edges as well as the kinds: the lowest long, characters outside ASCII, an empty
    /// string inside an array, and null and further containers nested in a mixed array.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "null", null },
        { "bool", true },
        { "byte", (byte)200 },
        { "int", -123456 },
        { "long", long.MinValue },
        { "float", 1.5f },
        { "double", -0.1 },
        { "empty string", "" },
        { "unicode string", "Kör 💥 ünïcode" },
        { "vector", new Vector3(1, -2, 3.5f) },
        { "quaternion", Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) },
        { "int array", new[] { 1, 2, int.MaxValue } },
        { "float array", new[] { 0.5f, -1f } },
        { "string array", new[] { "a", "" } },
        { "bytes", new byte[] { 0, 255, 7 } },
        { "player", new PlayerRef(42) },
        { "table", new WireTable { ["TeamName"] = "KORVEX", ["Kills"] = 3, ["nested"] = new WireTable { ["x"] = 1f } } },
        { "mixed array", new object?[] { "syncMachineGun", 2.5f, null, new[] { 1, 2 }, new object?[] { true } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_come_back_as_sent(string _, object? value)
    {
        // The value travels as the only argument of a call, so an array stays one argument and
        // Single below gets it back whole.
        var op = new RpcOp(1001, RpcTarget.All, 0, "M", [value]);
        var parsed = Protocol.ParseOp(Protocol.Encode(op), WireLimits.Default);

        Assert.True(parsed.Ok, parsed.Error);
        var back = Assert.IsType<RpcOp>(parsed.Value).Args.Single();
        AssertSame(value, back);
    }

    /// <summary>
    /// Walks tables and mixed arrays itself, calling itself for each element, so that nested
    /// containers are also checked for their exact type. Everything else, null and typed arrays
    /// included, goes to Assert.Equal.
    /// </summary>
    private static void AssertSame(object? expected, object? actual)
    {
        switch (expected)
        {
            case WireTable table:
                var other = Assert.IsType<WireTable>(actual);
                // Sorted because the order of keys is not under test. Equal key sets also mean the
                // lookup in the loop cannot miss.
                Assert.Equal(table.Keys.Order(), other.Keys.Order());
                foreach (var (key, value) in table)
                    AssertSame(value, other[key]);
                break;
            // Array covariance lets a string[] match object?[] too. The exact type check sends it
            // to the default case; here it would fail, since a string[] comes back as a string[].
            case object?[] list when list.GetType() == typeof(object?[]):
                var otherList = Assert.IsType<object?[]>(actual);
                Assert.Equal(list.Length, otherList.Length);
                for (var i = 0; i < list.Length; i++)
                    AssertSame(list[i], otherList[i]);
                break;
            default:
                Assert.Equal(expected, actual);
                break;
        }
    }

    /// <summary>
    /// Builds a call that is good up to its arguments, so a failure comes from the bytes under
    /// test. E9 03 00 00 is view 1001 in little-endian order, followed by one byte of target, four
    /// zero bytes, and the name M after its two-byte length. The caller's bytes start with a
    /// two-byte argument count, so 1, 0 means one argument.
    /// </summary>
    private static byte[] Rpc(params byte[] args) =>
        [(byte)OpCode.Rpc, 0xE9, 0x03, 0, 0, 0, 0, 0, 0, 0, 1, 0, (byte)'M', .. args];

    /// <summary>
    /// Most rows break one rule, so keep the rest of a packet well formed when adding one. FF 0F
    /// announces 4095 ints where four bytes follow. 0x81 0x00 spells view id 1 in two bytes where
    /// one would do. In a stream the count sits above the lowest bit, which says that a mask
    /// follows: 2 &lt;&lt; 1 | 1 is two values with a mask, and 0b101 sets a third bit that has no
    /// value.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty packet", [] },
        { "unknown operation", [250] },
        { "int cut short", [(byte)OpCode.Destroy, 1, 2] },
        { "trailing bytes", [(byte)OpCode.Destroy, 1, 0, 0, 0, 9] },
        { "bool that is neither 0 nor 1", [(byte)OpCode.SetRoomFlags, 2, 0] },
        { "string longer than the packet", [(byte)OpCode.SetNickname, 200, 0, (byte)'a'] },
        { "string over the name limit", [(byte)OpCode.SetNickname, 200, 0, .. Enumerable.Repeat((byte)'a', 200)] },
        { "invalid UTF-8", [(byte)OpCode.SetNickname, 2, 0, 0xC3, 0x28] },
        { "unknown RPC target", [(byte)OpCode.Rpc, 1, 0, 0, 0, 99, 0, 0, 0, 0, 1, 0, (byte)'M', 0, 0] },
        { "unknown value type", Rpc(1, 0, 99) },
        { "array count the bytes cannot hold", Rpc(1, 0, (byte)ValueTag.IntArray, 0xFF, 0x0F, 1, 2, 3, 4) },
        { "array over the length limit", Rpc(1, 0, (byte)ValueTag.IntArray, 0xFF, 0xFF) },
        { "too many arguments", Rpc([200, 0, .. Enumerable.Repeat((byte)ValueTag.Null, 200)]) },
        { "NaN float", Rpc(1, 0, (byte)ValueTag.Float, 0, 0, 0xC0, 0x7F) },
        { "infinite vector", Rpc(1, 0, (byte)ValueTag.Vector3, 0, 0, 0x80, 0x7F, 0, 0, 0, 0, 0, 0, 0, 0) },
        { "nesting too deep", Rpc([1, 0, .. Enumerable.Repeat<byte[]>([(byte)ValueTag.Array, 1, 0], 6).SelectMany(b => b), (byte)ValueTag.Null]) },
        { "key twice in a table", [(byte)OpCode.SetRoomProperties, 2, 0, 1, 0, (byte)'k', 0, 1, 0, (byte)'k', 0] },
        { "instantiation without views", [(byte)OpCode.Instantiate, 0, 0, 1, 0, (byte)'p', .. new byte[30]] },
        { "level of the wrong type", [(byte)OpCode.LoadLevel, (byte)ValueTag.Float, 0, 0, 0, 0] },
        { "stream view id in more bytes than it needs", [(byte)OpCode.Stream, 0x81, 0x00, 1, 0] },
        { "stream count the bytes cannot hold", [(byte)OpCode.Stream, 1, 1, 0x7E, (byte)ValueTag.Null] },
        { "stream mask that leaves nothing out", [(byte)OpCode.Stream, 1, 1, 1 << 1 | 1, 0, (byte)ValueTag.Null] },
        { "stream mask with bits past the last value", [(byte)OpCode.Stream, 1, 1, 2 << 1 | 1, 0b101, (byte)ValueTag.Null] },
        { "stream mask cut short", [(byte)OpCode.Stream, 1, 1, 9 << 1 | 1, 0xFF] },
        { "packet over the size limit", [(byte)OpCode.SetNickname, .. new byte[20_000]] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_packets_become_parse_failures(string _, byte[] packet)
    {
        var parsed = Protocol.ParseOp(packet, WireLimits.Default);

        Assert.False(parsed.Ok);
        // A refusal must also carry its reason.
        Assert.False(string.IsNullOrEmpty(parsed.Error));
    }

    /// <summary>
    /// Encoded by Protocol itself, so these packets follow the format when it changes. The last row
    /// is an event, the others are operations.
    /// </summary>
    public static TheoryData<string, byte[]> ValidPackets => new()
    {
        { "create room", Protocol.Encode(new CreateRoomOp("Room 4711: TDM", 8, true, true,
            new WireTable { ["MapName"] = "Harbor", ["RoundDuration"] = 15, ["Password"] = "" }, ["MapName", "RoundDuration"])) },
        { "instantiate", Protocol.Encode(new InstantiateOp([1001, 1002], "Characters/Team1/Player1", Vector3.One,
            Quaternion.Identity, 0, [new PlayerRef(1), "x"], false, false)) },
        { "stream", Protocol.Encode(new StreamOp(1001, 7, [true, Vector3.UnitY, Quaternion.Identity, "name", 1f])) },
        { "add", Protocol.Encode(new AddRoomPropertyOp("Team1Score", -1, 12)) },
        { "player properties", Protocol.Encode(new SetPlayerPropertiesOp(3, new WireTable { ["Kills"] = 2 }, 13)) },
        { "joined room", Protocol.Encode(new JoinedRoomEvent(true, "R", 8, true, true, new WireTable { ["a"] = 1 },
            ["a"], 1, 1, "Harbor", [new PlayerInfo(1, "p", new WireTable { ["Kills"] = 0 }, false)])) },
    };

    /// <summary>Every prefix of a good packet is a bad packet; none may throw or parse.</summary>
    [Theory]
    [MemberData(nameof(ValidPackets))]
    public void Every_truncation_of_a_valid_packet_fails_cleanly(string _, byte[] packet)
    {
        // The code and the row's label must both match, so renaming the joined room row would send
        // it to the operation parser.
        var isEvent = packet[0] == (byte)EventCode.JoinedRoom && _ == "joined room";
        // The whole packet has to parse first; otherwise the loop would pass on a packet that was
        // bad all along.
        Assert.True(isEvent ? Protocol.ParseEvent(packet, WireLimits.FromServer).Ok : Protocol.ParseOp(packet, WireLimits.Default).Ok);
        // Runs from the empty packet to one byte short of the whole. An optional field at the end
        // of a format would let a prefix parse and fail here.
        for (var length = 0; length < packet.Length; length++)
        {
            var cut = packet.AsSpan(0, length);
            var ok = isEvent ? Protocol.ParseEvent(cut, WireLimits.FromServer).Ok : Protocol.ParseOp(cut, WireLimits.Default).Ok;
            Assert.False(ok, $"a packet cut to {length} of {packet.Length} bytes parsed");
        }
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        // The fixed seed gives the same packets on each run, so a failure can be repeated. Lengths
        // run from 0 to 63, as the upper bound is exclusive.
        var random = new System.Random(1234);
        for (var i = 0; i < 20_000; i++)
        {
            var packet = new byte[random.Next(0, 64)];
            random.NextBytes(packet);
            // Results are ignored, since a few random bytes may well form a good packet; only an
            // exception fails the test.
            Protocol.ParseOp(packet, WireLimits.Default);
            Protocol.ParseEvent(packet, WireLimits.FromServer);
        }
    }

    [Fact]
    public void Connect_request_is_checked_for_tag_and_version()
    {
        Assert.True(ConnectRequest.Parse(new ConnectRequest("1.0", "p").Encode(), WireLimits.Default).Ok);
        Assert.False(ConnectRequest.Parse(new ConnectRequest("", "p").Encode(), WireLimits.Default).Ok);
        var wrongVersion = new ConnectRequest("1.0", "p").Encode();
        // Skips two bytes and the tag to reach the version. A change to the layout before it must
        // move this index too, or the test would spoil some other byte.
        wrongVersion[2 + ConnectRequest.Tag.Length] = Protocol.Version + 1;
        Assert.False(ConnectRequest.Parse(wrongVersion, WireLimits.Default).Ok);
        Assert.False(ConnectRequest.Parse("garbage"u8, WireLimits.Default).Ok);
    }
}
