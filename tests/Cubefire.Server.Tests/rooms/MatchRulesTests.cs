/*
 * Runs a real server with the match rules on and sends it honest and forged calls through three
 * clients. Match sets up the room, then tests place characters with Stand, send calls with Hit or
 * raw operations, and wait in SyncAsync before asserting. Time for the server is a manual clock
 * that moves only through PassAsync, so hit rates do not depend on the machine's speed. A refusal
 * shows in three places: the server's counter, the log, and the absence of the call at the other
 * members.
 */
using System.Numerics;
using Cubefire.Game.Content.Maps;
using Cubefire.Platform.Scene;
using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>
/// The match rules against a cheating client that speaks the wire protocol: two honest members and a cheater in
/// one room on a map of the game, each with a character streamed where the test puts it. A refused call reaches
/// no one, counts against its sender and leaves the victim's health as it was.
/// </summary>
public class MatchRulesTests
{
    private const int Timeout = 60_000;
    private const string Room = "rules";
    private const string Rifle = "AK";

    /// <summary>A room of the game with three characters in it: the victim's, an honest shooter's and the cheater's.</summary>
    private sealed class Match : IAsyncDisposable
    {
        public readonly ManualClock Clock = new();
        public TestServer Server = null!;
        public TestClient Victim = null!, Honest = null!, Cheater = null!;
        public MapFile Map = null!;
        /// <summary>
        /// One counter serves all members, so the numbers of a single character rise with gaps but
        /// never repeat.
        /// </summary>
        private int _sequence;

        /// <summary>
        /// Without rules of its own a test gets a removal limit of 1000, high enough that the
        /// cheater stays connected while its refusals are counted. Rules passed in replace that
        /// limit too.
        /// </summary>
        public static async Task<Match> StartAsync(MatchRules? rules = null)
        {
            var match = new Match();
            match.Server = new TestServer(new RoomServerOptions { Clock = match.Clock, Rules = rules ?? new MatchRules { RefusalsBeforeRemoval = 1000 } });
            match.Map = MapCatalog.Files[0];
            match.Victim = await TestClient.ConnectAsync(match.Server, "victim");
            match.Honest = await TestClient.ConnectAsync(match.Server, "honest");
            match.Cheater = await TestClient.ConnectAsync(match.Server, "cheater");
            // The room must exist, with its map and mode, before the other two can join it.
            await match.Victim.CreateAsync(Room, new WireTable { [RoomKeys.MapName] = match.Map.Name, [RoomKeys.GameMode] = GameModes.TDM });
            await match.Honest.JoinAsync(Room);
            await match.Cheater.JoinAsync(Room);
            // Teams are paired with Members by position: the victim gets Team2, the honest shooter
            // and the cheater Team1. Reordering Members would put shooter and victim on the same
            // side.
            foreach (var (member, team) in match.Members.Zip([TeamNames.Team2, TeamNames.Team1, TeamNames.Team1]))
            {
                member.Send(new SetPlayerPropertiesOp(member.Actor, new WireTable { [PlayerKeys.TeamName] = team }));
                member.Send(new InstantiateOp([View(member)], "Characters/Team1/Player1", Vector3.Zero, Quaternion.Identity, 0, [], false, false));
            }
            await match.SyncAsync();
            return match;
        }

        public TestClient[] Members => [Victim, Honest, Cheater];

        /// <summary>
        /// The id a member's character is created under and called by: actor 3 owns view 3001.
        /// </summary>
        public static int View(TestClient member) => member.Actor * 1000 + 1;

        /// <summary>The member's character stands at a place with a weapon in hand, as its owner streams it.</summary>
        public void Stand(TestClient member, Vector3 place, string weapon = Rifle, bool riding = false) =>
            member.Send(new StreamOp(View(member), ++_sequence,
                [!riding, place, Quaternion.Identity, member.Nickname, Vector3.UnitY, Quaternion.Identity, TeamNames.Team1, "idle", "hands", weapon, "walk", false]));

