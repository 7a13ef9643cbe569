/*
 * Checks what players see during a match: scoreboards, name plates, chat and the kill feed. The
 * networked tests start several MatchMachine clients from one MachineKit, bring them into the same
 * room one after another, and wait with Until for each state to arrive before reading it through
 * Run. The other tests need no server: they check the colour rule directly, or drive the chat and
 * its line list in a single InterfaceWorld. Join order matters in the networked tests, because it
 * decides the teams and so the columns and colours expected.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.rooms;
using Cubefire.Server.Rooms;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.Screens;

/// <summary>The scoreboards, name plates, chat and kill feed of matches between machines on a real room server.</summary>
public sealed class MatchScreenTests
{
    /// <summary>
    /// Turns each row into "name kills deaths ping" in child order, so a test can compare names and
    /// order without touching the row objects. A child without a ScorePlayerSlot makes it throw.
    /// </summary>
    private static string[] Rows(Transform? content) =>
        [.. content!.Cast<Transform>().Select(r => r.sceneObject.GetComponent<ScorePlayerSlot>()!).Select(s => $"{s.Playername!.text} {s.Kills!.text} {s.Deaths!.text} {s.Ping!.text}")];

    [Fact(Timeout = 120_000)]
    public async Task Two_against_two_with_a_spectator_fill_both_columns_and_only_teammates_in_view_get_plates()
    {
        using var kit = new MachineKit();
        var team = new List<MatchMachine>();
        try
        {
            // Each player must have spawned before the next one joins. That fixes the join order,
            // and the teams then alternate: ann and cid on one side, bob and dee on the other.
            foreach (var name in new[] { "ann", "bob", "cid", "dee" })
            {
                var machine = QuickMatch(kit, name);
                // The machine goes into the list before the wait, so the finally block disposes it
                // even when its spawn times out.
                team.Add(machine);
                await machine.Until(() => Spawned, name + " spawning");
            }
            using var sam = InLobby(kit, "sam");
            await sam.Run(() => ConnectMenu.instance!.ConnectToRegion("Europe", "eu"));
            await sam.Until(() => ConnectMenu.instance!.allRooms.Length == 1, "the room listed");
            await sam.Run(() => ConnectMenu.instance!.JoinListedRoom(ConnectMenu.instance.allRooms[0], new RoomEntryState()));
            await sam.Until(() => InMatch, "sam entering as a spectator");
            var ann = team[0];
            // Five players are the four fighters and sam. The ping must have arrived as an int for
            // everyone, or the row pattern below, which wants digits before "ms", could be tested
            // too early.
            await ann.Until(() => RoomClient.Current.PlayerList.Count == 5
                && RoomClient.Current.PlayerList.All(p => p[PlayerKeys.Ping] is int), "every player and ping on ann");

            var (teamA, teamB, headings, single) = await ann.Run(() =>
            {
                var ui = IngameInterface.instance!;
                // Filling the board by hand makes the rows current at the moment they are read, in
                // the same Run call.
                ui.FeedScoreboard();
                return (Rows(ui.ScoreBoard!.TeamAContent), Rows(ui.ScoreBoard.TeamBContent),
                    (ui.ScoreBoard.TeamAName!.text, ui.ScoreBoard.TeamBName!.text), ui.DMBoard!.ScrollContent!.childCount);
            });
            Assert.Equal(["ann", "cid"], teamA.Select(r => r.Split(' ')[0]));
            Assert.Equal(["bob", "dee"], teamB.Select(r => r.Split(' ')[0]));
            Assert.All(teamA.Concat(teamB), r => Assert.Matches(@"^\w+ 0 0 \d+ms$", r));
            // The room holds five players but the headings count two and two, so the spectator is
            // in neither column.
            Assert.Equal(("KORVEX: 2", "Mercenary: 2"), headings);
            // The board for single-player scoring must stay empty in a team match.
            Assert.Equal(0, single);

            // Plates: made for every other player; enemies never show one; a teammate shows only in view.
            await ann.Until(() => NameplatesHandler.instance!.NamePlates.Count == 3, "plates for the others");
            // The wait above settles at three plates although ann sees four others: the spectator
            // has none. Single also throws if a player had two plates.
            bool PlateShown(string who) => NameplatesHandler.instance!.NamePlates.Single(p => p.player!.NickName == who).plateUI!.sceneObject.activeSelf;
            async Task Face(string who, bool towards)
            {
                await ann.Run(() =>
                {
                    var me = Menu.Player!.transform;
                    var other = EngineObject.FindObjectsOfType<Players.PlayerNetworkController>().Single(c => c.GetComponent<NetworkView>()!.owner?.NickName == who).transform;
                    // Mirrors the other player through ann's own position: with ann at x 2 and the
                    // other at x 5, the point is x -1, just as far behind her. LookAt gets her own
                    // height, so she turns without tilting.
                    var away = me.position + (me.position - other.position);
                    me.LookAt(new Vector3((towards ? other.position : away).X, me.position.Y, (towards ? other.position : away).Z));
                });
            }
            await Face("cid", towards: true);
            await ann.Until(() => PlateShown("cid"), "cid's plate in view");
            // Read while cid's plate is known to be up, so the plates are working at that moment
            // and the enemies' are off by rule, not because none has been switched on yet.
            Assert.False(await ann.Run(() => PlateShown("bob") || PlateShown("dee")));
            await Face("cid", towards: false);
            await ann.Until(() => !PlateShown("cid"), "cid's plate gone behind the camera");
        }
        finally
        {
            foreach (var machine in team)
                machine.Dispose();
        }
    }

    [Fact(Timeout = 90_000)]
    public async Task Chat_and_kill_feed_lines_reach_every_machine_in_the_right_colours()
    {
        using var kit = new MachineKit();
        using var ann = QuickMatch(kit, "ann");
        await ann.Until(() => Spawned, "ann spawning");
        using var bob = QuickMatch(kit, "bob");
        await bob.Until(() => Spawned, "bob spawning");
        // ann has to know of bob before anything is sent, since her feed names him and her chat
        // shows his line.
        await ann.Until(() => RoomClient.Current.PlayerList.Count == 2, "ann seeing bob");
        static string[] Lines(ScrollRect? list) => [.. list!.content!.transform.Cast<Transform>().Select(l => l.sceneObject.GetComponent<Text>()!.text)];

        // The empty message goes first and must leave no line; the check for a single chat line
        // further down depends on it.
        await bob.Run(() => MultiplayerChat.SP!.Send(""));
        await bob.Run(() => MultiplayerChat.SP!.Send("go go"));
        // The method is called by name with the killed player's name only. The killer in the
        // resulting line is ann, on whose machine it runs.
        await ann.Run(() => Menu.sceneObject.SendMessage("AddKillNotification", "bob"));

        // Both machines are held to the same text, so the colours go by the team of the player
        // named and not by who is looking: bob is on the second team and red on his own screen
        // too.
        const string chat = "<color=#FF0000>  bob: </color><color=white> go go</color>";
        const string kill = "<color=#FFEB04>ann </color><color=white> killed </color> <color=#FF0000>bob</color>";
        foreach (var machine in new[] { ann, bob })
        {
            await machine.Until(() => Lines(MultiplayerChat.SP!.chatScrollRect).Contains(chat), "bob's line");
            await machine.Until(() => Lines(WhoKilledWho.instance!.notificationsScrollRect).Contains(kill), "ann's kill");
            Assert.Single(await machine.Run(() => Lines(MultiplayerChat.SP!.chatScrollRect)));
            var feed = await machine.Run(() => Lines(WhoKilledWho.instance!.notificationsScrollRect));
            // Joins and team choices are white in a team match.
            Assert.Contains("<color=#FFFFFF>bob </color><color=white>joined Mercenary</color> <color=#FFFFFF></color>", feed);
        }
    }

    /// <summary>
    /// In team deathmatch the two colours swap with the killer's team, and a killer without a team
    /// gives white for both. In the other two modes the team makes no difference, as the deathmatch
    /// row with Team2 shows.
    /// </summary>
    [Theory]
    // mode, team, killer's and killed's colours
    [InlineData(GameModes.TDM, TeamNames.Team1, "FFEB04", "FF0000")]
    [InlineData(GameModes.TDM, TeamNames.Team2, "FF0000", "FFEB04")]
    [InlineData(GameModes.TDM, "", "FFFFFF", "FFFFFF")]
    [InlineData(GameModes.DM, TeamNames.Team2, "FFEB04", "FFEB04")]
    [InlineData(GameModes.Survival, "", "FFEB04", "FFEB04")]
    public void Feed_colours_follow_the_mode_and_the_killers_team(string mode, string team, string killer, string killed) =>
        Assert.Equal((killer, killed), WhoKilledWho.Colours(mode, team));

    [Fact]
    public void T_opens_the_chat_without_typing_a_t_and_the_list_keeps_as_many_lines_as_fit()
    {
        using var world = new InterfaceWorld();
        world.Load(InterfaceWorld.Arena);
        var chat = world.Run(() => MultiplayerChat.SP!);
        // Offline the chat stays off; this test drives the field itself.
        chat.enabled = true;

        // A real key press brings both a key event and a typed character, so the test sends both.
        // The first opens the field, and the second must not land in it; the text read below is
        // therefore "hi" and not "thi".
        world.Keys.Tap(KeyCode.T);
        world.Keys.Type("t");
        world.Step(2);
        world.Keys.Type("hi");
        world.Step(2);
        Assert.True(chat.chatInputField!.isFocused);
        Assert.Equal("hi", chat.chatInputField.text);

        // The list is 160 high and a line 22: seven fit, the eighth pushes out the first.
        for (var i = 1; i <= 8; i++)
            world.Run(() => chat.SendChatMessage(" line " + i, TeamNames.Team1, default));
        var lines = chat.chatScrollRect!.content!.transform.Cast<Transform>().Select(l => l.sceneObject.GetComponent<Text>()!.text).ToList();
        // 160 / 22 is 7.27, and only whole lines count.
        Assert.Equal(ChatLines.Fits(160, 22), lines.Count);
        // Eight lines went in and the oldest one left, so the second now leads. Its colour is that
        // of Team1, the team passed with the message.
        Assert.EndsWith(" line 2</color>", lines[0]);
        Assert.StartsWith("<color=#FFEB04>", lines[0]);
    }

    [Theory]
    [InlineData(5, 6, 5)]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 3)]
    public void A_list_that_fits_n_lines_drops_the_oldest_at_n_plus_one(int fits, int added, int kept)
    {
        using var world = new InterfaceWorld();
        var (template, content) = world.Run(() =>
        {
            var canvas = Look.Canvas("Lines");
            var list = Ui.CreateElement("Content", canvas.transform);
            // The 5 extra units are less than a line, so for five lines the height is 105 and 105
            // / 20 still gives 5.
            list.sizeDelta = new Vector2(300, fits * 20 + 5);
            var line = Ui.CreateText(canvas.transform, "", 14);
            line.sceneObject.AddComponent<LayoutElement>().preferredHeight = 20;
            // The template hangs under the canvas beside the content, not in it, so it is not
            // counted among the lines.
            line.sceneObject.SetActive(false);
            return (line.sceneObject, list);
        });

        for (var i = 1; i <= added; i++)
            world.Run(() => ChatLines.Add(template, content, "line " + i));

        var texts = content.transform.Cast<Transform>().Select(l => l.sceneObject.GetComponent<Text>()!.text).ToList();
        Assert.Equal(kept, texts.Count);
        Assert.Equal("line " + (added - kept + 1), texts[0]);
    }
}
