/*
 * Runs a room server with clients on loopback and checks what the chat calls they send have become
 * by the time others receive them. A networked test connects clients, has one create the room
 * "chat" and the others join it, sends calls built mostly by Chat, then pumps or syncs the clients
 * until the relays are in. ChatTexts turns the relays a client holds into plain lines to compare.
 * The last two theories need no server: they give word lists straight to WordFilter. Each test
 * makes its own server, so no mute or counter carries over.
 */
using Cubefire.Platform.Scene;
using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>The room server's chat policy on the relayed chat call, whatever the sending client does or skips.</summary>
public class ChatPolicyTests
{
    private const int Timeout = 60_000;
    private const int ChatView = 1;

    /// <summary>
    /// With the default target the sender gets its own line back from the server too, so its list
    /// can be compared with the others' lists.
    /// </summary>
    private static RpcOp Chat(string text, RpcTarget target = RpcTarget.AllViaServer) =>
        new(ChatView, target, 0, ChatPolicy.ChatMethod, [text, "Red"]);

    /// <summary>
    /// The cast throws if a relayed chat call carries anything but text as its first argument.
    /// </summary>
    private static string[] ChatTexts(TestClient client) =>
        [.. client.All<RelayedEvent<RpcOp>>().Where(r => r.Op.Method == ChatPolicy.ChatMethod).Select(r => (string)r.Op.Args[0]!)];

    [Fact(Timeout = Timeout)]
    public async Task A_flood_mutes_its_sender_whose_excess_lines_reach_no_one_until_the_mute_ends()
    {
        // The server's clock stands still until Pass moves it, so the eight lines below fall
        // within one five-second span however slow the machine is.
        var clock = new ManualClock();
        using var server = new TestServer(new RoomServerOptions { Clock = clock });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        using var c = await TestClient.ConnectAsync(server, "c");
        await a.CreateAsync("chat");
        await b.JoinAsync("chat");
        await c.JoinAsync("chat");

        for (var i = 1; i <= 8; i++)
            a.Send(Chat(" line " + i));
        // The chat mute leaves the sender's other calls alone.
        a.Send(new RpcOp(ChatView, RpcTarget.Others, 0, "Ping", [1]));
        // The ping was sent after the eight lines, so once b holds it the server has dealt with
        // them, and b's own line comes after them in the expected order.
        await Pump.UntilAsync(() => b.All<RelayedEvent<RpcOp>>().Any(r => r.Op.Method == "Ping"), a, b, c);
        b.Send(Chat(" not me"));
        await b.SyncAsync(a, c);

        string[] firstFive = [.. Enumerable.Range(1, 5).Select(i => " line " + i)];
        Assert.Equal([.. firstFive, " not me"], ChatTexts(c));
        Assert.Equal([.. firstFive, " not me"], ChatTexts(a));
        // Three lines were dropped, yet the sender is told once, when the mute starts.
        var told = Assert.Single(a.All<RefusedEvent>());
        Assert.Equal((OpCode.Rpc, "chat muted for 30 seconds: more than 5 lines in 5 seconds"), (told.Op, told.Reason));
        Assert.Empty(b.All<RefusedEvent>());
        Assert.Equal(3, server.Server.ChatLinesMuted);
        Assert.Single(server.LogLines(l => l.Contains("chat muted for 30 seconds", StringComparison.Ordinal)));

        // Still muted just before the end; heard again after it. The clock moves in steps with the clients heard
        // between them, as time passes for real: one leap would make every member look silent at once.
        async Task Pass(double seconds)
        {
            // 29.5 seconds make 59 steps of 0.5. The small tolerance keeps a rounding remainder
            // from adding a step, and Math.Min shortens the last step when the span is no multiple
            // of 0.5.
            for (var left = seconds; left > 1e-9; left -= 0.5)
            {
                clock.Advance(Math.Min(0.5, left));
                await Pump.ForAsync(TimeSpan.FromMilliseconds(5), a, b, c);
            }
        }
        // Half a second of the 30 is left here. The next Pass ends at 30.5, and the line heard
        // then shows that the one sent at 29.5 did not prolong the mute.
        await Pass(29.5);
        a.Send(Chat(" still muted"));
        await a.SyncAsync(b, c);
        await Pass(1);
        a.Send(Chat(" back"));
        await Pump.UntilAsync(() => ChatTexts(c).Contains(" back"), a, b, c);
        Assert.DoesNotContain(" still muted", ChatTexts(c));
        Assert.Equal(4, server.Server.ChatLinesMuted);
        Assert.True(a.Connection.Status == Cubefire.Platform.Net.ConnectionStatus.Connected, "a flood mutes; it does not disconnect");
    }

