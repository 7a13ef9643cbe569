/*
 * Plays matches from the quick match or the lobby through kills, the end screen, the map vote and
 * the restart, with one machine per player and a shared room server. Code passed to Run or Until
 * executes on that machine, so static helpers such as Spawned, Menu and Mine answer from its own
 * copy of the match. Changes reach the other machines with a delay, so a test waits with Until on
 * the machine that must have heard of something before it acts or asserts there. Where a test
 * needs a known master or fixed teams, it lets ann spawn before it starts bob, so that she holds
 * the room first.
 */
using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Server.Rooms;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.rooms;

/// <summary>Whole matches between machines through a real room server on loopback.</summary>
public class MatchFlowTests
{
    /// <summary>
    /// Depends on the machine that runs it, so it is handed to Run or Until, or called inside their
    /// lambdas.
    /// </summary>
    private static string ActiveScene() => SceneManager.GetActiveScene().name;

    /// <summary>A third player in the lobby, seeing the one match there.</summary>
    private static async Task<MatchMachine> CatInTheLobby(MachineKit kit)
    {
        // The caller owns the returned machine and disposes it. The wait below asks for exactly
        // one listed room, so a kit with two matches would never satisfy it.
        var cat = InLobby(kit, "cat");
        await cat.Run(() => ConnectMenu.instance!.ConnectToRegion("Europe", "eu"));
        await cat.Until(() => RoomClient.Current.InLobby && ConnectMenu.instance!.allRooms.Length == 1, "cat seeing the match");
        return cat;
    }

    /// <summary>Bob's vote for the second arena, once the other machine has heard it.</summary>
    private static async Task BobVotesForArenaB(MatchMachine bob, MatchMachine other)
    {
        await bob.Until(() => Spawned, "bob spawning");
        // Inactive objects are included because the vote entries may be hidden during play. Single
        // also makes the test fail if the map has no entry or more than one.
        await bob.Run(() => EngineObject.FindObjectsOfType<VoteForMap>(includeInactive: true).Single(v => v.mapName == ArenaB).VoteForThisMap());
        // The vote travels as a player property. Killing before the other machine has it could end
        // the match with the vote uncounted there.
        await other.Until(() => RoomClient.Current.PlayerList.Any(p => p[PlayerKeys.Vote] as string == ArenaB), $"{other.Name} hearing bob's vote");
    }

    /// <summary>Ann and Bob in a one-kill match (the kit disposes them), Bob's vote for the second arena heard.</summary>
    private static async Task<(MatchMachine Ann, MatchMachine Bob)> AnnAndBobVotingForArenaB(MachineKit kit)
    {
        // One kill reaches the limit, so the first ShootDead ends the match. Ann spawns before bob
        // starts, which makes her the master and puts the two on opposite teams.
        var ann = QuickMatch(kit, "ann", kills: 1);
        await ann.Until(() => Spawned, "ann spawning");
        var bob = QuickMatch(kit, "bob", kills: 1);
        await BobVotesForArenaB(bob, ann);
        return (ann, bob);
    }

