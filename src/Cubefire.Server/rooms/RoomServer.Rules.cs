using System.Collections.Concurrent;
using Cubefire.Game.Content.Maps;

namespace Cubefire.Server.Rooms;

// The match rules on the calls they cover: hits only on bodies of the room whose player is there, each within
// what the sender's weapon deals, fires, reaches and sees; kills confirmed only by the victim's machine to one who
// hit it; a team's point only for a kill the server saw. A refused call goes to no one and counts against its
// sender, who is removed past a few. Places, weapons and health come from the streams and calls relayed anyway.
public sealed partial class RoomServer
{
    private readonly RuleBook? _book;
    private long _ruleRefusals;
    private long _ruleRemovals;
    private readonly ConcurrentDictionary<ClientSession, long> _ruleBreakers = new();

    private long _ruleCalls;

    /// <summary>Damage, kill and score calls the match rules weighed, let through or not.</summary>
    public long RuleCalls => Interlocked.Read(ref _ruleCalls);

    /// <summary>Damage, kill and score calls dropped for breaking the match rules.</summary>
    public long RuleRefusals => Interlocked.Read(ref _ruleRefusals);

    /// <summary>Members disconnected for breaking them too often.</summary>
    public long RuleRemovals => Interlocked.Read(ref _ruleRemovals);

    private bool ChecksRules => _book is not null;

    private RuleRecord RulesOf(ClientSession session) => session.Rules ??= new RuleRecord(_options.Rules, Now);

    // ---- what the streams say ----

    // Where the character's stream keeps what the rules read: a flag for "not riding on anything", its place,
    // the weapon in hand and its spawn protection; a vehicle's: a flag for "driven" and its place; an enemy's place.
    private const int CharacterFreeAt = 0, CharacterPlaceAt = 1, CharacterWeaponAt = 9, CharacterProtectedAt = 11;
    private const int VehicleDrivenAt = 0, VehiclePlaceAt = 1;
    private const int EnemyPlaceAt = 0;

    /// <summary>Keeps what a stream update of a followed body says, in place; values it leaves out stay as they were.</summary>
    private void Follow(ClientSession sender, ViewRecord view, Body body, ReadOnlySpan<byte> packet)
    {
        var update = new StreamUpdateReader(packet, _options.Limits);
        switch (body.Kind)
        {
            case BodyKind.Character:
            {
                if (update.MoveTo(CharacterFreeAt) && update.Bool(out var free))
                    body.Riding = !free;
                // A rider's place is relative to what it rides on, so not known here.
                if (update.MoveTo(CharacterPlaceAt) && update.Vector(out var place))
                    body.Position = place;
                body.Placed = !body.Riding && float.IsFinite(body.Position.X);
                if (update.MoveTo(CharacterWeaponAt) && update.Text(out var weapon))
                    body.Weapon = _book!.WeaponIndex(weapon);
                if (update.MoveTo(CharacterProtectedAt) && update.Bool(out var protectedNow))
                    body.SpawnProtected = protectedNow;
                var rules = RulesOf(sender);
                rules.Character = body;
                if (body.Weapon >= 0)
                {
                    rules.Weapon = body.Weapon;
                    rules.HeldAt[body.Weapon] = Now;
                }
                // A rider shoots from wherever it rides, which is not known here: its reach and sight go unweighed.
                (rules.Position, rules.Placed) = body.Placed ? (body.Position, true) : (rules.Position, false);
                break;
            }
            case BodyKind.Vehicle:
            {
                if (update.MoveTo(VehicleDrivenAt) && update.Bool(out var driven))
                    body.Driven = driven;
                if (update.MoveTo(VehiclePlaceAt) && update.Vector(out var place))
                    (body.Position, body.Placed) = (place, true);
                // Its holder's arms while it holds it; a driver shoots from where the vehicle is.
                if (view.Owner != sender.Actor)
                    break;
                var rules = RulesOf(sender);
                rules.Vehicle = view;
                if (body.Driven && body.Placed && rules.Character is not { Placed: true })
                    (rules.Position, rules.Placed) = (body.Position, true);
                break;
            }
            default:
                if (update.MoveTo(EnemyPlaceAt) && update.Vector(out var at))
                    (body.Position, body.Placed) = (at, true);
                break;
        }
    }

