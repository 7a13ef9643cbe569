using Cubefire.Game.Accounts;
using Cubefire.Game.Rooms;
using Cubefire.Server.Rooms;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.rooms;

/// <summary>Whole matches between machines through a real room server on loopback.</summary>
public class MatchFlowTests
{
    private static string ActiveScene() => SceneManager.GetActiveScene().name;

    [Fact(Timeout = 90_000)]
    public async Task Two_quick_match_players_meet_on_both_teams_and_the_kill_limit_restarts_on_the_voted_map()
    {
        using var kit = new MachineKit();
        using var ann = QuickMatch(kit, "ann", kills: 1);
        await ann.Until(() => Spawned, "ann spawning");
        using var bob = QuickMatch(kit, "bob", kills: 1);
        await bob.Until(() => Spawned, "bob spawning");
        await ann.Until(() => RoomClient.Current.PlayerList.Count == 2, "ann seeing bob");

        Assert.Equal(TeamNames.Team1, await ann.Run(() => Mine(PlayerKeys.TeamName)));
        Assert.Equal(1, await ann.Run(() => Mine(PlayerKeys.Level)));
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

        await bob.Run(() => EngineObject.FindObjectsOfType<VoteForMap>(includeInactive: true).Single(v => v.mapName == ArenaB).VoteForThisMap());
        await ann.Until(() => RoomClient.Current.PlayerList.Any(p => p[PlayerKeys.Vote] as string == ArenaB), "ann hearing bob's vote");
        await ann.Run(() => MatchScore.CreditKill("bob"));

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
            Assert.Equal(1, machine.Count("Match ended: victory") + machine.Count("Match ended: defeat"));
            Assert.Equal(0, await machine.Run(() => RoomClient.Current.Room![RoomKeys.Team1Score]));
            Assert.Equal(0, await machine.Run(() => Mine(PlayerKeys.Kills)));
        }
        // Restarting together, the two still end up on both teams.
        Assert.Equal(TeamNames.Team1, await ann.Run(() => Mine(PlayerKeys.TeamName)));
        Assert.Equal(TeamNames.Team2, await bob.Run(() => Mine(PlayerKeys.TeamName)));
        Assert.Equal((1, 0), await ann.Run(() => (Authentication.instance!.MyAccount.gamesWon, Authentication.instance.MyAccount.gamesLost)));
        Assert.Equal((0, 1), await bob.Run(() => (Authentication.instance!.MyAccount.gamesWon, Authentication.instance.MyAccount.gamesLost)));
        // Restarting destroyed the old characters: each machine holds exactly two.
        await ann.Until(() => EngineObject.FindObjectsOfType<Players.PlayerNetworkController>().Length == 2, "two characters on ann");
    }

    [Fact(Timeout = 90_000)]
    public async Task A_new_master_resets_the_room_when_the_master_leaves_during_the_restart()
    {
        using var kit = new MachineKit();
        var ann = QuickMatch(kit, "ann", kills: 1);
        try
        {
            await ann.Until(() => Spawned, "ann spawning");
            using var bob = QuickMatch(kit, "bob", kills: 1);
            await bob.Until(() => Spawned, "bob spawning");
            await bob.Run(() => EngineObject.FindObjectsOfType<VoteForMap>(includeInactive: true).Single(v => v.mapName == ArenaB).VoteForThisMap());
            await bob.Run(() => MatchScore.CreditKill("ann"));
            await ann.Until(() => Menu.roundEnded, "the match ending on ann");
            ann.Dispose();
            await bob.Until(() => RoomClient.Current.IsMasterClient, "bob becoming master");
            await bob.Until(() => ActiveScene() == ArenaB && Spawned, "bob restarting on the voted map", seconds: 30);
            Assert.True(bob.Logged("The vote picked TestArenaB for the next match"));
        }
        finally
        {
            ann.Dispose();
        }
    }

    [Fact(Timeout = 60_000)]
    public async Task Kills_credited_at_once_all_count()
    {
        using var kit = new MachineKit();
        using var ann = QuickMatch(kit, "ann", mode: GameModes.DM, kills: 40);
        using var bob = QuickMatch(kit, "bob", mode: GameModes.DM, kills: 40);
        await ann.Until(() => Spawned, "ann spawning");
        await bob.Until(() => Spawned && RoomClient.Current.PlayerList.Count == 2, "bob spawning");
        // In "DM" everyone joins team 1, so both machines raise the same team score at the same moment.
        await Task.WhenAll(ann.Run(() => { MatchScore.CreditKill("bob"); MatchScore.CreditKill("bob"); }),
            bob.Run(() => MatchScore.CreditKill("ann")));
        foreach (var machine in new[] { ann, bob })
            await machine.Until(() => RoomClient.Current.Room![RoomKeys.Team1Score] is 3, "three team points");
        Assert.Equal(2, await ann.Run(() => Mine(PlayerKeys.Kills)));
        await bob.Until(() => RoomClient.Current.PlayerList.Single(p => p.NickName == "ann")[PlayerKeys.Kills] is 2, "bob hearing ann's two kills");
    }

    [Fact(Timeout = 60_000)]
    public async Task Leaving_the_room_and_losing_the_connection_go_back_to_the_lobby()
    {
        using var kit = new MachineKit();
        using var ann = QuickMatch(kit, "ann");
        using var bob = QuickMatch(kit, "bob");
        await ann.Until(() => Spawned, "ann spawning");
        await bob.Until(() => Spawned, "bob spawning");

        await ann.Run(() => Menu.LeaveRoom());
        await ann.Until(() => ActiveScene() == SceneNames.Lobby && !RoomClient.Current.InRoom, "ann back in the lobby");

        // A lost server is tried again for a while; once the client gives up, the match is over for it.
        await bob.Run(() => RoomClient.Current.Reconnection = new ReconnectPolicy { GiveUpAfter = TimeSpan.FromSeconds(2) });
        kit.StopServer();
        await bob.Until(() => RoomClient.Current.IsReconnecting, "bob trying to get back");
        Assert.NotEqual(SceneNames.Lobby, await bob.Run(ActiveScene));
        await bob.Until(() => ActiveScene() == SceneNames.Lobby && RoomMultiplayerMenu.instance == null, "bob back in the lobby", seconds: 30);
        Assert.Contains(bob.Lines(), l => l.StartsWith("Connection lost in the match", StringComparison.Ordinal));
    }
}
