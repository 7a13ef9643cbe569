
namespace Cubefire.Platform.Tests.net;

/// <summary>State streams leave out what has not changed, and readers that miss updates are never fooled.</summary>
public class StreamDeltaTests
{
    /// <summary>
    /// What an owner streams at send n: a moving position, a name that never changes, a pose that changes every 7
    /// sends, a flag, a resting position with float noise on it, and one that creeps by less than the tolerance a send.
    /// </summary>
    private static object?[] Truth(int n) =>
    [
        new Vector3(n, 0, 0), "ann", n / 7 % 2 == 0 ? "walkFront" : "stayIdle", n % 3 == 0,
        new Vector3(5, 1, 2) + new Vector3(n % 2 == 0 ? 3e-4f : -3e-4f, 0, 0), new Vector3(n * 4e-4f, 0, 0),
    ];

    private static void AssertClose(object?[] truth, object?[] heard)
    {
        Assert.Equal(truth[..4], heard[..4]);
        for (var i = 4; i < truth.Length; i++)
            Assert.True(Vector3.Distance((Vector3)truth[i]!, (Vector3)heard[i]!) <= 2 * StreamDeltaWriter.PositionTolerance, $"value {i}: {heard[i]} for {truth[i]}");
    }

    [Fact]
    public void Values_held_for_a_few_sends_travel_as_markers_and_keyframes_carry_everything()
    {
        var writer = new StreamDeltaWriter();
        var sent = Enumerable.Range(1, 2 * StreamDeltaWriter.KeyframeEvery).Select(n => writer.Encode(n, Truth(n))).ToList();
        bool Marked(int n, int field) => ReferenceEquals(sent[n - 1][field], StreamOp.Unchanged);
        // The name is left out once it has held for the redundancy, and never in a keyframe.
        Assert.False(Marked(StreamDeltaWriter.Redundancy, 1));
        Assert.True(Marked(StreamDeltaWriter.Redundancy + 1, 1));
        Assert.False(Marked(StreamDeltaWriter.KeyframeEvery + 1, 1));
        Assert.True(sent[StreamDeltaWriter.KeyframeEvery].All(v => !ReferenceEquals(v, StreamOp.Unchanged)));
        // A value that changes is always sent in full; float noise is no change.
        Assert.All(sent, values => Assert.IsType<Vector3>(values[0]));
        Assert.True(Marked(StreamDeltaWriter.Redundancy + 1, 4));
        // A creep adds up: once past the tolerance the value goes out again.
        Assert.Contains(Enumerable.Range(StreamDeltaWriter.Redundancy + 1, 10), n => !Marked(n, 5));
    }

    [Fact]
    public void Rotations_travel_in_a_few_bytes_and_come_back_within_a_twentieth_of_a_degree()
    {
        var random = new System.Random(5);
        var rotations = new List<Quaternion> { Quaternion.Identity, new(0, 0, 0, -1), Rotation.Euler(0, 180, 0), Rotation.Euler(90, 0, 0), Rotation.Euler(-45, 270, 30) };
        for (var i = 0; i < 500; i++)
            rotations.Add(Quaternion.Normalize(new Quaternion(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1)));
        var empty = Protocol.Encode(new StreamOp(7, 1, [])).Length;
        foreach (var rotation in rotations)
        {
            var wire = Protocol.Encode(new StreamOp(7, 1, [rotation]));
            var back = (Quaternion)((StreamOp)Protocol.ParseOp(wire, WireLimits.Default).Value!).Values[0]!;
            Assert.True(Rotation.Angle(rotation, back) < 0.05f, $"{rotation} came back as {back}");
            // A tag and five bytes at most; a turn alone takes two.
            Assert.InRange(wire.Length - empty, 1 + 2, 1 + 5);
        }
    }

    public static TheoryData<string, int[]> Losses => new()
    {
        { "nothing lost", [] },
        { "every other update lost", [.. Enumerable.Range(1, 60).Where(n => n % 2 == 0)] },
        { "bursts as long as the redundancy", [5, 6, 7, 21, 22, 23] },
        { "a burst one longer", [5, 6, 7, 8, 30, 31, 32, 33] },
        { "joined late", [.. Enumerable.Range(1, 14)] },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_reader_that_misses_updates_reads_only_true_values_and_catches_up_at_the_next_keyframe(string why, int[] lost)
    {
        var writer = new StreamDeltaWriter();
        var reader = new StreamDeltaReader();
        var unread = 0;
        for (var n = 1; n <= 60; n++)
        {
            var wire = Protocol.Encode(new StreamOp(7, n, writer.Encode(n, Truth(n))));
            if (lost.Contains(n))
                continue;
            var op = (StreamOp)Protocol.ParseOp(wire, WireLimits.Default).Value!;
            var values = reader.Decode(n, op.Values);
            if (values is null)
            {
                unread++;
                // Only until the next keyframe.
                Assert.NotEqual(1, n % StreamDeltaWriter.KeyframeEvery);
                continue;
            }
            AssertClose(Truth(n), values);
        }
        Assert.True(unread <= StreamDeltaWriter.KeyframeEvery, $"{why}: {unread} updates could not be read");
    }
}