    // ---- the calls ----

    /// <summary>Whether a covered call may be relayed; a refused one has been counted against its sender.</summary>
    private bool Lawful(ClientSession session, Room room, RelayHeader op, CallRule rule, ReadOnlySpan<byte> packet, ReadOnlySpan<byte> method)
    {
        Interlocked.Increment(ref _ruleCalls);
        var args = CallArgs.Read(packet, _options.Limits);
        var problem = rule switch
        {
            CallRule.HitCharacter => HitOnCharacter(session, room, op.ViewId, args),
            CallRule.EnemyHitsCharacter => EnemyHit(session, room, op.ViewId, args),
            CallRule.HitVehicle => HitOn(session, room, op.ViewId, args, BodyKind.Vehicle),
            CallRule.HitEnemy => HitOn(session, room, op.ViewId, args, BodyKind.Enemy),
            CallRule.KillConfirmed => KillConfirmed(session, room, op),
            CallRule.ByViewOwner => MayActForView(session, room, op.ViewId) ? null : "only the master client runs the waves and their enemies",
            _ => null,
        };
        if (problem is null)
            return true;
        // A hit in flight on a body that has just gone (dead and removed, its player left) is late, not foul.
        if (problem.Length == 0)
            return false;
        BrokeRule(session, CallRules.NameOf(method), problem);
        return false;
    }

    private string? HitOnCharacter(ClientSession sender, Room room, int viewId, CallArgs args)
    {
        if (VictimProblem(room, viewId, BodyKind.Character, out var view) is { } gone)
            return gone;
        var body = view.Body!;
        if (args.Damage is not { } damage || !float.IsFinite(damage) || damage < 0)
            return "damage is a number of 0 or more";
        var now = Now;
        if (view.Owner == sender.Actor)
        {
            // Its own machine decides its own death (a fall, the perimeter, its wrecked vehicle); a killer it names hit it.
            if (args.Damager is { } named && named != sender.Actor)
            {
                if (!HitRecently(room, body, named, now))
                    return $"it names actor {named}, who has not hit it";
                body.HitBy(named, now);
            }
            Hurt(body, damage);
            return null;
        }
        if (args.Damager is { } other && other != sender.Actor)
            return $"damage in the name of actor {other}";
        if (Implausible(sender, room, body, damage, _book!.HitBonus, now) is { } problem)
            return problem;
        body.HitBy(sender.Actor, now);
        Hurt(body, damage);
        return null;
    }

    private string? HitOn(ClientSession sender, Room room, int viewId, CallArgs args, BodyKind kind)
    {
        // An object of a template the rules do not know (a vehicle or enemy added since) has nothing to weigh.
        if (room.Views.TryGetValue(viewId, out var unknown) && unknown.Body is null)
            return null;
        if (VictimProblem(room, viewId, kind, out var view) is { } gone)
            return gone;
        var body = view.Body!;
        if (args.Damage is not { } damage || !float.IsFinite(damage) || damage < 0)
            return "damage is a number of 0 or more";
        if (args.Damager is { } other && other != sender.Actor)
            return $"damage in the name of actor {other}";
        var now = Now;
        var self = view.Owner == sender.Actor && kind == BodyKind.Vehicle;
        if (!self && Implausible(sender, room, body, damage, kind == BodyKind.Enemy ? _book!.EnemyHeadBonus : 0, now) is { } problem)
            return problem;
        body.HitBy(sender.Actor, now);
        var rules = RulesOf(sender);
        if (kind == BodyKind.Vehicle)
        {
            rules.VehicleHitAt = now;
            return null;
        }
        body.Health -= damage;
        // The least health of its kind is spent: whoever hits it from now on may have finished it, once each.
        if (body.Health <= 0 && body.Credit(sender.Actor))
            rules.EnemyKills = Math.Min(rules.EnemyKills + 1, MaxCredits);
        return null;
    }

