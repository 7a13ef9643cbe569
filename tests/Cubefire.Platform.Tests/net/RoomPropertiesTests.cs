/*
 * Runs two or three connected machines against one in-process server kit and checks how room and
 * player properties settle among them. RoomOfTwoAsync has alice create room R, so she is master,
 * and bob join it; delegates given to Do, Get or Until use the client of the machine they run on,
 * through RoomClient.Current. A write is read back in the delegate that made it, to prove it shows
 * at once, and again after settling, to prove the server's answers left the right value. Where
 * passing values matter, PropertySampler must be placed before the writes it is to record.
 */
using Cubefire.Server.Rooms;

namespace Cubefire.Platform.Tests.net;

/// <summary>Reads one room property every frame and on every notification, so a test can see whether it ever went back.</summary>
public sealed class PropertySampler : Component, IRoomCallbacks
{
    public string Key = "";
    public readonly List<int> Values = [];

    protected internal override void Update() => Read();

    /// <summary>
    /// The change table is ignored: the value is read back from the room, so the list holds what
    /// game code would see at that moment, between frames as well.
    /// </summary>
    public void OnRoomPropertiesChanged(WireTable changes) => Read();

    private void Read()
    {
        // No room, a missing key or a value that is not an int adds nothing. Repeats are dropped
        // but a return is not: after 1, 2 another 2 is skipped, while a late 1 gives 1, 2, 1 and
        // fails the tests.
        if (RoomClient.Current.Room?[Key] is int value && (Values.Count == 0 || Values[^1] != value))
            Values.Add(value);
    }
}

public class RoomPropertiesTests
{
    private const int Timeout = 60_000;

    private static RoomClient Client => RoomClient.Current;

    /// <summary>
    /// Returns once alice's player list holds both members, so a test can write straight away
    /// without racing bob's join. The caller owns both machines and has to dispose them.
    /// </summary>
    private static async Task<(Machine A, Machine B)> RoomOfTwoAsync(MachineKit kit)
    {
        var a = await Machine.ConnectAsync(kit, "alice");
        var b = await Machine.ConnectAsync(kit, "bob");
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        await a.Until(() => Client.PlayerList.Count == 2);
        return (a, b);
    }

    /// <summary>
    /// The list is copied inside the machine's own delegate, so later samples cannot change what
    /// the test compares. Throws if Sample was not called on that machine first.
    /// </summary>
    private static Task<List<int>> Sampled(Machine machine) =>
        machine.Get(() => EngineObject.FindObjectOfType<PropertySampler>()!.Values.ToList());

    private static Task Sample(Machine machine, string key) =>
        machine.Do(() => new SceneObject("Sampler").AddComponent<PropertySampler>().Key = key);

