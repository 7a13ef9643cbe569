using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;
using Cubefire.Game.Vehicles;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.rooms;

/// <summary>Rooms kept full with bots, through a real room server: the bots play, make way and outlive their master.</summary>
public class BotFillTests
{
    private static IReadOnlyList<RoomPlayer> Bots() => [.. RoomClient.Current.PlayerList.Where(p => p.IsBot)];

    private static string[] BotNamesHere() => [.. Bots().Select(p => p.NickName).Order()];

    private static (int Korvex, int Merc) Teams() => (
        RoomClient.Current.PlayerList.Count(p => p[PlayerKeys.TeamName] as string == TeamNames.Team1),
        RoomClient.Current.PlayerList.Count(p => p[PlayerKeys.TeamName] as string == TeamNames.Team2));

    /// <summary>Every bot in the room has a character on a team, as the machine reading it sees them.</summary>
    private static bool BotsPlaying(int count) =>
        Bots().Count == count && Bots().All(b => b[PlayerKeys.TeamName] is TeamNames.Team1 or TeamNames.Team2)
        && Players.IMatchResources.Current!.PlayerActors.Count(a => BotNames.IsBot(a.name)) == count;

    /// <summary>Ann in a room she made to keep six players, with her five bots playing.</summary>
    private static async Task<MatchMachine> AnnWithFiveBots(MachineKit kit, KitBots bots, int kills = 15)
    {
        var ann = WithBots(kit, "ann", bots, fillBots: 6, kills: kills);
        await ann.Until(() => Spawned && BotsPlaying(5), "five bots playing beside ann", seconds: 30);
        return ann;
    }

