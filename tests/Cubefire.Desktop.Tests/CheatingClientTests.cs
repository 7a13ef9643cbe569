using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Cubefire.Platform.Net;
using Cubefire.Platform.Net.Wire;
using Cubefire.Server.Rooms;

namespace Cubefire.Desktop.Tests;

/// <summary>
/// Two copies of the game playing a match on the room server program, on their own (their bots walk and fire),
/// and a changed client in their room that speaks the wire protocol and tries the cheats a shooter's machine
/// could: it kills no one, every call it is refused is its own, and it is removed.
/// </summary>
public sealed class CheatingClientTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private const string NoAccounts = "http://127.0.0.1:9/";
    private const string Map = "Foundry";

    private readonly string _folder = Directory.CreateTempSubdirectory("cubefire-cheat-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The changed client: a wire connection that keeps what it was sent.</summary>
    private sealed class Cheater : IDisposable
    {
        public RoomConnection Connection { get; } = new();
        public List<IServerEvent> Events { get; } = [];
        public DisconnectCause? Cause;

        public Cheater()
        {
            Connection.EventReceived += e => Events.Add(e);
            Connection.Disconnected += c => Cause = c;
        }

        public async Task Until(Func<bool> condition, string what)
        {
            var until = DateTime.UtcNow + Limit;
            while (!condition())
            {
                if (DateTime.UtcNow > until)
                    throw new TimeoutException($"the cheater: {what}");
                Connection.Poll();
                await Task.Delay(5);
            }
        }

        public int Actor => Events.OfType<JoinedRoomEvent>().Last().LocalActor;

        /// <summary>The character views of the room by their players' actors, as their instantiations came.</summary>
        public Dictionary<int, int> Characters => Events.OfType<RelayedEvent<InstantiateOp>>()
            .Where(e => e.Op.Path.StartsWith("Characters/", StringComparison.Ordinal))
            .GroupBy(e => e.Sender).ToDictionary(g => g.Key, g => g.Last().Op.ViewIds[0]);

        public Vector3? PlaceOf(int view) => Events.OfType<RelayedEvent<StreamOp>>().LastOrDefault(e => e.Op.ViewId == view && e.Op.Values[1] is Vector3)
            ?.Op.Values[1] as Vector3?;

        public void Dispose() => Connection.Dispose();
    }

    /// <summary>The calls refused against the rules, as a status line of the server counts them; -1 for another line.</summary>
    private static int Refused(string line) =>
        Regex.Match(line, @"calls weighed against the rules, (\d+) against them") is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;

    [Fact(Timeout = 240_000)]
    public async Task A_cheating_client_in_a_match_of_two_honest_games_kills_nobody_and_is_removed()
    {
        using var server = ProgramUnderTest.Start(ProgramUnderTest.ServerProgram,
            ["--port", "0", "--bind", "127.0.0.1", "--data-dir", Path.Combine(_folder, "server"), "--summary-every", "1"]);
        var listening = await server.WaitForLineAsync(l => l.Contains("Room server listening on udp", StringComparison.Ordinal), Limit);
        var port = int.Parse(Regex.Match(listening, @"127\.0\.0\.1:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        string[] Honest(string name) => ["--headless", "--bot", "--quick-match", Map, "TDM", "40", "--name", name,
            "--server", $"127.0.0.1:{port}", "--account-server", NoAccounts, "--data-dir", Path.Combine(_folder, name)];
        using var ann = ProgramUnderTest.Start(ProgramRunner.ProgramPath, Honest("Ann"));
        await ann.WaitForLineAsync(l => l.Contains("Spawned: Ann", StringComparison.Ordinal), Limit);
        using var bob = ProgramUnderTest.Start(ProgramRunner.ProgramPath, Honest("Bob"));
        await bob.WaitForLineAsync(l => l.Contains("Spawned: Bob", StringComparison.Ordinal), Limit);

        using var cheater = new Cheater();
        cheater.Connection.Connect("127.0.0.1", port, "1.0", "Cheater");
        await cheater.Until(() => cheater.Connection.Status == ConnectionStatus.Connected, "connected");
        cheater.Connection.Send(new JoinRoomOp($"Quick {Map}: TDM", ""));
        await cheater.Until(() => cheater.Events.OfType<JoinedRoomEvent>().Any() && cheater.Characters.Count >= 2, "in the room with both characters");
        var players = cheater.Events.OfType<JoinedRoomEvent>().Last().Players.ToDictionary(p => p.Nickname, p => p.Actor);
        var (annView, bobView) = (cheater.Characters[players["Ann"]], cheater.Characters[players["Bob"]]);
        await cheater.Until(() => cheater.PlaceOf(annView) is not null && cheater.PlaceOf(bobView) is not null, "hearing where they stand");

        var me = cheater.Actor * 1000 + 1;
        var sequence = 0;
        void Stand(Vector3 place, string weapon) => cheater.Connection.Send(new StreamOp(me, ++sequence,
            [true, place, Quaternion.Identity, "Cheater", Vector3.UnitY, Quaternion.Identity, "KORVEX", "idle", "hands", weapon, "walk", false]));
        void Hit(int view, float damage) => cheater.Connection.Send(new RpcOp(view, RpcTarget.All, 0, "DoDamage", [damage, new PlayerRef(cheater.Actor)]));
        cheater.Connection.Send(new SetPlayerPropertiesOp(cheater.Actor, new WireTable { [PlayerKeys.TeamName] = TeamNames.Team1 }));
        cheater.Connection.Send(new InstantiateOp([me], "Characters/Team1/Player1", Vector3.Zero, Quaternion.Identity, 0, [], false, false));
        async Task Settle()
        {
            for (var i = 0; i < 40; i++)
            {
                cheater.Connection.Poll();
                await Task.Delay(5);
            }
        }

        // Beside Ann with a rifle: a hit of 9,999 on each, a forged kill and a point without one; then a sniper
        // from far outside its reach.
        Stand(cheater.PlaceOf(annView)!.Value + new Vector3(1, 0, 0), "AK");
        await Settle();
        Hit(annView, 9999);
        Hit(bobView, 9999);
        cheater.Connection.Send(new RpcOp(annView, RpcTarget.Player, cheater.Actor, "KillConfirmed", []));
        cheater.Connection.Send(new AddRoomPropertyOp(RoomKeys.Team1Score, 1));
        Stand(cheater.PlaceOf(bobView)!.Value + new Vector3(1500, 0, 0), "Sniper");
        await Settle();
        Hit(bobView, 85);
        await server.WaitForLineAsync(l => Refused(l) >= 5, Limit);

        // Then a rifle at 50 shots a second: past its fire rate the shots are refused, and past the allowance the
        // cheater is removed.
        Stand(cheater.PlaceOf(annView)!.Value + new Vector3(1, 0, 0), "AK");
        await Settle();
        for (var i = 0; i < 50; i++)
            Hit(annView, 2);
        await cheater.Until(() => cheater.Cause is not null, "removed");
        Assert.Equal(MatchRules.RemovedReason, cheater.Cause!.Message);

        // Each refusal was the cheater's; neither honest game died by its hand, and its point never counted.
        var refused = server.Lines.Where(l => l.Contains("rooms: refused", StringComparison.Ordinal) && l.Contains("(actor ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(refused);
        Assert.All(refused, l => Assert.Contains($"(actor {cheater.Actor} in", l));
        foreach (var honest in new[] { ann, bob })
            Assert.DoesNotContain(honest.Lines, l => l.Contains("by Cheater", StringComparison.Ordinal));
        Assert.DoesNotContain(cheater.Events.OfType<RoomPropertiesEvent>(), p => p.Sender == cheater.Actor && p.Changes.ContainsKey(RoomKeys.Team1Score));
        Assert.False(ann.HasExited || bob.HasExited);

        // The honest pair plays on, its hits weighed, and not one more call is refused.
        var before = await server.WaitForLineAsync(l => Refused(l) >= 0 && l.Contains("(1 members removed)", StringComparison.Ordinal), Limit);
        await Task.Delay(TimeSpan.FromSeconds(20));
        var after = server.Lines.Last(l => Refused(l) >= 0);
        Assert.True(Refused(before) == Refused(after), string.Join("\n", server.Lines.Where(l => l.Contains("refused") || l.Contains("more")).Select(l => l.Length > 300 ? l[..300] : l)));
        Assert.DoesNotContain(ann.Lines.Concat(bob.Lines), l => l.Contains("removed for breaking the rules", StringComparison.Ordinal));
    }
}