    [Fact(Timeout = 90_000)]
    public async Task Two_quick_match_players_meet_on_both_teams_and_the_kill_limit_restarts_on_the_voted_map()
    {
        using var kit = new MachineKit { HonestPlay = true };
        using var ann = QuickMatch(kit, "ann", kills: 1);
        await ann.Until(() => Spawned, "ann spawning");
        using var bob = QuickMatch(kit, "bob", kills: 1);
        await bob.Until(() => Spawned, "bob spawning");
        await ann.Until(() => RoomClient.Current.PlayerList.Count == 2, "ann seeing bob");

        Assert.Equal(TeamNames.Team1, await ann.Run(() => Mine(PlayerKeys.TeamName)));
        Assert.Equal(1, await ann.Run(() => Mine(PlayerKeys.Level)));
        // The ping is published some time after the spawn, so it is awaited, whereas the team and
        // level are already set by then.
        await bob.Until(() => Mine(PlayerKeys.Ping) is int, "bob publishing its ping");
        Assert.Equal(TeamNames.Team2, await bob.Run(() => Mine(PlayerKeys.TeamName)));
        foreach (var machine in new[] { ann, bob })
        {
            Assert.Contains(machine.Lines(), l => l.StartsWith("Joined room: Quick TestArenaA: TDM", StringComparison.Ordinal));
            Assert.True(machine.Logged($"Map loaded: {ArenaA}"));
        }
        Assert.True(ann.Logged("Player connected"));
        Assert.True(ann.Logged("Spawned: ann team KORVEX"));
        Assert.True(bob.Logged("Spawned: bob team Mercenary"));

        // The vote has to reach ann before the kill, since that single kill ends the match and she
        // is the master who picks the next map.
        await BobVotesForArenaB(bob, ann);
        await ShootDead(ann, bob);

        await ann.Until(() => Menu.roundEnded, "the match ending on ann");
        await bob.Until(() => Menu.roundEnded, "the match ending on bob");
        Assert.True(ann.Logged("Kill: ann killed bob"));
        Assert.True(ann.Logged("Match ended: victory"));
        Assert.True(bob.Logged("Match ended: defeat"));
        Assert.Equal("victory", await ann.Run(() => InGameWinScreen.instance!.ShownOutcome));
        Assert.Equal("defeat", await bob.Run(() => InGameWinScreen.instance!.ShownOutcome));

        // Both load the voted map once the master has reset the room, and play on there.
        await ann.Until(() => ActiveScene() == ArenaB && Spawned, "ann playing on the voted map");
        await bob.Until(() => ActiveScene() == ArenaB && Spawned, "bob playing on the voted map");
        foreach (var machine in new[] { ann, bob })
        {
            Assert.True(machine.Logged($"Map loaded: {ArenaB}"));
            // Summing both outcomes catches a match that ends twice on one machine: ann should
            // give 1 + 0 and bob 0 + 1.
            Assert.Equal(1, machine.Count("Match ended: victory") + machine.Count("Match ended: defeat"));
            Assert.Equal(0, await machine.Run(() => RoomClient.Current.Room![RoomKeys.Team1Score]));
            Assert.Equal(0, await machine.Run(() => Mine(PlayerKeys.Kills)));
        }
        // Restarting together, the two still end up on both teams.
        Assert.Equal(TeamNames.Team1, await ann.Run(() => Mine(PlayerKeys.TeamName)));
        Assert.Equal(TeamNames.Team2, await bob.Run(() => Mine(PlayerKeys.TeamName)));
        // The accounts are read after the new map has loaded, so this also shows that the result
        // outlasts the restart and is counted once.
        Assert.Equal((1, 0), await ann.Run(() => (Authentication.instance!.MyAccount.gamesWon, Authentication.instance.MyAccount.gamesLost)));
        Assert.Equal((0, 1), await bob.Run(() => (Authentication.instance!.MyAccount.gamesWon, Authentication.instance.MyAccount.gamesLost)));
        // Restarting destroyed the old characters: each machine holds exactly two.
        await ann.Until(() => EngineObject.FindObjectsOfType<Players.PlayerNetworkController>().Length == 2, "two characters on ann");
    }

    [Fact(Timeout = 90_000)]
    public async Task The_end_screen_stands_alone_with_the_final_board_and_the_vote_for_the_whole_countdown()
    {
        using var kit = new MachineKit { HonestPlay = true };
        var (ann, bob) = await AnnAndBobVotingForArenaB(kit);
        await ShootDead(ann, bob);
        await bob.Until(() => Menu.roundEnded, "the match ending on bob");
        // Gives the end screen time to settle, so that a board opening late over it would be seen.
        await kit.Run(MachineKit.Seconds(0.6));

        // Rows that are not active are skipped, and the child order is kept because the test
        // compares the ranking as well as the names.
        static string[] FinalRows() => [.. IngameInterface.instance!.FinalBoard!.ScrollContent!.Cast<Transform>()
            .Where(r => r.sceneObject.activeSelf).Select(r => r.GetComponent<ScorePlayerSlot>()!.Playername!.text)];
        foreach (var machine in new[] { ann, bob })
        {
            // The four values are read in one call on the machine, so they describe the same
            // moment.
            var (panel, boards, rows, timer) = await machine.Run(() =>
            {
                var ui = IngameInterface.instance!;
                return (InGameWinScreen.instance!.ActiveInHierarchy(), ui.Scores!.activeInHierarchy || ui.ScoresDM!.activeInHierarchy,
                    FinalRows(), EngineObject.FindObjectOfType<RestartTimer>()!.timer!.text);
            });
            Assert.True(panel, $"no end screen on {machine.Name}");
            Assert.False(boards, $"another board over {machine.Name}'s end screen");
            // The winner first; the countdown has the whole wait to go.
            Assert.Equal(["ann", "bob"], rows);
            // About 0.6 seconds have already run, yet the full delay is expected, which fits a
            // display that rounds the remaining time up.
            Assert.Equal($"00:{(int)RoomMultiplayerMenu.RestartDelaySeconds:00}", timer);
        }

        // It stays up, the vote open, until the countdown runs out; then the voted map.
        await kit.Run(MachineKit.Seconds(RoomMultiplayerMenu.RestartDelaySeconds - 1.5));
        foreach (var machine in new[] { ann, bob })
            Assert.Equal((ArenaA, true, "00:01"), await machine.Run(() =>
                (ActiveScene(), InGameWinScreen.instance!.ActiveInHierarchy(), EngineObject.FindObjectOfType<RestartTimer>()!.timer!.text)));
        // Less than a second of the countdown remains, so the short limit also catches a restart
        // that comes late.
        await ann.Until(() => ActiveScene() == ArenaB && Spawned, "ann playing on the voted map", seconds: 5);
    }