        /// <summary>
        /// The call goes to the victim's view, while the shooter is named only in the second
        /// argument. That is why a forged name needs a raw RpcOp instead of this helper.
        /// </summary>
        public void Hit(TestClient shooter, TestClient victim, float damage, string method = "DoDamage") =>
            shooter.Send(new RpcOp(View(victim), RpcTarget.All, 0, method, [damage, new PlayerRef(shooter.Actor)]));

        /// <summary>
        /// Each member syncs in turn, the next starting when the one before has ended. ContinueWith
        /// yields a task within a task, and Unwrap makes the chain wait for the inner one.
        /// </summary>
        public Task SyncAsync() => Cheater.SyncAsync(Victim, Honest).ContinueWith(_ => Honest.SyncAsync(Victim, Cheater)).Unwrap()
            .ContinueWith(_ => Victim.SyncAsync(Honest, Cheater)).Unwrap();

        /// <summary>Calls of a method the member was relayed.</summary>
        public static RpcOp[] Heard(TestClient member, string method) =>
            [.. member.All<RelayedEvent<RpcOp>>().Where(r => r.Op.Method == method).Select(r => r.Op)];

        /// <summary>
        /// The count is for the whole server, not for one member, so an unexpected refusal of an
        /// honest call would show here as well.
        /// </summary>
        public long Refusals => Server.Server.RuleRefusals;

        /// <summary>Lets time pass on the server's clock in steps, the clients heard between them.</summary>
        public async Task PassAsync(double seconds)
        {
            // Seconds are spent in steps of at most 0.05: 0.12 becomes 0.05, 0.05 and 0.02. The
            // 1e-9 bound stops a rounding remainder from adding one more step.
            for (var left = seconds; left > 1e-9; left -= 0.05)
            {
                Clock.Advance(Math.Min(0.05, left));
                await Pump.ForAsync(TimeSpan.FromMilliseconds(2), Members);
            }
        }

