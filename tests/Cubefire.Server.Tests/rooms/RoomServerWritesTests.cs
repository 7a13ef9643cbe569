/*
 * Checks how the server answers numbered writes: the writer gets an answer with its own sequence
 * number, whether or not the write was accepted, while the other member hears only of accepted
 * changes. RoomOfTwoAsync builds the common setting, a master and a second member in room "R". The
 * tests send from one or both, wait for the events, and compare what the two sides received. Two
 * of them also let a late client join, because its join answer shows the state the server really
 * stored.
 */
using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>Property writes, adds and renames: what the writer and the other members are told.</summary>
public class RoomServerWritesTests
{
    private const int Timeout = 30_000;

    /// <summary>
    /// The master is the client that creates the room, and other joins after it. The caller owns
    /// both clients and must dispose them.
    /// </summary>
    private static async Task<(TestClient Master, TestClient Other)> RoomOfTwoAsync(TestServer server, WireTable? properties = null)
    {
        var master = await TestClient.ConnectAsync(server, "master");
        var other = await TestClient.ConnectAsync(server, "other");
        await master.CreateAsync("R", properties);
        await other.JoinAsync("R");
        return (master, other);
    }

    [Fact(Timeout = Timeout)]
    public async Task Every_write_is_answered_to_its_writer_with_its_number_and_a_refusal_to_the_writer_alone()
    {
        // The 64-byte limit is what makes the 100-character value below too large.
        using var server = new TestServer(new RoomServerOptions { MaxPlayerPropertyBytes = 64 });
        var (master, other) = await RoomOfTwoAsync(server);
        // Tuple elements cannot be declared with using, so these locals take over disposal. They
        // are released before the server, in reverse order of declaration.
        using var _m = master;
        using var _o = other;

        other.Send(new SetRoomPropertiesOp(new WireTable { ["Password"] = "x" }, Sequence: 7));
        other.Send(new SetPlayerPropertiesOp(other.Actor, new WireTable { ["big"] = new string('x', 100) }, Sequence: 8));
        other.Send(new SetPlayerPropertiesOp(master.Actor, new WireTable { ["Kills"] = 0 }, Sequence: 9));
        other.Send(new SetRoomPropertiesOp(new WireTable { ["RefTime"] = 2f }, Sequence: 10));
        await other.SyncAsync(master);

        // Turns the writer's events into short strings in arrival order, leaving out the marker
        // that SyncAsync adds. Write 9 aimed at the master, yet its answer is matched by the
        // writer's own actor number.
        var answers = other.Events.Select(e => e switch
        {
            RoomPropertiesEvent r when r.Sender == other.Actor => $"room {r.Sequence}: {string.Join(",", r.Changes.Keys)}",
            PlayerPropertiesEvent p when p.Actor == other.Actor && !p.Changes.ContainsKey("sync") => $"player {p.Sequence}: {string.Join(",", p.Changes.Keys)}",
            RefusedEvent refused => $"refused {refused.Op}",
            _ => null,
        }).OfType<string>();
        // A refused write gives two events, in this order: an answer with no changes, then the
        // refusal. Write 10 is accepted, so its answer lists the changed key.
        Assert.Equal(["room 7: ", "refused SetRoomProperties", "player 8: ", "refused SetPlayerProperties", "player 9: ",
            "refused SetPlayerProperties", "room 10: RefTime"], answers);
        Assert.Equal([$"{other.Actor} 10 [RefTime, 2]"],
            master.All<RoomPropertiesEvent>().Select(r => $"{r.Sender} {r.Sequence} {string.Join(",", r.Changes)}"));
        Assert.DoesNotContain(master.All<PlayerPropertiesEvent>(), p => p.Actor == other.Actor && p.Changes.Count == 0);
    }

    /// <summary>
    /// An accepted add stores the sum, as in 5 + -2 = 3. int.MaxValue + 1 must be refused instead
    /// of wrapping round to a negative number.
    /// </summary>
    public static TheoryData<string, object?, string, int, object?> Adds => new()
    {
        // case, value before, key, delta, value after (null: refused, the table unchanged)
        { "a missing key counts as 0", null, "Points", 3, 3 },
        { "a negative delta", 5, "Points", -2, 3 },
        { "text is not a number", "Harbor", "Points", 1, null },
        { "a float is not an integer", 1.5f, "Points", 1, null },
        { "an overflow", int.MaxValue, "Points", 1, null },
        { "the password", null, "Password", 1, null },
        { "no key", null, "", 1, null },
    };