    [Fact(Timeout = 90_000)]
    public async Task A_new_master_resets_the_room_when_the_master_leaves_during_the_restart()
    {
        using var kit = new MachineKit { HonestPlay = true };
        // Held without using because she must leave in the middle of the test. The finally block
        // covers a failure before that point, so on a passing run Dispose is called twice and has
        // to allow it.
        var ann = QuickMatch(kit, "ann", kills: 1);
        try
        {
            await ann.Until(() => Spawned, "ann spawning");
            using var bob = QuickMatch(kit, "bob", kills: 1);
            await bob.Until(() => Spawned, "bob spawning");
            // There is no wait for ann to hear this vote, because bob is the one who picks the map
            // after she leaves, and he has his own vote.
            await bob.Run(() => EngineObject.FindObjectsOfType<VoteForMap>(includeInactive: true).Single(v => v.mapName == ArenaB).VoteForThisMap());
            await ShootDead(bob, ann);
            // Ann must have seen the end before she goes; leaving earlier would test a master lost
            // during play and not during the restart.
            await ann.Until(() => Menu.roundEnded, "the match ending on ann");
            ann.Dispose();
            await bob.Until(() => RoomClient.Current.IsMasterClient, "bob becoming master");
            await bob.Until(() => ActiveScene() == ArenaB && Spawned, "bob restarting on the voted map", seconds: 30);
            // The line in bob's own log shows that he did the master's work himself and did not
            // follow a reset ann had already made.
            Assert.True(bob.Logged("The vote picked TestArenaB for the next match"));
        }
        finally
        {
            ann.Dispose();
        }
    }

    [Fact(Timeout = 90_000)]
    public async Task A_client_that_ends_the_match_before_the_master_waits_for_its_map_whatever_reference_time_it_holds()
    {
        using var kit = new MachineKit { HonestPlay = true };
        var (ann, bob) = await AnnAndBobVotingForArenaB(kit);

        // Bob's scene started between the master's two "RefTime" writes, so his copy is not the room's; and his
        // machine sees the end well before the master's does.
        await bob.Run(() =>
        {
            Menu.referenceTime = -1f;
            Menu.FinishGame();
        });
        // One second more than the full delay, so a client that restarted on its own countdown
        // would have left the arena by now.
        await kit.Run(MachineKit.Seconds(RoomMultiplayerMenu.RestartDelaySeconds + 1));
        Assert.Equal(ArenaA, await bob.Run(ActiveScene));
        // This kill is the real end of the match, and it lets the master reset the room and name
        // the map bob has been waiting for.
        await ShootDead(ann, bob);

        await ann.Until(() => ActiveScene() == ArenaB && Spawned, "ann playing on the voted map");
        await bob.Until(() => ActiveScene() == ArenaB && Spawned, "bob playing on the voted map");
        // Arriving in the second arena is not enough: bob could have reloaded the first one on the
        // way, and this log line would show it.
        Assert.False(bob.Logged($"Restarting on map {ArenaA}"));
    }