    private string? EnemyHit(ClientSession sender, Room room, int viewId, CallArgs args)
    {
        if (VictimProblem(room, viewId, BodyKind.Character, out var view) is { } gone)
            return gone;
        if (args.Damage is not { } damage || !float.IsFinite(damage) || damage < 0)
            return "damage is a number of 0 or more";
        // Its own machine may take what it likes of its own character; another's only what an enemy deals.
        if (view.Owner != sender.Actor && damage > _book!.EnemyBlow + DamageSlack)
            return $"an enemy's blow of {damage:0.#}, past the hardest ({_book!.EnemyBlow:0.#})";
        var body = view.Body!;
        Hurt(body, damage);
        // The enemies' point for a player they felled, from each machine that saw the blow land.
        if (body.Health <= 0 && body.Credit(sender.Actor))
        {
            var rules = RulesOf(sender);
            rules.EnemyPoints = Math.Min(rules.EnemyPoints + 1, MaxCredits);
        }
        return null;
    }

    private string? KillConfirmed(ClientSession sender, Room room, RelayHeader op)
    {
        if (VictimProblem(room, op.ViewId, BodyKind.Character, out var view) is { } gone)
            return gone;
        if (view.Owner != sender.Actor)
            return "only the victim's own machine confirms its death";
        if (op.Target != RpcTarget.Player || op.TargetActor == sender.Actor || !room.Members.TryGetValue(op.TargetActor, out var killer))
            return "a death is confirmed to the one player who caused it";
        var body = view.Body!;
        if (body.KillConfirmed)
            return "this death was confirmed already";
        if (!HitRecently(room, body, op.TargetActor, Now))
            return $"actor {op.TargetActor} has not hit it";
        body.KillConfirmed = true;
        var rules = RulesOf(killer);
        rules.Kills = Math.Min(rules.Kills + 1, MaxCredits);
        return null;
    }

    /// <summary>The team score keys only move by a point that a kill the server saw earned; null when the write is lawful.</summary>
    private string? ScoreProblem(ClientSession session, Room room, string key, int delta)
    {
        var team = key == RoomKeys.Team1Score ? TeamNames.Team1 : key == RoomKeys.Team2Score ? TeamNames.Team2 : null;
        if (team is null)
            return null;
        Interlocked.Increment(ref _ruleCalls);
        if (delta != 1)
            return "a team scores one point a kill";
        var rules = RulesOf(session);
        if (rules.Kills > 0 && session.Properties.GetValueOrDefault(PlayerKeys.TeamName) as string == team)
        {
            rules.Kills--;
            return null;
        }
        // In co-op the players' side scores the enemies it finishes, the enemies' side the players they fell.
        if (key == RoomKeys.Team1Score && rules.EnemyKills > 0)
        {
            rules.EnemyKills--;
            return null;
        }
        if (key == RoomKeys.Team2Score && rules.EnemyPoints > 0)
        {
            rules.EnemyPoints--;
            return null;
        }
        return "a point without a kill";
    }

    /// <summary>Team scores are set only to start a match: by the master client, to 0.</summary>
    private static string? ScoreSetProblem(ClientSession session, Room room, WireTable changes)
    {
        foreach (var key in (ReadOnlySpan<string>)[RoomKeys.Team1Score, RoomKeys.Team2Score])
            if (changes.TryGetValue(key, out var value) && (session.Actor != room.MasterActor || value is not 0))
                return "a team score is only reset, by the master client, to 0";
        return null;
    }

    // ---- the checks ----

    private const int MaxCredits = 16;


    /// <summary>Rounding of the float a hit travels in, and a bonus added as a float.</summary>
    private const float DamageSlack = 0.5f;

