/*
 * Checks match rules in two ways. The balance, outcome, map vote and nickname rules are called as
 * plain functions on tables of inputs and expected results. Spawn choice, the end of a round, the
 * restart countdown and timed objects need a running world, so those tests build objects inside a
 * HeadlessHost, let simulated time pass with RunFor and read the state back through Run. Objects
 * have to be fully set up before time advances, because the timing tests compare states just
 * before and just after a limit.
 */
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Tests.rooms;

/// <summary>The match rules that need no second machine.</summary>
public class MatchRuleTests
{
    /// <summary>
    /// The refusal looks at which side is already bigger, before the newcomer is counted. At 3 to 2
    /// only team 1 is refused; at 2 to 2 either team may be joined, although that makes it 3 to 2.
    /// </summary>
    [Theory]
    [InlineData(3, 2, TeamNames.Team1, true)]
    [InlineData(3, 2, TeamNames.Team2, false)]
    [InlineData(2, 2, TeamNames.Team1, false)]
    [InlineData(2, 2, TeamNames.Team2, false)]
    [InlineData(1, 4, TeamNames.Team2, true)]
    [InlineData(0, 1, TeamNames.Team1, false)]
    public void Team_balance_refuses_only_the_bigger_team(int team1, int team2, string joining, bool refused) =>
        Assert.Equal(refused, RoomMultiplayerMenu.Disbalanced(joining, team1, team2));

    /// <summary>
    /// The same scores give opposite results by team: 15 to 3 is a victory for team 1 and a defeat
    /// for team 2. A spectator has no side, so the result is the neutral "ended".
    /// </summary>
    [Theory]
    [InlineData(15, 3, TeamNames.Team1, "victory")]
    [InlineData(15, 3, TeamNames.Team2, "defeat")]
    [InlineData(4, 15, TeamNames.Team1, "defeat")]
    [InlineData(4, 15, TeamNames.Team2, "victory")]
    [InlineData(15, 15, TeamNames.Team1, "draw")]
    [InlineData(15, 15, TeamNames.Team2, "draw")]
    [InlineData(15, 3, TeamNames.Spectators, "ended")]
    public void A_team_match_ends_for_each_player_by_the_scores_and_its_team(int team1, int team2, string team, string outcome) =>
        Assert.Equal(outcome, RoomMultiplayerMenu.TeamOutcome(team1, team2, team));

    /// <summary>
    /// Null and empty entries are players without a vote and never lead. In the last row Outpost
    /// and Foundry both end on 2; Foundry reaches 2 first, but Outpost appears first in the list
    /// and wins, so ties go by first appearance and not by who reached the count first.
    /// </summary>
    public static TheoryData<string?[], string?> Votes => new()
    {
        { [], null },
        { [null, ""], null },
        { ["Riverside"], "Riverside" },
        { ["Foundry", "Riverside", "Riverside"], "Riverside" },
        // Equal counts: the map counted first (the local player's vote) leads.
        { ["Foundry", "Riverside"], "Foundry" },
        { [null, "Outpost", "Foundry", "Foundry", "Outpost"], "Outpost" },
    };

    [Theory]
    [MemberData(nameof(Votes))]
    public void The_map_vote_needs_strictly_more_votes_to_lead(string?[] votes, string? leader) =>
        Assert.Equal(leader, MapVote.Leader(votes));