    [Theory(Timeout = 60_000)]
    [InlineData(GameModes.TDM)]
    [InlineData(GameModes.DM)]
    public async Task A_dead_player_cannot_join_again_during_the_countdown_and_spawns_once(string mode)
    {
        using var kit = new MachineKit { HonestPlay = true };
        using var ann = QuickMatch(kit, "ann", mode: mode);
        await ann.Until(() => Spawned, "ann spawning");
        // Keeps the first character so that its end can be told apart from the later respawn,
        // which Menu.Player would return instead.
        var first = await ann.Run(() => Menu.Player!);
        await ann.Run(() => first.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0);
        // Setting the timer does not itself show that protection has ended, so the flag is awaited
        // before the damage is dealt.
        await ann.Until(() => !first.GetComponent<PlayerNetworkController>()!.IsSpawnProtected, "ann's protection over");
        await ann.Run(() => first.GetComponent<PlayerDamage>()!.ICEDoDamage(1000));
        await ann.Until(() => first == null, "ann's character going");
        await ann.Run(() => IngameInterface.instance!.SetScreen(IngameScreen.MenuWithScores));
        // A few steps for the menu to bring its buttons up to date before they are read.
        await kit.Run(MachineKit.Seconds(0.05));
        var offered = await ann.Run(() =>
        {
            var state = EngineObject.FindObjectOfType<MenuButtonsState>()!;
            var shown = new[] { state.join, state.teamA, state.teamB }.Where(b => b!.sceneObject.activeInHierarchy).ToList();
            // Read before the clicks below, which might themselves change what the buttons allow.
            var interactable = shown.Where(b => b!.GetComponent<Button>()!.interactable).Select(b => b!.name).ToList();
            // A shortcut presses them whatever they show.
            foreach (var button in shown)
                button!.Click();
            return interactable;
        });
        Assert.Empty(offered);

        // Waiting for the ragdoll to go as well makes sure the whole death sequence is over before
        // the spawns are counted.
        await ann.Until(() => Spawned && EngineObject.FindObjectOfType<RagdollController>() == null, "the countdown's respawn", seconds: 15);
        await kit.Run(MachineKit.Seconds(0.05));
        // The first spawn and the countdown's respawn make two; a click that got through would add
        // a third.
        Assert.Equal(2, ann.Lines().Count(l => l.StartsWith("Spawned: ann", StringComparison.Ordinal)));
        Assert.Equal(1, await ann.Run(() => EngineObject.FindObjectsOfType<PlayerNetworkController>().Count(c => c.playerIsOurs)));
    }

    [Theory(Timeout = 90_000)]
    [InlineData(GameModes.TDM)]
    [InlineData(GameModes.DM)]
    public async Task A_spectator_sits_the_match_out_neither_won_nor_lost(string mode)
    {
        using var kit = new MachineKit { HonestPlay = true };
        using var ann = QuickMatch(kit, "ann", mode: mode, kills: 1);
        using var bob = QuickMatch(kit, "bob", mode: mode, kills: 1);
        await ann.Until(() => Spawned, "ann spawning");
        await bob.Until(() => Spawned, "bob spawning");
        using var cat = await CatInTheLobby(kit);
        await cat.Run(() => ConnectMenu.instance!.JoinListedRoom(ConnectMenu.instance.allRooms[0], new RoomEntryState()));
        // Three players in the list means cat is in the room, yet there is no wait for Spawned,
        // because a spectator gets no character.
        await cat.Until(() => InMatch && !Menu.delayAction && RoomClient.Current.PlayerList.Count == 3, "cat watching");
        // The count is kept both on the account and in the stored settings, and the pair is
        // compared so that the two cannot drift apart unnoticed.
        static (int Account, int Stored) Played() => (Authentication.instance!.MyAccount.gamesPlayed, StoredSettings.GetInt("GamesPlayed"));
        // Connecting and joining play no game yet.
        foreach (var machine in new[] { ann, bob, cat })
            Assert.Equal((0, 0), await machine.Run(Played));

        await ShootDead(ann, bob);
        // The log lines below are read without waiting, so all three machines must have ended the
        // match first.
        foreach (var machine in new[] { ann, bob, cat })
            await machine.Until(() => Menu.roundEnded, $"the match ending on {machine.Name}");
        Assert.True(ann.Logged("Match ended: victory"));
        Assert.True(bob.Logged("Match ended: defeat"));
        Assert.True(cat.Logged("Match ended: ended"));
        Assert.Equal((0, 0), await cat.Run(() => (Authentication.instance!.MyAccount.gamesWon, Authentication.instance.MyAccount.gamesLost)));

        // The two who played have played one game, through the restart; the one who watched none.
        foreach (var machine in new[] { ann, bob, cat })
            await machine.Until(() => !Menu.roundEnded && InMatch, $"{machine.Name} in the next match", seconds: 30);
        foreach (var (machine, played) in new[] { (ann, 1), (bob, 1), (cat, 0) })
            Assert.Equal((played, played), await machine.Run(Played));
    }