    /// <summary>What is wrong with the view a call aims at; the empty text for a body that has just gone.</summary>
    private static string? VictimProblem(Room room, int viewId, BodyKind kind, out ViewRecord view)
    {
        if (!room.Views.TryGetValue(viewId, out view!))
            return room.RecentlyGone(viewId) ? "" : $"view {viewId} is no {Describe(kind)} of this room";
        if (view.Body?.Kind != kind)
            return $"view {viewId} is no {Describe(kind)} of this room";
        if (kind == BodyKind.Character && (!room.Members.TryGetValue(view.Owner, out var owner) || owner.Disconnected))
            return $"the player of view {viewId} is not in the room";
        return null;
    }

    private static string Describe(BodyKind kind) => kind switch
    {
        BodyKind.Character => "player",
        BodyKind.Vehicle => "vehicle",
        _ => "enemy",
    };

    /// <summary>A spawn-protected character takes nothing, on every machine, so neither does its count here.</summary>
    private static void Hurt(Body body, float damage)
    {
        if (!body.SpawnProtected)
            body.Health -= damage;
    }

    private bool HitRecently(Room room, Body body, int actor, double now)
    {
        var since = now - _options.Rules.HitMemorySeconds;
        // A killer of a rider hit the vehicle under it, which the rider's machine then wrecked.
        return body.WasHitBy(actor, since)
            || (room.Members.TryGetValue(actor, out var member) && member.Rules is { } rules && rules.VehicleHitAt >= since);
    }

    /// <summary>
    /// Whether some weapon the sender has could deal this hit to this body: no more than its most, from within
    /// its reach, with a clear line on the map unless it is a blast; and no faster than its fire rate allows.
    /// </summary>
    private string? Implausible(ClientSession sender, Room room, Body target, float damage, float bonus, double now)
    {
        var rules = RulesOf(sender);
        var book = _book!;
        var since = now - HeldSeconds;
        var driving = rules.Vehicle is { } vehicle && vehicle.Owner == sender.Actor && room.Views.ContainsKey(vehicle.RootId);
        var map = book.Map(room.Properties.GetValueOrDefault(RoomKeys.MapName) as string);
        // Any weapon it held a moment ago may still land a hit (a grenade thrown before the rifle came up), and
        // one the stream has not named stands for any of the catalogue.
        var held = rules.Weapon >= 0 ? book.Weapons[rules.Weapon] : book.AnyWeapon;
        var rate = 0.0;
        string? problem = null;
        var fits = false;
        for (var i = -3; i < book.Weapons.Length; i++)
        {
            var weapon = i switch
            {
                -3 => held,
                -2 => driving ? book.VehicleArms : null,
                -1 => driving ? book.Ram : null,
                _ => i != rules.Weapon && rules.HeldAt[i] >= since ? book.Weapons[i] : null,
            };
            if (weapon is null)
                continue;
            rate = Math.Max(rate, weapon.HitsPerSecond);
            if (fits)
                continue;
            var beyond = Beyond(rules, target, weapon, damage, weapon == book.Ram ? 0 : bonus, map);
            fits = beyond is null;
            problem ??= beyond;
        }
        Refill(rules, rate, now);
        if (!fits)
            return problem;
        if (rules.Hits < 1)
            return $"hits faster than a {held.Name} fires";
        rules.Hits -= 1;
        return null;
    }

    /// <summary>Seconds a weapon put away may still land hits: a bullet's flight, a grenade's fuse, and lag.</summary>
    private const double HeldSeconds = 4;

