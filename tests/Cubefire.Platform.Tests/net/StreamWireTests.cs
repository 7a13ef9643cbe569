using Cubefire.Net.Wire;

namespace Cubefire.Platform.Tests.net;

/// <summary>The compact forms a state-stream update takes on the wire, at the edges of their ranges.</summary>
public class StreamWireTests
{
    public static TheoryData<int, int> Varints => new()
    {
        { 0, 1 }, { 127, 1 }, { 128, 2 }, { 16_383, 2 }, { 16_384, 3 }, { 2_097_152, 4 }, { int.MaxValue, 5 },
    };

    [Theory]
    [MemberData(nameof(Varints))]
    public void Varints_come_back_in_as_few_bytes_as_the_number_needs(int value, int bytes)
    {
        var w = new WireWriter();
        w.PutVarint(value);
        Assert.Equal(bytes, w.Length);
        var r = new WireReader(w.Span, WireLimits.Default);
        Assert.Equal(value, r.Varint());
        r.ExpectEnd();
        Assert.Null(r.Error);
    }

    public static TheoryData<string, byte[]> BadVarints => new()
    {
        { "cut short", [0x80] },
        { "a zero byte that adds nothing", [0x81, 0x00] },
        { "past 31 bits", [0xFF, 0xFF, 0xFF, 0xFF, 0x08] },
        { "more than five bytes", [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
    };

    [Theory]
    [MemberData(nameof(BadVarints))]
    public void Varints_the_writer_never_makes_are_refused(string _, byte[] bytes)
    {
        var r = new WireReader(bytes, WireLimits.Default);
        Assert.Equal(0, r.Varint());
        Assert.True(r.Failed);
    }

    [Fact]
    public void Negative_numbers_are_a_caller_bug_not_a_varint() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new WireWriter().PutVarint(-1));

    /// <summary>The header of an update from actor 3 on its first view: code, sender, view, sequence, count.</summary>
    [Fact]
    public void A_relayed_update_spends_a_byte_or_two_on_each_number()
    {
        var w = new WireWriter();
        Protocol.WriteRelayed(w, EventCode.Stream, 3, Protocol.Encode(new StreamOp(3001, 200, [])));
        Assert.Equal([(byte)EventCode.Stream, 3, 0xB9, 0x17, 0xC8, 0x01, 0], w.ToArray());
        var back = Assert.IsType<RelayedEvent<StreamOp>>(Protocol.ParseEvent(w.Span, WireLimits.FromServer).Value);
        Assert.Equal((3, 3001, 200), (back.Sender, back.Op.ViewId, back.Op.Sequence));
    }

    [Fact]
    public void Left_out_values_cost_a_bit_each_and_an_update_that_leaves_none_out_carries_no_mask()
    {
        var u = StreamOp.Unchanged;
        object?[] values = [u, "a", u, u, u, u, u, u, u, true];
        var masked = Protocol.Encode(new StreamOp(1, 1, values));
        // Op, view, sequence and count; two bytes of mask for ten values; "a" and true.
        Assert.Equal(4 + 2 + 4 + 1, masked.Length);
        Assert.Equal(values, Assert.IsType<StreamOp>(Protocol.ParseOp(masked, WireLimits.Default).Value).Values);

        var full = Protocol.Encode(new StreamOp(1, 1, ["a", true]));
        Assert.Equal(4 + 4 + 1, full.Length);
        Assert.Equal(["a", true], Assert.IsType<StreamOp>(Protocol.ParseOp(full, WireLimits.Default).Value).Values);
    }
}