    [Fact(Timeout = Timeout)]
    public async Task Own_writes_show_at_once_and_no_older_answer_undoes_a_newer_write()
    {
        using var kit = new MachineKit();
        var (a, b) = await RoomOfTwoAsync(kit);
        // A deconstructed tuple cannot be declared with using, so each machine gets a second name
        // that disposes it before the kit, which was declared first.
        using var _a = a;
        using var _b = b;

        // The master's first frame in a match: reset, then two kills credited by read-modify-write.
        var (reset, afterKills, kills, notified) = await a.Get(() =>
        {
            var seenBefore = EngineObject.FindObjectOfType<Recorder>()!.Seen.Count;
            var room = Client.Room!;
            room.SetCustomProperties(new WireTable { ["Points"] = 0 });
            // Kept before the kills overwrite it: boxed 0 here, while the room holds 2 by the end
            // of the delegate.
            var reset = room["Points"];
            for (var kill = 0; kill < 2; kill++)
            {
                room.SetCustomProperties(new WireTable { ["Points"] = (int)room["Points"]! + 1 });
                // The addition binds tighter than ??, so a missing Kills gives null + 1, which is
                // null, and then 1; the second kill gives 1 + 1 = 2.
                Client.LocalPlayer!.SetCustomProperties(new WireTable { ["Kills"] = (int?)Client.LocalPlayer["Kills"] + 1 ?? 1 });
            }
            // Taken in the same delegate as the writes, so it holds just the notifications raised
            // during the calls themselves: one for the reset and two for each kill, five in all.
            var seen = EngineObject.FindObjectOfType<Recorder>()!.Seen.Skip(seenBefore).ToList();
            return (reset, room["Points"], Client.LocalPlayer!["Kills"], seen);
        });
        Assert.Equal((0, 2, 2), (reset, afterKills, kills));
        Assert.Equal(["room props Points", "room props Points", "player props alice", "room props Points", "player props alice"], notified);

        // 1 then 2 in one frame, 3 then 4 in the next: the answers to 1 and 3 come back after 2 and 4 were read,
        // and must not show 1 or 3 again.
        await Sample(a, "A");
        await a.Do(() =>
        {
            Client.Room!.SetCustomProperties(new WireTable { ["A"] = 1 });
            Client.Room!.SetCustomProperties(new WireTable { ["A"] = 2 });
        });
        await a.Do(() =>
        {
            Client.Room!.SetCustomProperties(new WireTable { ["A"] = 3 });
            Client.Room!.SetCustomProperties(new WireTable { ["A"] = 4 });
        });
        await a.SettleAsync(b, () => Equals(Client.Room!["A"], 4) && Equals(Client.Room["Points"], 2));

        // 1 and 3 are overwritten within their own frame, so they reach the list through the
        // notification, not through Update. An old answer showing again would add a fifth entry,
        // such as 1, 2, 1.
        Assert.Equal([1, 2, 3, 4], await Sampled(a));
        Assert.Equal((4, 2), await a.Get(() => ((int)Client.Room!["A"]!, (int)Client.Room["Points"]!)));
        Assert.Equal(2, await b.Get(() => Client.MasterClient!["Kills"]));
    }

    [Fact(Timeout = Timeout)]
    public async Task Two_members_writing_one_key_at_once_end_with_the_same_value()
    {
        using var kit = new MachineKit();
        var (a, b) = await RoomOfTwoAsync(kit);
        using var _a = a;
        using var _b = b;

        for (var round = 0; round < 10; round++)
        {
            // Each write carries a key of its own too, so the other machine can tell the server has handled it.
            await Task.WhenAll(
                a.Do(() => Client.Room!.SetCustomProperties(new WireTable { ["MapName"] = $"a{round}", ["fromA"] = round })),
                b.Do(() => Client.Room!.SetCustomProperties(new WireTable { ["MapName"] = $"b{round}", ["fromB"] = round })));
            // Which write wins is left open: in round 3 both machines may end on a3 or on b3, but
            // it must be the same one.
            var expected = new[] { $"a{round}", $"b{round}" };
            await a.SettleAsync(b, () => Equals(Client.Room!["fromA"], round));
            await b.SettleAsync(a, () => Equals(Client.Room!["fromB"], round));

            var seenByA = await a.Get(() => Client.Room!["MapName"]);
            var seenByB = await b.Get(() => Client.Room!["MapName"]);
            Assert.Contains(seenByA, expected);
            Assert.Equal(seenByA, seenByB);
        }
    }

    [Fact(Timeout = Timeout)]
    public async Task A_refused_write_rolls_back_on_the_writer_and_says_why()
    {
        using var kit = new MachineKit();
        var (a, b) = await RoomOfTwoAsync(kit);
        using var _a = a;
        using var _b = b;

        // Only the master sets the password: bob sees his own write at first, then the server's refusal.
        Assert.Equal("x", await b.Get(() =>
        {
            Client.Room!.SetCustomProperties(new WireTable { ["Password"] = "x" });
            return Client.Room["Password"];
        }));
        await b.Until(() => EngineObject.FindObjectOfType<Recorder>()!.Seen.Contains("refused SetRoomProperties"));

        Assert.Null(await b.Get(() => Client.Room!["Password"]));
        // The first notification is bob's own write showing, the second its removal, and the
        // refusal is reported after the value is already back. Player notifications are filtered
        // out because they are not part of that order.
        Assert.Equal(["room props Password", "room props Password", "refused SetRoomProperties"],
            (await b.Seen()).SkipWhile(s => s != "room props Password").Where(s => !s.StartsWith("player props")).ToList());
        Assert.DoesNotContain("room props Password", await a.Seen());

        // A write the server would drop as too large never shows, and costs the writer nothing.
        Assert.Null(await b.Get(() =>
        {
            // Read back in the same delegate, so null means the write was never applied locally,
            // unlike the password, which showed first and was then undone.
            Client.LocalPlayer!.SetCustomProperties(new WireTable { ["Vote"] = new string('x', 5000) });
            return Client.LocalPlayer["Vote"];
        }));
        await b.SettleAsync(a, () => true);
        Assert.Equal(0, kit.Server.BadPackets);
    }