    [Fact(Timeout = 60_000)]
    public async Task The_lobby_list_follows_a_rooms_player_count()
    {
        using var kit = new MachineKit { HonestPlay = true };
        using var ann = QuickMatch(kit, "ann");
        await ann.Until(() => Spawned, "ann spawning");
        using var cat = await CatInTheLobby(kit);
        // Cat is connected but only in the lobby, so she does not count towards the room's
        // players.
        Assert.Equal(1, await cat.Run(() => ConnectMenu.instance!.allRooms[0].PlayerCount));

        using var bob = QuickMatch(kit, "bob");
        await bob.Until(() => Spawned, "bob spawning");
        // The pattern needs exactly one room with two players, and it is met without a refresh, so
        // the change must reach cat's list by itself.
        await cat.Until(() => ConnectMenu.instance!.allRooms is [{ PlayerCount: 2 }], "cat seeing bob in it");
        // The refresh rebuilds the rows from the list; the text then reads two players of ten
        // places.
        await cat.Run(() => MenuButton.Run(ButtonAction.RefreshServerList));
        Assert.Equal("2/10", await cat.Run(() => EngineObject.FindObjectOfType<MatchSpot>()!.Players!.text));
    }

    [Fact(Timeout = 60_000)]
    public async Task A_refusal_of_the_games_own_traffic_is_only_logged_and_one_the_player_can_act_on_pops_up()
    {
        using var kit = new MachineKit { HonestPlay = true };
        using var ann = QuickMatch(kit, "ann");
        await ann.Until(() => Spawned, "ann spawning");
        // Started after ann has spawned, so bob joins her room and is not its master, which the
        // refused write below relies on.
        using var bob = QuickMatch(kit, "bob");
        await bob.Until(() => Spawned, "bob spawning");

        // Only the master writes what the lobby shows.
        await bob.Run(() => RoomClient.Current.Room!.SetCustomProperties(new WireTable { [RoomKeys.MapName] = ArenaB }));
        await bob.Until(() => bob.Lines().Any(l => l.StartsWith("The room service refused SetRoomProperties:", StringComparison.Ordinal)), "bob's write refused");
        // The message counts only while the popup is shown, since a hidden one may still hold
        // older text.
        Assert.DoesNotContain("refused", await bob.Run(() => Feedback.instance!.IsShown ? Feedback.instance.Message : ""), StringComparison.Ordinal);

        using var cat = await CatInTheLobby(kit);
        await cat.Run(() =>
        {
            // Quick-match rooms have names such as "Quick TestArenaA: TDM", so creating a match
            // under this one runs into ann's room.
            ConnectMenu.instance!.matchNameField = "Quick " + ArenaA;
            ConnectMenu.instance.CreateRoom();
        });
        await cat.Until(() => Feedback.instance!.Message == "Could not create the match: a room of that name exists", "cat told the name is taken");
    }

    [Fact(Timeout = 60_000)]
    public async Task Kills_credited_at_once_all_count()
    {
        using var kit = new MachineKit { HonestPlay = true };
        // With a limit of 40, the two kills cannot end the match and reset the scores under test.
        using var ann = QuickMatch(kit, "ann", mode: GameModes.DM, kills: 40);
        using var bob = QuickMatch(kit, "bob", mode: GameModes.DM, kills: 40);
        await ann.Until(() => Spawned, "ann spawning");
        await bob.Until(() => Spawned && RoomClient.Current.PlayerList.Count == 2, "bob spawning");
        // In "DM" everyone joins team 1, so the two, shooting each other dead in the same moment, raise the same
        // team score at once.
        await ann.Until(() => Unprotected("bob"), "bob out of spawn protection", seconds: 15);
        await bob.Until(() => Unprotected("ann"), "ann out of spawn protection", seconds: 15);
        // Both shots are started before either is awaited, so neither machine has to know of the
        // other's kill when it raises the score.
        var shot = await Task.WhenAll(ann.Run(() => Shoot("bob")), bob.Run(() => Shoot("ann")));
        Assert.Equal([true, true], shot);
        foreach (var machine in new[] { ann, bob })
            await machine.Until(() => RoomClient.Current.Room![RoomKeys.Team1Score] is 2, "two team points");
        Assert.Equal(1, await ann.Run(() => Mine(PlayerKeys.Kills)));
        await bob.Until(() => RoomClient.Current.PlayerList.Single(p => p.NickName == "ann")[PlayerKeys.Kills] is 1, "bob hearing ann's kill");
    }