    [Fact(Timeout = Timeout)]
    public async Task Filtered_words_and_overlong_lines_reach_every_member_rewritten_even_from_a_client_that_skips_the_server_echo()
    {
        var filter = WordFilter.Parse(["darn", "frak*"]);
        using var server = new TestServer(new RoomServerOptions { Chat = new ChatPolicy { Filter = filter, MaxLength = 20 } });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("chat");
        await b.JoinAsync("chat");
        var status = new ServerStatus { Rooms = server.Server };

        // The mask keeps the length: DARN becomes four stars, and fraking, caught by "frak*",
        // seven.
        a.Send(Chat(" DARN it, fraking"));
        // A client sending to the others only would keep its own unmasked line, but not theirs.
        a.Send(Chat(" darn" + new string('x', 40), RpcTarget.Others));
        a.Send(Chat(" clean"));
        a.Send(new RpcOp(ChatView, RpcTarget.Others, 0, ChatPolicy.FeedMethod, ["Darn", "b", " killed ", "Red"]));
        await a.SyncAsync(b);

        // The second line was 45 characters and is cut to 20, a space, "darn" and 15 x. Its "darn"
        // stays because it is only part of a longer word.
        Assert.Equal([" **** it, *******", " darnxxxxxxxxxxxxxxx", " clean"], ChatTexts(b));
        Assert.Equal([" **** it, *******", " clean"], ChatTexts(a));
        var feed = Assert.Single(b.All<RelayedEvent<RpcOp>>(), r => r.Op.Method == ChatPolicy.FeedMethod);
        Assert.Equal(["****", "b", " killed ", "Red"], feed.Op.Args);
        // The masked line, the shortened line and the feed call count one each; " clean" counts
        // nothing.
        Assert.Equal(3, server.Server.ChatLinesFiltered);
        await Pump.UntilAsync(() => status.Json().Contains("\"chatLinesFiltered\": 3", StringComparison.Ordinal), a, b);
        Assert.Contains("\"chatLinesMuted\": 0", status.Json());
        Assert.Contains("chat lines 3 filtered 0 muted", status.SummaryLine());
        Assert.NotEmpty(server.LogLines(l => l.Contains("filtered a chat line from", StringComparison.Ordinal)));
    }

    [Fact(Timeout = Timeout)]
    public async Task A_chat_call_whose_text_is_no_text_is_refused_and_relayed_to_no_one()
    {
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("chat");
        await b.JoinAsync("chat");

        a.Send(new RpcOp(ChatView, RpcTarget.Others, 0, ChatPolicy.ChatMethod, [42, "Red"]));
        await Pump.UntilAsync(() => a.All<RefusedEvent>().Any(), a, b);
        await a.SyncAsync(b);

        Assert.Equal("a chat line is text", a.All<RefusedEvent>().Single().Reason);
        Assert.Empty(ChatTexts(b));
    }

    /// <summary>
    /// An entry without a star matches whole words only, and a star stands for any ending or
    /// beginning. A hyphen or apostrophe splits words unless the entry itself holds it: "darn"
    /// leaves the "-it" of "DARN-it", while "up-to" is masked as five characters.
    /// </summary>
    [Theory]
    [InlineData("darn", "Darn! darned adarn DARN-it", "****! darned adarn ****-it")]
    [InlineData("frak*", "frak fraking Frakked unfrak", "**** ******* ******* unfrak")]
    [InlineData("*hole", "hole pothole holes", "**** ******* holes")]
    [InlineData("o'neil\nup-to", "O'Neil is up-to it", "****** is ***** it")]
    [InlineData("\u00e9t\u00e9", "\u00c9T\u00c9 d'\u00e9t\u00e9 \u00e9t\u00e9s", "*** d'*** \u00e9t\u00e9s")]
    public void The_filter_masks_whole_words_in_any_case(string lines, string text, string masked)
    {
        Assert.Equal(masked, WordFilter.Parse(lines.Split('\n')).Mask(text));
    }

    [Theory]
    [InlineData("# only a comment\n\n", "it has no words")]
    [InlineData("ok\n***", "line 2")]
    [InlineData("-dash", "line 1")]
    [InlineData("ok\nno.dots", "line 2")]
    [InlineData("ok\ntwo words", "line 2")]
    public void A_word_list_that_masks_nothing_or_everything_is_refused(string lines, string expected)
    {
        var e = Assert.Throws<FormatException>(() => WordFilter.Parse(lines.Split('\n')));
        Assert.Contains(expected, e.Message);
    }
}
