using Cubefire.Game.Players;

namespace Cubefire.Game.Rooms;

/// <summary>What a bot needs to take its place: its room name, its team, its skill and the room to go to.</summary>
public sealed record BotOrder(string NickName, string Team, int Skill, string Room, string Password, string Server, string AppVersion);

/// <summary>
/// Makes bot machines: each bot is a machine of its own in this program, playing through the same keys, mouse
/// and room service as a person's. The program (or a test's kit) serves one; without it no bots are made.
/// </summary>
public interface IBotHost
{
    void Start(BotOrder order);

    static IBotHost? Current => World.CurrentOrNull?.FindService<IBotHost>();
}

/// <summary>The room's "Bots" list: who the master runs and on which team, in the order they came.</summary>
public static class BotRoster
{
    public static List<(string Name, string Team)> Read(CurrentRoom? room)
    {
        var list = new List<(string, string)>();
        if (room?[RoomKeys.Bots] is not string text)
            return list;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var bar = entry.IndexOf('|');
            if (bar > 0)
                list.Add((entry[..bar], entry[(bar + 1)..]));
        }
        return list;
    }

    public static string Write(IEnumerable<(string Name, string Team)> bots) => string.Join(';', bots.Select(b => $"{b.Name}|{b.Team}"));

    /// <summary>The names bots take, in turn.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "Alpha", "Bravo", "Charlie", "Delta", "Echo", "Foxtrot", "Golf", "Hotel", "India", "Juliet", "Kilo", "Lima",
        "Mike", "November", "Oscar", "Papa",
    ];
}

/// <summary>
/// On the master client, keeps the room at its "FillBots" players: while fewer people are there, bots take the
/// missing places, each on the team that needs one; when a person comes, the bot of the stronger team goes. The
/// list of bots is a room property, so a new master carries on with the same bots: those still in the room play
/// on, and one whose machine went away with the old master's program is started again here, on its team, a few
/// seconds after it went.
/// </summary>
public sealed class BotFiller : Component
{
    private const float CheckSeconds = 0.5f;

    /// <summary>How long a listed bot may be missing from the room before this master starts it again.</summary>
    private const float MissingSeconds = 3f;

    /// <summary>How long a bot this master started may take to come in.</summary>
    private const float ArrivalSeconds = 20f;

    private readonly Dictionary<string, float> _missingSince = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _startedAt = new(StringComparer.Ordinal);
    private readonly HashSet<string> _announced = new(StringComparer.Ordinal);
    private bool _wasMaster;
    private float _nextCheck;
    private float _nextDriver;

    /// <summary>How long one bot has the vehicles to itself before the next one's turn.</summary>
    private const float DriverTurnSeconds = 40f;

    private static RoomClient Client => RoomClient.Current;

    /// <summary>How many players the room keeps, from its properties (0: no bots).</summary>
    public static int Wanted(CurrentRoom? room) => room?[RoomKeys.FillBots] is int n ? Math.Max(0, Math.Min(n, room.MaxPlayers)) : 0;

    protected override void Update()
    {
        if (Time.unscaledTime < _nextCheck)
            return;
        _nextCheck = Time.unscaledTime + CheckSeconds;
        var room = Client.Room;
        var master = room is not null && Client.IsMasterClient && Client.LocalPlayer is { IsBot: false };
        if (master && !_wasMaster)
        {
            // Taken over (or just made): the bots already playing were announced by whoever started them.
            foreach (var player in Client.PlayerList)
                if (player.IsBot && player[PlayerKeys.TeamName] is string team && team != TeamNames.Spectators)
                    _announced.Add(BotNames.Bare(player.NickName));
        }
        _wasMaster = master;
        if (!master || room is null)
            return;
        var fill = Wanted(room);
        var roster = BotRoster.Read(room);
        if (fill == 0 && roster.Count == 0)
            return;
        var players = Client.PlayerList;
        var changed = Settle(room, roster, players);
        var people = players.Count(p => !p.IsBot);
        var wanted = Math.Max(0, fill - people);
        while (roster.Count > wanted)
        {
            var leaving = Leaver(roster, players);
            roster.Remove(leaving);
            _missingSince.Remove(leaving.Name);
            _announced.Remove(leaving.Name);
            Log.Info($"Bot left: {leaving.Name}");
            changed = true;
        }
        while (roster.Count < wanted)
        {
            var name = BotRoster.Names.Concat(Enumerable.Range(1, 64).Select(i => $"Bot{i}"))
                .First(n => roster.All(b => b.Name != n) && players.All(p => p.NickName != BotNames.Of(n)));
            var team = room[RoomKeys.GameMode] as string == GameModes.TDM ? NeedierTeam(roster, players) : TeamNames.Team1;
            roster.Add((name, team));
            Start(room, name, team);
            changed = true;
        }
        if (changed)
            room.SetCustomProperties(new WireTable { [RoomKeys.Bots] = BotRoster.Write(roster) });
        PassTheWheel(room, roster);
        TakeOverMissing(room, roster, players);
    }