        /// <summary>
        /// Lets the server's clock run until the status page says <paramref name="expected"/>: the figures are
        /// published by the shards' housekeeping, which a loaded machine may run a few turns late.
        /// </summary>
        public async Task<string> StatusShowsAsync(ServerStatus status, string expected)
        {
            // The deadline is in real time, as the manual clock moves only inside this loop. When
            // it passes, the last JSON is returned all the same, and the caller's assertion fails
            // with that text.
            var deadline = DateTime.UtcNow + Pump.Deadline;
            var json = status.Json();
            while (!json.Contains(expected, StringComparison.Ordinal) && DateTime.UtcNow < deadline)
            {
                await PassAsync(0.1);
                json = status.Json();
            }
            return json;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var member in Members)
                member?.Dispose();
            Server?.Dispose();
            await Task.CompletedTask;
        }
    }

    /// <summary>Open ground of the map: two places a few metres apart with nothing between them.</summary>
    private static (Vector3 A, Vector3 B) OpenGround(MapFile map)
    {
        // Ten columns along x must share one top level in the rows z - 2, z and z + 2; the loop
        // bounds keep those lookups inside the map. With x = 2, z = 2 and floor 5 the places are
        // (2.5, 6, 2.5) and (10.5, 6, 2.5): block centres, on top of the floor, 8 apart.
        for (var x = 2; x < map.Width - 12; x++)
            for (var z = 2; z < map.Depth - 4; z++)
                if (map.TopLevel(x, z) is { } floor && Enumerable.Range(0, 10).All(d => map.TopLevel(x + d, z) == floor
                        && map.TopLevel(x + d, z - 2) == floor && map.TopLevel(x + d, z + 2) == floor))
                    return (new Vector3(x + 0.5f, floor + 1, z + 0.5f), new Vector3(x + 8.5f, floor + 1, z + 0.5f));
        // A map without such ground fails the test here, not later with a misleading refusal.
        throw new InvalidOperationException($"{map.Name} has no open ground of 10 blocks");
    }

    /// <summary>Two places on either side of a solid wall of the map, wide and high enough to hide a body whole.</summary>
    private static (Vector3 A, Vector3 B) AcrossAWall(MapFile map)
    {
        // A cell for which the map gives no kind counts as not solid.
        bool Solid(int x, int y, int z) => map.KindAt(x, y, z) is { Solid: true };
        // The wall is a slab at x, 5 blocks wide in z and 4 high, with 3 free cells for a body at
        // x - 3 and x + 3. With x = 10, y = 4, z = 8 the places are (7.5, 4, 8.5) and (13.5, 4,
        // 8.5). What lies under the feet is not checked.
        for (var y = 0; y < 30; y++)
            for (var x = 3; x < map.Width - 4; x++)
                for (var z = 3; z < map.Depth - 3; z++)
                    if (Enumerable.Range(-2, 5).All(dz => Enumerable.Range(0, 4).All(dy => Solid(x, y + dy, z + dz)))
                        && Enumerable.Range(0, 3).All(dy => !Solid(x - 3, y + dy, z) && !Solid(x + 3, y + dy, z)))
                        return (new Vector3(x - 2.5f, y, z + 0.5f), new Vector3(x + 3.5f, y, z + 0.5f));
        throw new InvalidOperationException($"{map.Name} has no wall to hide behind");
    }

    [Fact(Timeout = Timeout)]
    public async Task Honest_hits_a_kill_its_confirmation_and_the_point_it_earns_all_pass()
    {
        await using var match = await Match.StartAsync();
        var (a, b) = OpenGround(match.Map);
        match.Stand(match.Honest, a);
        match.Stand(match.Victim, b);
        // The cheater is a bystander here, three blocks beside the victim, and serves to show what
        // everyone in the room hears.
        match.Stand(match.Cheater, b + new Vector3(0, 0, 3));
        await match.SyncAsync();

        // A grenade thrown just before the rifle came up lands its blast on the hips; a rifle's hits at its rate,
        // one on the head; the victim's own fall; its machine confirms the kill.
        match.Stand(match.Honest, a, "Grenades");
        // The server must have heard the grenade in hand before the next update replaces it with
        // the rifle.
        await match.SyncAsync();
        match.Stand(match.Honest, a);
        await match.SyncAsync();
        await match.PassAsync(2);
        // The blast comes two seconds after the rifle is back in hand, and still has to pass.
        match.Hit(match.Honest, match.Victim, 100 + 15);
        // Six hits 0.1 s apart make ten a second, the most a rifle lands. The first carries 50
        // extra for the head, 66 in all.
        for (var i = 0; i < 6; i++)
        {
            match.Hit(match.Honest, match.Victim, i == 0 ? 16 + 50 : 16);
            await match.PassAsync(0.1);
        }
        match.Hit(match.Victim, match.Victim, 500);
        // The confirmation is sent by the victim on its own view, addressed to the shooter alone.
        match.Victim.Send(new RpcOp(Match.View(match.Victim), RpcTarget.Player, match.Honest.Actor, "KillConfirmed", []));
        // Confirmation and score come from different clients, so this wait makes sure the kill is
        // known before the point is claimed.
        await match.SyncAsync();
        match.Honest.Send(new AddRoomPropertyOp(RoomKeys.Team1Score, 1));
        await match.SyncAsync();

        Assert.Equal(0, match.Refusals);
        // One blast, six rifle hits and one fall make eight.
        Assert.Equal(8, Match.Heard(match.Cheater, "DoDamage").Length);
        Assert.Single(Match.Heard(match.Honest, "KillConfirmed"));
        Assert.Contains(match.Cheater.All<RoomPropertiesEvent>(), p => Equals(p.Changes.GetValueOrDefault(RoomKeys.Team1Score), 1));
    }

    /// <summary>
    /// These strings are both the test names and the keys of the switch below. A name without a
    /// matching case would send nothing and fail on the expected count of one refusal.
    /// </summary>
    public static TheoryData<string> Cheats =>
    [
        "9,999 damage in one call",
        "a kill through a wall",
        "a sniper shot from outside its range",
        "50 shots a second with a rifle",
        "a forged kill confirmation",
        "a kill confirmation of its own death for a friend who never hit it",
        "a score add without a kill",
        "a score set by hand",
        "damage to a player of another room",
        "damage in another player's name",
    ];

    [Theory(Timeout = Timeout)]
    [MemberData(nameof(Cheats))]
    public async Task A_cheat_is_dropped_for_everyone_counted_and_leaves_the_victim_unhurt(string cheat)
    {
        await using var match = await Match.StartAsync();
        // Only the wall case needs cover; the others use open ground, so that a wall cannot be the
        // reason for the refusal.
        var (victim, cheater) = cheat == "a kill through a wall" ? AcrossAWall(match.Map) : OpenGround(match.Map);
        match.Stand(match.Victim, victim);
        match.Stand(match.Honest, victim + new Vector3(0, 0, 2));
        match.Stand(match.Cheater, cheater, cheat.Contains("sniper", StringComparison.Ordinal) ? "Sniper" : Rifle);
        await match.SyncAsync();
        TestClient? outsider = null;
        // One refusal is the rule; -1 marks the case where only a range can be given.
        var expected = 1L;
        // The method whose absence is checked at the end; the confirmation cases change it.
        var method = "DoDamage";

        switch (cheat)
        {
            case "9,999 damage in one call":
                match.Hit(match.Cheater, match.Victim, 9999);
                break;
            case "a kill through a wall":
                // 16 is the damage of an ordinary rifle hit that passes in the honest test, which
                // leaves the wall as the only thing wrong.
                match.Hit(match.Cheater, match.Victim, 16);
                break;
            case "a sniper shot from outside its range":
                match.Stand(match.Cheater, victim + new Vector3(1500, 0, 0), "Sniper");
                // A stream update and a call travel apart; the place is heard first.
                await match.SyncAsync();
                match.Hit(match.Cheater, match.Victim, 85);
                break;
            case "50 shots a second with a rifle":
                // A rifle lands 10 hits a second: what it could have fired in a moment passes, the rest does not.
                for (var i = 0; i < 50; i++)
                    match.Hit(match.Cheater, match.Victim, 1);
                expected = -1;
                break;
            case "a forged kill confirmation":
                method = "KillConfirmed";
                // The cheater calls on the victim's view and addresses itself, claiming a
                // confirmation that only the victim's machine sends in honest play.
                match.Cheater.Send(new RpcOp(Match.View(match.Victim), RpcTarget.Player, match.Cheater.Actor, method, []));
                break;
            case "a kill confirmation of its own death for a friend who never hit it":
                method = "KillConfirmed";
                // Here the view is the cheater's own, but the honest member it credits has landed
                // no hit on it.
                match.Cheater.Send(new RpcOp(Match.View(match.Cheater), RpcTarget.Player, match.Honest.Actor, method, []));
                break;
            case "a score add without a kill":
                match.Cheater.Send(new AddRoomPropertyOp(RoomKeys.Team1Score, 1));
                break;
            case "a score set by hand":
                match.Cheater.Send(new SetRoomPropertiesOp(new WireTable { [RoomKeys.Team1Score] = 50 }));
                break;
            case "damage to a player of another room":
                // The outsider's character must exist before it is aimed at. Its id 1002 cannot be
                // one that View gives, since those end in 001, so no character in the cheater's
                // room has it.
                outsider = await TestClient.ConnectAsync(match.Server, "outsider");
                await outsider.CreateAsync("elsewhere", new WireTable { [RoomKeys.MapName] = match.Map.Name });
                outsider.Send(new InstantiateOp([1002], "Characters/Team2/Player1", Vector3.Zero, Quaternion.Identity, 0, [], false, false));
                await outsider.SyncAsync();
                match.Cheater.Send(new RpcOp(1002, RpcTarget.All, 0, method, [16f, new PlayerRef(match.Cheater.Actor)]));
                break;
            case "damage in another player's name":
                // Damage and target are in order; only the shooter named, the honest member,
                // differs from the sender.
                match.Cheater.Send(new RpcOp(Match.View(match.Victim), RpcTarget.All, 0, method, [16f, new PlayerRef(match.Honest.Actor)]));
                break;
        }
        await match.SyncAsync();

        // 40 to 47 refusals mean that 3 to 10 of the 50 shots got through.
        if (expected < 0)
            Assert.InRange(match.Refusals, 40, 47);
        else
            Assert.Equal(expected, match.Refusals);
        // Whatever was not refused must have been relayed: 44 refusals leave 6 calls, and both the
        // victim and the honest member must have heard exactly those.
        var passed = expected < 0 ? 50 - (int)match.Refusals : 0;
        Assert.Equal(passed, Match.Heard(match.Victim, method).Length);
        Assert.Equal(passed, Match.Heard(match.Honest, method).Length);
        // Checked in every case, so no cheat may move the score as a side effect.
        Assert.DoesNotContain(match.Members, m => m.All<RoomPropertiesEvent>().Any(p => p.Changes.ContainsKey(RoomKeys.Team1Score)));
        if (outsider is not null)
        {
            Assert.Empty(Match.Heard(outsider, method));
            outsider.Dispose();
        }
        // Exactly one line names the cheater, even where more than 40 calls were refused.
        Assert.Single(match.Server.LogLines(l => l.Contains("refused", StringComparison.Ordinal) && l.Contains("from 127.0.0.1", StringComparison.Ordinal)
            && l.Contains($"(actor {match.Cheater.Actor} in", StringComparison.Ordinal)));
        Assert.Equal(Cubefire.Platform.Net.ConnectionStatus.Connected, match.Cheater.Connection.Status);
    }

    [Fact(Timeout = Timeout)]
    public async Task A_member_that_keeps_breaking_the_rules_is_removed_and_the_status_page_counts_it()
    {
        // The rules' own default removal limit applies here, in place of the raised one that
        // StartAsync would choose.
        await using var match = await Match.StartAsync(new MatchRules());
        var (a, b) = OpenGround(match.Map);
        match.Stand(match.Victim, a);
        match.Stand(match.Cheater, b);
        await match.SyncAsync();
        var status = new ServerStatus { Rooms = match.Server.Server };

        // Five refusals must show on the status page while staying below the limit for removal.
        for (var i = 0; i < 5; i++)
            match.Hit(match.Cheater, match.Victim, 9999);
        await match.SyncAsync();
        // The status page is refreshed as the server's clock runs.
        var json = await match.StatusShowsAsync(status, "\"ruleRefusals\": 5");
        Assert.Contains("\"ruleRefusals\": 5", json);
        Assert.Contains($"(actor {match.Cheater.Actor} in", json);
        Assert.Contains("\"refusals\": 5", json);

        // Up to ten more bring the total to 15 at most, and the removal has to come somewhere on
        // the way.
        for (var i = 0; i < 10; i++)
            match.Hit(match.Cheater, match.Victim, 9999);
        await Pump.UntilAsync(() => match.Cheater.Disconnects.Count > 0, match.Members);

        // Single also checks that the client saw just one disconnect.
        Assert.Equal(MatchRules.RemovedReason, match.Cheater.Disconnects.Single().Message);
        Assert.Empty(Match.Heard(match.Victim, "DoDamage"));
        Assert.Single(match.Server.LogLines(l => l.Contains("disconnecting", StringComparison.Ordinal) && l.Contains(MatchRules.RemovedReason, StringComparison.Ordinal)));
        Assert.Contains("\"ruleRemovals\": 1", await match.StatusShowsAsync(status, "\"ruleRemovals\": 1"));
        // The summary line is read after the wait above, when the removal has already been
        // published.
        Assert.Contains("(1 members removed)", status.SummaryLine());
    }

    [Fact(Timeout = Timeout)]
    public async Task With_the_checks_off_every_call_is_relayed_as_it_comes()
    {
        await using var match = await Match.StartAsync(new MatchRules { Enabled = false });
        // No character was placed with Stand, so this call and the score add after it, made
        // without a kill, have nothing to support them and still must pass.
        match.Hit(match.Cheater, match.Victim, 9999);
        match.Cheater.Send(new AddRoomPropertyOp(RoomKeys.Team1Score, 1));
        await match.SyncAsync();

        Assert.Single(Match.Heard(match.Victim, "DoDamage"));
        Assert.Contains(match.Victim.All<RoomPropertiesEvent>(), p => Equals(p.Changes.GetValueOrDefault(RoomKeys.Team1Score), 1));
        // Nothing is counted either: with checks off the calls are not merely let through after a
        // refusal.
        Assert.Equal(0, match.Refusals);
        Assert.Contains("\"rulesChecked\": false", new ServerStatus { Rooms = match.Server.Server }.Json());
    }
}