    private string? Beyond(RuleRecord shooter, Body target, WeaponRule weapon, float damage, float bonus, MapFile? map)
    {
        var most = weapon.MostDamage + bonus;
        if (damage > most + DamageSlack)
            return $"a hit of {damage:0.#}, past the most a {weapon.Name} deals ({most:0.#})";
        if (!shooter.Placed || !target.Placed)
            return null;
        var rules = _options.Rules;
        var distance = Vector3.Distance(shooter.Position, target.Position);
        var reach = weapon.Reach * rules.RangeMargin + rules.RangeSlack;
        if (distance > reach)
            return $"a {weapon.Name} hit from {distance:0} m, past its reach ({weapon.Reach:0} m)";
        if (!weapon.Blast && map is not null && !InSight(map, shooter.Position, target.Position))
            return $"a {weapon.Name} hit through the map's blocks";
        return null;
    }

    // Eye and body heights over a streamed place (a character's place is at its feet or its middle; both are covered).
    private static readonly float[] s_shooterHeights = [0.5f, 1.5f];
    private static readonly float[] s_targetHeights = [0.2f, 1f, 1.8f];

    /// <summary>
    /// Some line is clear from the shooter to the body, each where it stands or where it may have stood a moment
    /// earlier (a shooter that fired from a corner and stepped back, a victim that stepped behind one).
    /// </summary>
    private bool InSight(MapFile map, Vector3 from, Vector3 to)
    {
        var rules = _options.Rules;
        var across = Vector3.Cross(to - from, Vector3.UnitY);
        across = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) * rules.SightSpread : Vector3.Zero;
        foreach (var shooterSide in s_sides)
            foreach (var eye in s_shooterHeights)
                foreach (var height in s_targetHeights)
                    foreach (var side in s_sides)
                        if (map.InSight(from + new Vector3(0, eye, 0) + across * shooterSide, to + new Vector3(0, height, 0) + across * side, rules.SightSlack))
                            return true;
        return false;
    }

    // Where they stand first, then either side.
    private static readonly float[] s_sides = [0f, -1f, 1f];

    /// <summary>Hits its weapons may land come back at the fastest one's fire rate, up to a short burst.</summary>
    private void Refill(RuleRecord rules, double rate, double now)
    {
        var options = _options.Rules;
        rate *= options.RateMargin;
        var burst = Math.Max(3, rate * options.BurstSeconds);
        rules.Hits = Math.Min(burst, rules.Hits + (now - rules.HitsAt) * rate);
        rules.HitsAt = now;
    }

    /// <summary>A refused call: counted, summarised in the log, and past the allowance its sender is removed.</summary>
    private void BrokeRule(ClientSession session, string call, string reason)
    {
        Interlocked.Increment(ref _ruleRefusals);
        var rules = RulesOf(session);
        rules.Refusals++;
        _ruleBreakers[session] = rules.Refusals;
        _summary.Write("refused rule-breaking calls", session.Address.ToString(), $"rooms: refused {call} from {session}: {LogText.Escape(reason)}");
        if (rules.Allowance.TryTake(Now) || session.Dropped)
            return;
        Interlocked.Increment(ref _ruleRemovals);
        Drop(session, MatchRules.RemovedReason);
    }

    /// <summary>The first two arguments of a hit, read in place: its damage and the player it names.</summary>
    private readonly record struct CallArgs(float? Damage, int? Damager)
    {
        public static CallArgs Read(ReadOnlySpan<byte> packet, WireLimits limits)
        {
            var r = new WireReader(packet, limits);
            r.Byte();
            r.Int();
            r.Byte();
            r.Int();
            r.Text(limits.MaxKeyBytes);
            var count = r.Count(limits.MaxArguments, 1);
            float? damage = null;
            int? damager = null;
            if (count > 0)
                damage = (ValueTag)r.Byte() switch
                {
                    ValueTag.Float => r.Float(),
                    ValueTag.Int => r.Int(),
                    ValueTag.Double => (float)r.Double(),
                    ValueTag.Byte => r.Byte(),
                    _ => null,
                };
            if (count > 1 && damage is not null && (ValueTag)r.Byte() == ValueTag.Player)
                damager = r.Int();
            return r.Failed ? default : new CallArgs(damage, damager);
        }
    }
}