    /// <summary>
    /// The first parameter only labels the case in the test output.
    /// </summary>
    [Theory(Timeout = Timeout)]
    [MemberData(nameof(Adds))]
    public async Task Adds_apply_to_integers_on_the_servers_table(string _, object? before, string key, int delta, object? after)
    {
        using var server = new TestServer();
        // A null start value means the key is absent, not present with a null value.
        var initial = before is null ? new WireTable() : new WireTable { [key] = before };
        var (master, other) = await RoomOfTwoAsync(server, initial);
        using var _m = master;
        using var _o = other;

        other.Send(new AddRoomPropertyOp(key, delta, Sequence: 4));
        await other.SyncAsync(master);

        var answer = other.All<RoomPropertiesEvent>().Single(r => r.Sequence == 4);
        using var late = await TestClient.ConnectAsync(server, "late");
        var table = (await late.JoinAsync("R")).Properties;
        if (after is null)
        {
            Assert.Empty(answer.Changes);
            Assert.Contains(other.All<RefusedEvent>(), r => r.Op == OpCode.AddRoomProperty);
            // A refused add is silent for the master, and the late joiner's table still holds the
            // old value, or no key if there was none.
            Assert.Empty(master.All<RoomPropertiesEvent>());
            Assert.Equal(before, table.GetValueOrDefault(key));
        }
        else
        {
            Assert.Equal(after, answer.Changes[key]);
            Assert.Equal(after, master.All<RoomPropertiesEvent>().Single().Changes[key]);
            Assert.Equal(after, table[key]);
        }
    }

    [Fact(Timeout = Timeout)]
    public async Task Adds_from_two_members_at_once_all_count()
    {
        // The limit is raised far above the 600 writes, so that none is refused for its rate.
        using var server = new TestServer(new RoomServerOptions { PropertyWrites = new RateLimit(5000, 5000) });
        var (master, other) = await RoomOfTwoAsync(server);
        using var _m = master;
        using var _o = other;

        for (var i = 1; i <= 300; i++)
        {
            master.Send(new AddRoomPropertyOp("Goals", 1, i));
            // Both clients use the same sequence numbers, so a number identifies a write only
            // together with its sender.
            other.Send(new AddRoomPropertyOp("Goals", 1, i));
        }
        // Each client receives 600 events: 300 answers to its own adds and 300 changes made by the
        // other.
        await Pump.UntilAsync(() => new[] { master, other }.All(c => c.All<RoomPropertiesEvent>().Count() == 600), master, other);

        Assert.All(new[] { master, other }, c => Assert.Equal(600, c.All<RoomPropertiesEvent>().Last().Changes["Goals"]));
        // The totals must run 1, 2, 3 up to 600. If two adds had started from the same old value,
        // a number would repeat and the last total would fall short.
        Assert.Equal(Enumerable.Range(1, 600), master.All<RoomPropertiesEvent>().Select(r => (int)r.Changes["Goals"]!));
    }

    [Fact(Timeout = Timeout)]
    public async Task A_rename_in_a_room_reaches_every_member_and_a_refused_one_tells_the_renamer_its_name()
    {
        // Allows one write at once and refills so slowly that the second rename is certain to be
        // refused within the test.
        using var server = new TestServer(new RoomServerOptions { PropertyWrites = new RateLimit(0.01, 1) });
        var (master, other) = await RoomOfTwoAsync(server);
        using var _m = master;
        using var _o = other;

        other.Send(new SetNicknameOp("other(42)", 1));
        other.Send(new SetNicknameOp("too fast", 2));
        // Waits for the rename events themselves and not for SyncAsync, whose marker is a property
        // write too.
        await Pump.UntilAsync(() => other.All<NicknameChangedEvent>().Count() == 2 && master.All<NicknameChangedEvent>().Any(), master, other);

        // The answer to refused rename 2 carries the name still in force, "other(42)", so the
        // renamer can return to it. The master hears of rename 1 alone.
        Assert.Equal([new NicknameChangedEvent(other.Actor, "other(42)", 1), new NicknameChangedEvent(other.Actor, "other(42)", 2)],
            other.All<NicknameChangedEvent>());
        Assert.Equal([new NicknameChangedEvent(other.Actor, "other(42)", 1)], master.All<NicknameChangedEvent>());
        Assert.Contains(other.All<RefusedEvent>(), r => r.Op == OpCode.SetNickname);
        using var late = await TestClient.ConnectAsync(server, "late");
        Assert.Equal("other(42)", (await late.JoinAsync("R")).Players.Single(p => p.Actor == other.Actor).Nickname);
    }
}