    [Fact(Timeout = 240_000)]
    public async Task One_player_and_five_bots_play_a_team_match_to_its_kill_limit()
    {
        // Ann's kill of a bot is dealt by hand, not by a weapon's hit, which the match rules would refuse.
        using var kit = new MachineKit(MachineKit.WithoutRuleChecks, frameSeconds: 1f / 60f);
        var bots = new KitBots(kit);
        using var ann = await AnnWithFiveBots(kit, bots, kills: 5);

        Assert.Equal((3, 3), await ann.Run(Teams));
        await ann.Until(() => ann.Lines().Count(l => l.StartsWith("Bot joined: ", StringComparison.Ordinal)) == 5, "five bots announced");
        var joined = ann.Lines().Where(l => l.StartsWith("Bot joined: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(joined, l => l.EndsWith(" team KORVEX", StringComparison.Ordinal));
        Assert.Contains(joined, l => l.EndsWith(" team Mercenary", StringComparison.Ordinal));
        // The bots hold no seat: the lobby lists the room with its one person.
        Assert.Equal(6, await ann.Run(() => RoomClient.Current.PlayerList.Count));

        // Ann kills one bot: the match counts it, her account does not, and it pays what a computer enemy pays.
        static Players.PlayerNetworkController? Foe() => Players.IMatchResources.Current!.PlayerActors.FirstOrDefault(a =>
            BotNames.IsBot(a.name) && a.playerTeam == TeamNames.Team2 && !a.IsSpawnProtected && a.playerDamage is { weKilled: false });
        await ann.Until(() => Foe() != null, "a bot of the other team out of its spawn protection");
        var (kills, experience) = await ann.Run(() => (Authentication.instance!.MyAccount.kills, Authentication.instance.MyAccount.experience));
        var victim = await ann.Run(() =>
        {
            var foe = Foe()!;
            foe.playerDamage!.TotalDamage(Players.PlayerDamage.Lethal);
            return foe.name;
        });
        await ann.Until(() => ann.Logged($"Kill: ann killed {victim}"), "ann's kill of the bot counted");
        var account = await ann.Run(() => (Authentication.instance!.MyAccount.kills, Authentication.instance.MyAccount.experience));
        Assert.Equal(kills, account.kills);
        Assert.InRange(account.experience - experience, 0.01f, Players.PlayerDamage.BotKillExp);

        // Nobody helps them: the bots find, shoot and kill on their own until a team has five.
        await ann.Until(() => Menu.roundEnded, "the match ending at five kills", seconds: 180);
        var (team1, team2) = await ann.Run(() => (Menu.team1Score, Menu.team2Score));
        Assert.True(Math.Max(team1, team2) >= 5, $"scores {team1}:{team2}");
        var botMachines = bots.Running.ToList();
        Assert.Contains(botMachines, m => m.Lines().Any(l => l.StartsWith("Kill: [BOT] ", StringComparison.Ordinal)));
        foreach (var bot in botMachines)
        {
            // A bot's progress stays on its machine: a guest with no token never reaches the account server.
            var (guest, token) = await bot.Run(() => (Authentication.instance!.MyAccount.IsGuest, Authentication.instance.MyAccount.token));
            Assert.True(guest, $"{bot.Name} has an account");
            Assert.Equal("", token);
        }
    }

    [Fact(Timeout = 180_000)]
    public async Task A_second_player_takes_the_place_of_a_bot_on_the_team_that_needs_one()
    {
        using var kit = new MachineKit(frameSeconds: 1f / 60f);
        var bots = new KitBots(kit);
        using var ann = await AnnWithFiveBots(kit, bots);

        var teams = await ann.Run(() => Bots().ToDictionary(b => b.NickName, b => b[PlayerKeys.TeamName] as string));

        // A room of ten places with one person and five bots has room for nine more people, bob among them.
        using var bob = WithBots(kit, "bob", bots, fillBots: 6);
        await bob.Until(() => Spawned, "bob spawning", seconds: 30);
        await ann.Until(() => Bots().Count == 4 && Teams() == (3, 3), "a bot making way for bob, the teams level", seconds: 20);

        var left = Assert.Single(ann.Lines(), l => l.StartsWith("Bot left: ", StringComparison.Ordinal));
        var leaver = BotNames.Of(left["Bot left: ".Length..]);
        var bobsTeam = await bob.Run(() => Mine(PlayerKeys.TeamName));
        Assert.Equal(teams[leaver], bobsTeam);
        Assert.DoesNotContain(leaver, await bob.Run(BotNamesHere));
        await kit.Run(MachineKit.Seconds(3));
        Assert.Equal(4, await ann.Run(() => Bots().Count));
        Assert.Equal(4, bots.Running.Count);
    }

    [Fact(Timeout = 180_000)]
    public async Task When_the_master_leaves_the_bots_play_on_under_the_new_master_none_lost_none_doubled()
    {
        using var kit = new MachineKit(frameSeconds: 1f / 60f);
        var bots = new KitBots(kit);
        using var ann = await AnnWithFiveBots(kit, bots);
        using var bob = WithBots(kit, "bob", bots, fillBots: 6);
        await bob.Until(() => Spawned && BotsPlaying(4), "bob playing beside four bots", seconds: 30);
        var before = await bob.Run(BotNamesHere);

        // Ann goes for good: her quick match would otherwise look for the room again.
        await ann.Run(() =>
        {
            EngineObject.Destroy(EngineObject.FindObjectOfType<QuickMatch>()!.sceneObject);
            Menu.LeaveRoom();
        });
        // The room's master is a person while one is there, though the bots came in before bob.
        await bob.Until(() => RoomClient.Current.IsMasterClient, "bob becoming master");
        // Bob runs them now: the four play on, and ann's empty place gets a fifth.
        await bob.Until(() => BotsPlaying(5) && bob.Lines().Any(l => l.StartsWith("Bot joined: ", StringComparison.Ordinal)),
            "five bots playing beside bob, the new one announced", seconds: 20);
        var after = await bob.Run(BotNamesHere);
        Assert.Subset(after.ToHashSet(), before.ToHashSet());
        Assert.Equal(after.Length, after.Distinct().Count());
        Assert.Single(bob.Lines(), l => l.StartsWith("Bot joined: ", StringComparison.Ordinal));

        var kills = bots.Running.Sum(m => m.Lines().Count(l => l.StartsWith("Kill: ", StringComparison.Ordinal)));
        await kit.Until(() => bots.Running.Sum(m => m.Lines().Count(l => l.StartsWith("Kill: ", StringComparison.Ordinal))) > kills,
            MachineKit.Seconds(60), "the bots fighting on under bob");
        Assert.Equal(after, await bob.Run(BotNamesHere));
        Assert.Equal(5, bots.Running.Count);
    }

    [Fact(Timeout = 180_000)]
    public async Task When_the_masters_program_closes_its_bots_come_back_under_the_new_master_on_their_teams()
    {
        using var kit = new MachineKit(frameSeconds: 1f / 60f);
        var annsBots = new KitBots(kit);
        var ann = await AnnWithFiveBots(kit, annsBots);
        using var bob = WithBots(kit, "bob", new KitBots(kit), fillBots: 6);
        await bob.Until(() => Spawned && BotsPlaying(4), "bob playing beside four bots", seconds: 30);
        var before = await bob.Run(() => Bots().ToDictionary(b => b.NickName, b => b[PlayerKeys.TeamName] as string));

        // Ann's program closes, and her bots' machines with it.
        ann.Dispose();
        annsBots.EndAll();
        await bob.Until(() => RoomClient.Current.IsMasterClient && Bots().Count == 0, "ann and her bots gone");

        // Bob starts the same bots again on their sides, and one more for ann's place; none twice.
        await bob.Until(() => BotsPlaying(5), "five bots playing beside bob", seconds: 30);
        var after = await bob.Run(() => Bots().ToDictionary(b => b.NickName, b => b[PlayerKeys.TeamName] as string));
        foreach (var (name, team) in before)
            Assert.Equal(team, after.GetValueOrDefault(name));
        Assert.Equal(5, after.Count);
        Assert.Equal(4, bob.Lines().Count(l => l.StartsWith("Bot taken over: ", StringComparison.Ordinal)));
    }

    private const string Yard = Vehicles.VehicleArena.Map;

    /// <summary>The vehicle tests' arena (a jeep spawner between the teams), walkable for bots.</summary>
    private static void AddYard(World world) =>
        OnlineGame.AddMap(world, new AllMaps { mapName = Yard, modes = [.. GameModes.Online] }, Vehicles.VehicleArena.BuildWalkable);

    [Fact(Timeout = 180_000)]
    public async Task A_bot_with_nobody_to_fight_walks_to_a_free_jeep_boards_it_with_the_action_key_and_drives()
    {
        using var kit = new MachineKit(frameSeconds: 1f / 60f);
        var bots = new KitBots(kit, AddYard);
        // Side by side against computer enemies that never come: the bot has time for the jeep.
        using var ann = WithBots(kit, "ann", bots, fillBots: 2, map: Yard, mode: GameModes.Survival);
        await ann.Until(() => Spawned && BotsPlaying(1), "ann and her bot playing", seconds: 30);
        var bot = bots.Running.Single();

        await bot.Until(() => VehicleDetector.instance is { mode: CameraMode.VehicleChase }, "the bot at the wheel", seconds: 90);
        var start = await ann.Run(() => EngineObject.FindObjectsOfType<VehicleBehaviour>().Single().transform.position);
        await ann.Until(() => Vector3.Distance(EngineObject.FindObjectsOfType<VehicleBehaviour>().Single().transform.position, start) > 3f,
            "the jeep moving on ann's machine", seconds: 10);
        Assert.True(bot.Lines().Any(l => l == "Bot: [BOT] Alpha boards Jeep"), "no boarding logged");
        Assert.True(await ann.Run(() => EngineObject.FindObjectsOfType<VehicleBehaviour>().Single().IsBeingDriven), "ann does not see the jeep driven");
        // And out again after a while, on foot as before.
        await bot.Until(() => VehicleDetector.instance is { mode: CameraMode.FPS }, "the bot out of the jeep again", seconds: 40);
    }
}