    [Fact(Timeout = Timeout)]
    public async Task Adds_from_two_machines_at_once_all_count_on_every_member()
    {
        using var kit = new MachineKit(new RoomServerOptions { PropertyWrites = new RateLimit(5000, 5000) });
        var (a, b) = await RoomOfTwoAsync(kit);
        using var _a = a;
        using var _b = b;
        await Sample(a, "Points");
        await Sample(b, "Points");
        await a.Do(() => Client.Room!.SetCustomProperties(new WireTable { ["Points"] = 0 }));
        // Bob must hold the 0 before anyone adds. An add handled ahead of the reset would be wiped
        // by it, and the total would stop short of 400.
        await b.Until(() => Equals(Client.Room!["Points"], 0));

        // Twenty frames of ten adds make 200 a machine and 400 for both, so one lost or doubled
        // add changes the total.
        async Task Credit(Machine machine)
        {
            for (var frame = 0; frame < 20; frame++)
                await machine.Do(() =>
                {
                    for (var kill = 0; kill < 10; kill++)
                        Client.Room!.AddToProperty("Points", 1);
                });
        }
        await Task.WhenAll(Credit(a), Credit(b));

        await a.Until(() => Equals(Client.Room!["Points"], 400));
        await b.Until(() => Equals(Client.Room!["Points"], 400));
        // Each machine's own count shows at once and never falls back while the server's answers come in.
        foreach (var machine in new[] { a, b })
        {
            var values = await Sampled(machine);
            // Sorting must leave the list as it is; with repeats already dropped by the sampler,
            // that means the count rose at each sample.
            Assert.Equal(values.Order(), values);
            Assert.Equal(400, values[^1]);
        }
        using var late = await Machine.ConnectAsync(kit, "carol");
        await late.JoinAsync("R");
        Assert.Equal(400, await late.Get(() => Client.Room!["Points"]));
    }

    [Fact(Timeout = Timeout)]
    public async Task A_nickname_changes_inside_a_room_for_every_member()
    {
        using var kit = new MachineKit();
        var (a, b) = await RoomOfTwoAsync(kit);
        using var _a = a;
        using var _b = b;
        // The actor number identifies bob throughout, since his name is what changes.
        var bob = await b.Get(() => Client.LocalActor);
        // Set on alice's player object for bob, to show later that a rename updates that player
        // without losing what game code hung on it.
        await a.Do(() => Client.FindPlayer(bob)!.TagObject = "bob's character");

        var (first, last) = await b.Get(() =>
        {
            Client.NickName = "alice";
            var first = Client.LocalPlayer!.NickName;
            Client.NickName = "alice(17)";
            return (first, Client.LocalPlayer.NickName);
        });
        Assert.Equal(("alice", "alice(17)"), (first, last));

        await b.SettleAsync(a, () => Client.FindPlayer(bob)!.NickName == "alice(17)");
        Assert.Equal("alice(17)", await b.Get(() => Client.LocalPlayer!.NickName));
        // Only alice's last rename is compared, whereas bob's list must match in full: one
        // notification for each assignment and none repeated when the server answers.
        Assert.Equal($"renamed #{bob} alice(17)", (await a.Seen()).Last(s => s.StartsWith("renamed")));
        Assert.Equal([$"renamed #{bob} alice", $"renamed #{bob} alice(17)"], (await b.Seen()).Where(s => s.StartsWith("renamed")));
        Assert.Equal("bob's character", await a.Get(() => Client.FindPlayer(bob)!.TagObject));

        using var late = await Machine.ConnectAsync(kit, "carol");
        await late.JoinAsync("R");
        Assert.Equal("alice(17)", await late.Get(() => Client.FindPlayer(bob)!.NickName));
    }
}
