
/*
 * Pins down the bytes of stream updates: varints, the relayed header, the mask for left-out
 * values, and the compact forms of vectors, texts and rotations. Encoded and Decoded wrap
 * StreamValues.Write and Read, and most value tests go through them, comparing the length as well
 * as the value that comes back. Tables of malformed bytes check the other direction: the reader
 * must report an error for forms the writer does not produce. Random cases use fixed seeds, so a
 * failure repeats on the next run.
 */
namespace Cubefire.Platform.Tests.net;

/// <summary>The compact forms a state-stream update takes on the wire, at the edges of their ranges.</summary>
public class StreamWireTests
{
    /// <summary>
    /// A byte carries seven bits, so the length grows at powers of 128: 127 fits in one, 16,383 is
    /// the last for two, 2,097,152 is 2 to the 21st and needs four, and the 31 bits of int.MaxValue
    /// need five.
    /// </summary>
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
        // Turns unread bytes into an error, so the null check below also proves that the reader
        // took exactly what was written.
        r.ExpectEnd();
        Assert.Null(r.Error);
    }

    /// <summary>
    /// A high bit announces another byte. 0x80 promises one that is missing, and 0x81 0x00 is a
    /// longer spelling of 1. Four bytes of 0xFF fill 28 bits, so 0x08 in the fifth would set bit
    /// 31, outside a non-negative int.
    /// </summary>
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
        // A failed read gives 0, which is also a valid number, so a caller has to look at Failed
        // to tell them apart.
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
        // Low seven bits go first: 3001 is 23 * 128 + 57, giving 0xB9 (57 with the high bit) and
        // 0x17; 200 is 128 + 72, giving 0xC8 and 0x01. The op's own leading code is not repeated
        // after the event code and sender.
        Assert.Equal([(byte)EventCode.Stream, 3, 0xB9, 0x17, 0xC8, 0x01, 0], w.ToArray());
        var back = Assert.IsType<RelayedEvent<StreamOp>>(Protocol.ParseEvent(w.Span, WireLimits.FromServer).Value);
        Assert.Equal((3, 3001, 200), (back.Sender, back.Op.ViewId, back.Op.Sequence));
    }

    [Fact]
    public void Left_out_values_cost_a_bit_each_and_an_update_that_leaves_none_out_carries_no_mask()
    {
        var u = StreamOp.Unchanged;
        // Ten entries take the mask past eight bits into a second byte. The values sit at
        // positions 1 and 9, so both mask bytes matter when they are put back in place.
        object?[] values = [u, "a", u, u, u, u, u, u, u, true];
        var masked = Protocol.Encode(new StreamOp(1, 1, values));
        // Op, view, sequence and count; two bytes of mask for ten values; "a" and true.
        Assert.Equal(4 + 2 + 2 + 1, masked.Length);
        Assert.Equal(values, Assert.IsType<StreamOp>(Protocol.ParseOp(masked, WireLimits.Default).Value).Values);

        var full = Protocol.Encode(new StreamOp(1, 1, ["a", true]));
        Assert.Equal(4 + 2 + 1, full.Length);
        Assert.Equal(["a", true], Assert.IsType<StreamOp>(Protocol.ParseOp(full, WireLimits.Default).Value).Values);
    }

    private static byte[] Encoded(object? value)
    {
        var w = new WireWriter();
        StreamValues.Write(w, value);
        return w.ToArray();
    }

    /// <summary>
    /// Leftover bytes count as an error too. The value is returned even when reading failed, so it
    /// means something only if error is null.
    /// </summary>
    private static object? Decoded(byte[] bytes, out string? error)
    {
        var r = new WireReader(bytes, WireLimits.Default);
        var value = StreamValues.Read(ref r);
        r.ExpectEnd();
        error = r.Error;
        return value;
    }

    /// <summary>Vectors on the millimetre grid in bits the largest axis needs, short texts with the length in the tag.</summary>
    public static TheoryData<string, object, int> Exact => new()
    {
        { "zero", Vector3.Zero, 1 },
        { "a millimetre each way", new Vector3(0.001f, -0.001f, 0), 2 },
        { "an offset of a few metres", new Vector3(7.071f, 1.52f, -7.071f), 7 },
        { "the last of 14 bits", new Vector3(-8.192f, 0, 0), 7 },
        { "the first of 15 bits", new Vector3(8.192f, 0, 0), 7 },
        { "a place on a large map", new Vector3(120.5f, 12.25f, -127.999f), 8 },
        { "a thousand kilometres, inside the grid", new Vector3(1_000_000f, -1_000_000f, 0.5f), 13 },
        { "empty text", "", 1 },
        { "an animation", "walkForward", 1 + 11 },
        { "the longest short text", new string('a', 63), 1 + 63 },
        { "counted in bytes, not letters", "K\u00f6r \U0001F4A5" + new string('x', 55), 1 + 2 + 64 },
        { "one byte longer", new string('a', 64), 1 + 2 + 64 },
    };

    /// <summary>
    /// A vector takes a tag plus three axes of equal width, rounded up to bytes: 14 bits give 42,
    /// so 6 + 1 = 7, and 15 bits give 45, still 7. Text switches form at 64 UTF-8 bytes: the mixed
    /// text has just 61 chars but encodes to 9 + 55 = 64, so it needs the two-byte length.
    /// </summary>
    [Theory]
    [MemberData(nameof(Exact))]
    public void Vectors_on_the_grid_and_short_texts_come_back_exactly_in_as_few_bytes_as_they_need(string _, object value, int bytes)
    {
        var wire = Encoded(value);
        Assert.Equal(bytes, wire.Length);
        Assert.Equal(value, Decoded(wire, out var error));
        Assert.Null(error);
    }

    [Fact]
    public void Vectors_off_the_grid_come_back_within_half_a_millimetre_an_axis()
    {
        var random = new System.Random(11);
        for (var i = 0; i < 2000; i++)
        {
            // Alternates between axes within 10 m and within 200 m of zero, so different bit
            // widths are used.
            var vector = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * (i % 2 == 0 ? 20f : 400f);
            var back = (Vector3)Decoded(Encoded(vector), out _)!;
            var error = Vector3.Abs(back - vector);
            // Rounding to the nearest step is off by at most half of one; the extra 1e-5 allows
            // for float error at these distances.
            Assert.True(MathF.Max(error.X, MathF.Max(error.Y, error.Z)) <= StreamValues.VectorStep / 2 + 1e-5f, $"{vector} came back as {back}");
        }
    }

    [Fact]
    public void Vectors_past_the_grid_go_as_plain_floats_and_come_back_as_they_were()
    {
        // One axis past the limit is enough to send the whole vector as floats, as the first case
        // shows with two zero axes.
        foreach (var vector in new[] { new Vector3(0, (float)StreamValues.GridLimit + 1, 0), new Vector3(-1.1e6f, 0.25f, 3e9f) })
        {
            var wire = Encoded(vector);
            Assert.Equal((byte)ValueTag.Vector3, wire[0]);
            Assert.Equal(vector, Decoded(wire, out _));
        }
        Assert.NotEqual((byte)ValueTag.Vector3, Encoded(new Vector3(-(float)StreamValues.GridLimit + 1, 0, 0))[0]);
    }

    /// <summary>The angle between two rotations from their chord, which keeps its precision for tiny angles.</summary>
    private static double Degrees(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, so b is flipped when the two point
        // apart; otherwise equal rotations could measure 360 degrees.
        var sign = Quaternion.Dot(a, b) < 0 ? -1.0 : 1.0;
        double dx = a.X - sign * b.X, dy = a.Y - sign * b.Y, dz = a.Z - sign * b.Z, dw = a.W - sign * b.W;
        // For unit quaternions the chord is 2 sin(angle / 4). A half turn has a chord of 1.414,
        // half of it is sin 45°, and four times that is 180. Min keeps rounding from pushing Asin
        // out of its range.
        return 4 * Math.Asin(Math.Min(1, Math.Sqrt(dx * dx + dy * dy + dz * dz + dw * dw) / 2)) * 180 / Math.PI;
    }

    /// <summary>
    /// The sizes name the form: 3 bytes for a turn alone, 5 with a tilt, 6 packed. The third row is
    /// the 70 degree turn with its signs flipped and must cost no more, and 359.999 tests the turn
    /// where it wraps round.
    /// </summary>
    public static TheoryData<string, Quaternion, int> Rotations => new()
    {
        { "none", Quaternion.Identity, 3 },
        { "a turn", Rotation.Euler(0, 70, 0), 3 },
        { "a turn the other way round", new Quaternion(0, -0.5735764f, 0, -0.8191520f), 3 },
        { "just short of a full turn", Rotation.Euler(0, 359.999f, 0), 3 },
        { "looking up", Rotation.Euler(-30, 200, 0), 5 },
        { "looking almost straight down", Rotation.Euler(89.9f, 10, 0), 5 },
        { "a tilt a step wide", Rotation.Euler((float)UprightRotation.Step, 0, 0), 5 },
        { "rolled", Rotation.Euler(10, 20, 5), 6 },
        { "upside down", Rotation.Euler(0, 0, 180), 6 },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotations_without_roll_go_as_a_turn_and_a_tilt_and_others_packed(string _, Quaternion rotation, int bytes)
    {
        var wire = Encoded(rotation);
        Assert.Equal(bytes, wire.Length);
        var back = (Quaternion)Decoded(wire, out var error)!;
        Assert.Null(error);
        Assert.True(Degrees(rotation, back) <= (bytes == 6 ? 0.05 : UprightRotation.MaxError), $"{rotation} came back as {back}");
    }

    [Fact]
    public void Rotations_come_back_within_their_forms_precision_whatever_the_turn_tilt_and_roll()
    {
        var random = new System.Random(3);
        for (var i = 0; i < 3000; i++)
        {
            // A third upright, a third with a hair of roll, a third anything at all.
            var roll = (i % 3) switch { 0 => 0f, 1 => (random.NextSingle() - 0.5f) * 0.02f, _ => random.NextSingle() * 360f };
            var rotation = Rotation.Euler(random.NextSingle() * 180f - 90f, random.NextSingle() * 360f, roll);
            var wire = Encoded(rotation);
            var back = (Quaternion)Decoded(wire, out var error)!;
            Assert.Null(error);
            // The first byte tells which form the writer chose, and that decides the precision to
            // hold it to.
            var upright = wire[0] is (byte)ValueTag.TurnRotation or (byte)ValueTag.UprightRotation;
            // Only the cases with no roll must go upright. A hair of roll, at most 0.01 degrees
            // either way, may take either form as long as it meets that form's limit.
            Assert.True(upright || i % 3 != 0, $"{rotation} did not go upright");
            Assert.True(Degrees(rotation, back) <= (upright ? UprightRotation.MaxError : 0.05), $"{rotation} came back as {back}");
        }
    }



    /// <summary>
    /// Several rows are readable but wasteful, such as a zero vector with a width or an upright
    /// rotation without tilt, which the writer sends as a turn. Refusing them leaves one spelling
    /// for a value. In the UTF-8 row, 0xC3 needs a continuation byte and 0x28 is not one.
    /// </summary>
    public static TheoryData<string, byte[]> BadValues => new()
    {
        { "vector wider than its widest axis", [(byte)ValueTag.MillimetreVector + 2, 0b000_001] },
        { "zero vector with a width", [(byte)ValueTag.MillimetreVector + 1, 0] },
        { "vector with padding bits set", [(byte)ValueTag.MillimetreVector + 1, 0b1000_0001] },
        { "vector cut short", [(byte)ValueTag.MillimetreVector + 16, 1, 2, 3] },
        { "upright rotation with a tilt of nothing", [(byte)ValueTag.UprightRotation, 1, 0, 0, 0] },
        { "tilt past straight down", [(byte)ValueTag.UprightRotation, 1, 0, 0x01, 0x40] },
        { "tilt past straight up", [(byte)ValueTag.UprightRotation, 1, 0, 0xFF, 0xBF] },
        { "rotation cut short", [(byte)ValueTag.UprightRotation, 1, 0, 1] },
        { "short text that is not UTF-8", [(byte)ValueTag.ShortText + 2, 0xC3, 0x28] },
        { "short text running past the packet", [(byte)ValueTag.ShortText + 3, (byte)'a', (byte)'b'] },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Values_in_forms_the_writer_never_makes_are_refused(string _, byte[] bytes)
    {
        // The value is dropped on purpose: after bad input only the error counts, and reading must
        // report it without throwing.
        Decoded(bytes, out var error);
        Assert.NotNull(error);
    }
}