    /// <summary>
    /// Bots that took their side are announced once; when people chose sides so that one team has two more than
    /// the other, the latest bot of the stronger team is moved across. True when the list changed.
    /// </summary>
    private bool Settle(CurrentRoom room, List<(string Name, string Team)> roster, IReadOnlyList<RoomPlayer> players)
    {
        foreach (var (name, _) in roster)
            if (players.FirstOrDefault(p => p.NickName == BotNames.Of(name))?[PlayerKeys.TeamName] is TeamNames.Team1 or TeamNames.Team2
                && _announced.Add(name))
                Log.Info($"Bot joined: {name} team {players.First(p => p.NickName == BotNames.Of(name))[PlayerKeys.TeamName]}");
        if (room[RoomKeys.GameMode] as string != GameModes.TDM)
            return false;
        var korvex = Strength(TeamNames.Team1, roster, players);
        var merc = Strength(TeamNames.Team2, roster, players);
        if (Math.Abs(korvex - merc) < 2)
            return false;
        var (from, to) = korvex > merc ? (TeamNames.Team1, TeamNames.Team2) : (TeamNames.Team2, TeamNames.Team1);
        var moving = roster.FindLastIndex(b => b.Team == from);
        if (moving < 0)
            return false;
        Log.Info($"Bot moved: {roster[moving].Name} team {to}");
        roster[moving] = (roster[moving].Name, to);
        return true;
    }

    /// <summary>
    /// One bot at a time may take a vehicle: the turn goes round the list, so the bots do not all walk off to the
    /// vehicles at once (and the room's line does not carry a fleet of them).
    /// </summary>
    private void PassTheWheel(CurrentRoom room, List<(string Name, string Team)> roster)
    {
        if (roster.Count == 0 || Time.unscaledTime < _nextDriver)
            return;
        _nextDriver = Time.unscaledTime + DriverTurnSeconds;
        var current = roster.FindIndex(b => b.Name == room[RoomKeys.BotDriver] as string);
        room.SetCustomProperties(new WireTable { [RoomKeys.BotDriver] = roster[(current + 1) % roster.Count].Name });
    }

    /// <summary>A listed bot that stays away (its machine left with an old master) is started here, once.</summary>
    private void TakeOverMissing(CurrentRoom room, List<(string Name, string Team)> roster, IReadOnlyList<RoomPlayer> players)
    {
        foreach (var (name, team) in roster)
        {
            if (players.Any(p => p.NickName == BotNames.Of(name)))
            {
                _missingSince.Remove(name);
                continue;
            }
            if (!_missingSince.TryGetValue(name, out var since))
            {
                _missingSince[name] = Time.unscaledTime;
                continue;
            }
            var patience = _startedAt.TryGetValue(name, out var started) && Time.unscaledTime - started < ArrivalSeconds ? ArrivalSeconds : MissingSeconds;
            if (Time.unscaledTime - since < patience)
                continue;
            _missingSince[name] = Time.unscaledTime;
            Log.Info($"Bot taken over: {name} team {team}");
            Start(room, name, team);
        }
    }

    private void Start(CurrentRoom room, string name, string team)
    {
        _startedAt[name] = Time.unscaledTime;
        var skill = room[RoomKeys.BotSkill] is int level ? level : 1;
        IBotHost.Current?.Start(new BotOrder(BotNames.Of(name), team, skill, room.Name, room[RoomKeys.Password] as string ?? "",
            Client.ServerAddress, Client.AppVersion));
    }

    /// <summary>Players on a team: the people who chose it and the bots sent to it.</summary>
    private static int Strength(string team, List<(string Name, string Team)> roster, IReadOnlyList<RoomPlayer> players) =>
        players.Count(p => !p.IsBot && p[PlayerKeys.TeamName] as string == team) + roster.Count(b => b.Team == team);

    private static string NeedierTeam(List<(string Name, string Team)> roster, IReadOnlyList<RoomPlayer> players) =>
        Strength(TeamNames.Team2, roster, players) < Strength(TeamNames.Team1, roster, players) ? TeamNames.Team2 : TeamNames.Team1;

    /// <summary>The latest bot of the stronger team (team 2's when they are level): the person joining takes the other side's place.</summary>
    private static (string Name, string Team) Leaver(List<(string Name, string Team)> roster, IReadOnlyList<RoomPlayer> players)
    {
        var team = Strength(TeamNames.Team1, roster, players) > Strength(TeamNames.Team2, roster, players) ? TeamNames.Team1 : TeamNames.Team2;
        var onTeam = roster.LastOrDefault(b => b.Team == team);
        return onTeam.Name is not null ? onTeam : roster[^1];
    }
}