    [Fact]
    public void Spawn_points_follow_the_team_and_the_mode()
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "spawns" });
        host.Run(() =>
        {
            var menu = new SceneObject("Network").AddComponent<RoomMultiplayerMenu>();
            var one = new List<Transform> { new SceneObject("a").transform };
            var two = new List<Transform> { new SceneObject("b").transform, new SceneObject("c").transform };
            menu.team_1.spawnPoints = one;
            menu.team_2.spawnPoints = two;
            menu.allSpawnPoints = [.. one, .. two];
            // Only team 2's choice is stored. Team 1 has no stored character here and still gets
            // its Player1 template, which covers the fallback.
            StoredSettings.SetString("Player2", "Player1");

            menu.gameMode = GameModes.TDM;
            Assert.Equal((one, "Characters/Team1/Player1"), menu.SpawnChoice(TeamNames.Team1));
            Assert.Equal((two, "Characters/Team2/Player1"), menu.SpawnChoice(TeamNames.Team2));
            // Outside team matches team 1 spawns anywhere, team 2 only at its own points.
            menu.gameMode = GameModes.DM;
            // Three is both teams' points together (1 + 2), which tells the shared list apart from
            // team 1's own single point.
            Assert.Equal(3, menu.SpawnChoice(TeamNames.Team1).Points.Count);
            Assert.Equal(two, menu.SpawnChoice(TeamNames.Team2).Points);
        });
    }

    [Fact]
    public void The_end_check_waits_a_moment_after_the_scene_starts()
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "delay" });
        var menu = host.Run(() =>
        {
            var m = new SceneObject("Network").AddComponent<RoomMultiplayerMenu>();
            return m;
        });
        host.Run(() =>
        {
            // With a kill limit of 0 the end condition holds from the start, so only the delay
            // keeps the round open. The checks at 0.25 and 0.35 seconds enclose it.
            menu.gameMode = GameModes.TDM;
            menu.maxKills = 0;
        });
        host.RunFor(0.25f);
        Assert.False(host.Run(() => menu.roundEnded));
        host.RunFor(0.1f);
        Assert.True(host.Run(() => menu.roundEnded));
    }

    [Fact]
    public void The_restart_timer_counts_down_to_one_second_apart()
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "timer" });
        var shown = new List<string>();
        var timer = host.Run(() =>
        {
            var obj = new SceneObject("Timer");
            // The object stays inactive until the start value and the text are set, so the timer
            // does not wake without them.
            obj.SetActive(false);
            var t = obj.AddComponent<RestartTimer>();
            t.timeToStartAt = 5;
            t.timer = obj.AddComponent<Text>();
            obj.SetActive(true);
            return t;
        });
        // Seven seconds of samples outlast the five-second countdown, so a further text such as
        // "00:00" would be caught. Repeated samples of one text are recorded once.
        for (var i = 0; i < 70; i++)
        {
            host.RunFor(0.1f);
            var text = host.Run(() => timer.timer!.text);
            if (shown.Count == 0 || shown[^1] != text)
                shown.Add(text);
        }
        Assert.Equal(["00:05", "00:04", "00:03", "00:02", "00:01"], shown);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(GameModes.TDM, false)]
    [InlineData(GameModes.SpClearArea, true)]
    [InlineData(GameModes.SpClearZoneTime, true)]
    public void A_timed_object_outside_a_room_goes_after_its_life_time_except_in_offline_missions(string selectedMode, bool stays)
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "timed" });
        var effect = host.Run(() =>
        {
            // The offline menus choose their mode after the connection manager has prepared the lobby.
            var menu = new SceneObject("ConnectMenu").AddComponent<ConnectMenu>();
            menu.defaultGameMode = selectedMode;
            var obj = new SceneObject("Smoke");
            obj.AddComponent<WaitForDestroyMp>().lifeTime = 1f;
            return obj;
        });
        // The two runs stop at 0.9 and 1.1 seconds, on either side of the life time of 1.
        host.RunFor(0.9);
        Assert.True(host.Run(() => effect.IsAlive));
        host.RunFor(0.2);
        Assert.Equal(stays, host.Run(() => effect.IsAlive));
    }

    /// <summary>
    /// Numbering starts at 2 and fills gaps: with "Nomad", "Nomad 2" and "Nomad 4" taken, the
    /// result is "Nomad 3". Names are compared by exact case, so "nomad" does not block "Nomad".
    /// </summary>
    [Theory]
    [InlineData("Nomad", "", "Nomad")]
    [InlineData("Nomad", "Nomad", "Nomad 2")]
    [InlineData("Nomad", "Nomad,Nomad 2,Nomad 4", "Nomad 3")]
    [InlineData("Nomad", "nomad", "Nomad")]
    public void A_taken_nickname_gets_the_first_free_number(string wanted, string taken, string expected) =>
        Assert.Equal(expected, WhoKilledWho.UniqueName(wanted, taken.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet()));
}