    [Fact(Timeout = 120_000)]
    public async Task Leaving_the_room_and_losing_the_connection_go_back_to_a_lobby_that_lists_creates_and_joins()
    {
        using var kit = new MachineKit { HonestPlay = true };
        using var ann = QuickMatch(kit, "ann");
        using var bob = QuickMatch(kit, "bob");
        await ann.Until(() => Spawned, "ann spawning");
        await bob.Until(() => Spawned, "bob spawning");
        // From here on the two play through the lobby's own buttons.
        foreach (var machine in new[] { ann, bob })
            await machine.Run(() => EngineObject.Destroy(EngineObject.FindObjectOfType<QuickMatch>()!.sceneObject));

        await ann.Run(() => Menu.LeaveRoom());
        await ann.Until(() => ActiveScene() == SceneNames.Lobby && !RoomClient.Current.InRoom, "ann back in the lobby");
        // Bob is still inside, so the room lives on after ann leaves and is the one listed.
        await ann.Until(() => ConnectMenu.instance!.allRooms.Length == 1, "ann seeing bob's room listed");
        await ann.Run(() => ConnectMenu.instance!.JoinListedRoom(ConnectMenu.instance.allRooms[0], new RoomEntryState()));
        await ann.Until(() => InMatch && ActiveScene() == ArenaA, "ann back in bob's match");

        // A lost server is tried again for a while; once the client gives up, the match is over for it.
        foreach (var machine in new[] { ann, bob })
            await machine.Run(() => RoomClient.Current.Reconnection = new ReconnectPolicy { GiveUpAfter = TimeSpan.FromSeconds(2) });
        kit.StopServer();
        await bob.Until(() => RoomClient.Current.IsReconnecting, "bob trying to get back");
        // While the client is still trying to get back, the player stays in the match scene.
        Assert.NotEqual(SceneNames.Lobby, await bob.Run(ActiveScene));
        foreach (var machine in new[] { ann, bob })
            await machine.Until(() => ActiveScene() == SceneNames.Lobby && RoomMultiplayerMenu.instance == null, $"{machine.Name} back in the lobby", seconds: 30);
        Assert.Contains(bob.Lines(), l => l.StartsWith("Connection lost in the match", StringComparison.Ordinal));

        // The server comes back: one creates a match from the lobby, the other finds it listed and joins.
        kit.RestartServer();
        foreach (var machine in new[] { ann, bob })
        {
            await machine.Run(() => ConnectMenu.instance!.ConnectToRegion("Europe", "eu"));
            // Both must see an empty list before bob creates his match; otherwise ann's wait for
            // one room could be met by an entry from before the server stopped.
            await machine.Until(() => RoomClient.Current.InLobby && ActiveScene() == SceneNames.Lobby && ConnectMenu.instance!.allRooms.Length == 0,
                $"{machine.Name} in an empty lobby again");
        }
        await bob.Run(() => ConnectMenu.instance!.CreateRoom());
        await bob.Until(() => InMatch && ActiveScene() == ArenaA, "bob in a match of his own");
        await ann.Until(() => ConnectMenu.instance!.allRooms.Length == 1, "ann seeing bob's new room");
        await ann.Run(() => ConnectMenu.instance!.JoinListedRoom(ConnectMenu.instance.allRooms[0], new RoomEntryState()));
        // The count of two shows that ann joined bob's room and did not end up in another match
        // alone.
        await ann.Until(() => InMatch && RoomClient.Current.PlayerList.Count == 2, "ann in bob's new match");
    }
}
