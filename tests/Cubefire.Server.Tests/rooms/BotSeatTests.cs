using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>Bots that fill a room's places hold no seat of it, and never the master's chair while a person is there.</summary>
public class BotSeatTests
{
    private const int Timeout = 30_000;

    [Fact(Timeout = Timeout)]
    public async Task A_room_full_of_people_refuses_a_person_but_bots_never_keep_one_out()
    {
        using var server = new TestServer();
        using var ann = await TestClient.ConnectAsync(server, "ann");
        await ann.CreateAsync("R", maxPlayers: 2);
        using var alpha = await TestClient.ConnectAsync(server, "[BOT] Alpha");
        using var bravo = await TestClient.ConnectAsync(server, "[BOT] Bravo");
        await alpha.JoinAsync("R");
        await bravo.JoinAsync("R");

        // Two bots in a room of two places: a person still gets in, and the lobby counts the people only.
        using var bob = await TestClient.ConnectAsync(server, "bob");
        await bob.JoinAsync("R");
        using var browser = await TestClient.ConnectAsync(server, "browser");
        await Pump.UntilAsync(() => browser.LastList.Rooms.SingleOrDefault()?.PlayerCount == 2, browser, ann, bob);

        // Now it is full of people; and bots come no more than the room's places either.
        using var cat = await TestClient.ConnectAsync(server, "cat");
        Assert.Equal(JoinFailure.RoomFull, (await cat.JoinExpectingFailureAsync("R")).Reason);
        using var charlie = await TestClient.ConnectAsync(server, "[BOT] Charlie");
        Assert.Equal(JoinFailure.RoomFull, (await charlie.JoinExpectingFailureAsync("R")).Reason);
    }

    [Fact(Timeout = Timeout)]
    public async Task The_master_chair_goes_to_a_person_before_any_bot_and_a_member_cannot_rename_across()
    {
        using var server = new TestServer();
        using var ann = await TestClient.ConnectAsync(server, "ann");
        await ann.CreateAsync("R");
        using var alpha = await TestClient.ConnectAsync(server, "[BOT] Alpha");
        await alpha.JoinAsync("R");
        using var bob = await TestClient.ConnectAsync(server, "bob");
        await bob.JoinAsync("R");

        // A person renaming to look like a bot (or back) would change the seats counted: refused, name kept.
        bob.Send(new SetNicknameOp("[BOT] bob", 1));
        alpha.Send(new SetNicknameOp("Alpha", 1));
        await Pump.UntilAsync(() => bob.All<NicknameChangedEvent>().Any() && alpha.All<NicknameChangedEvent>().Any(), ann, alpha, bob);
        Assert.Equal("bob", bob.All<NicknameChangedEvent>().Last().Nickname);
        Assert.Equal("[BOT] Alpha", alpha.All<NicknameChangedEvent>().Last().Nickname);

        ann.Send(LeaveRoomOp.Instance);
        // Alpha came in before bob, but a bot is master only while no person is there.
        await Pump.UntilAsync(() => bob.All<MasterChangedEvent>().Any(), ann, alpha, bob);
        Assert.Equal(bob.Actor, bob.All<MasterChangedEvent>().Last().NewMaster);

        bob.Send(LeaveRoomOp.Instance);
        await Pump.UntilAsync(() => alpha.All<MasterChangedEvent>().Any(m => m.NewMaster == alpha.Actor), alpha, bob);
        // A person coming into a room of bots takes the chair at once.
        using var cat = await TestClient.ConnectAsync(server, "cat");
        await cat.JoinAsync("R");
        await Pump.UntilAsync(() => alpha.All<MasterChangedEvent>().Any(m => m.NewMaster == cat.Actor), alpha, cat);
    }
}
