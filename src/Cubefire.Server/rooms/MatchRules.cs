using System.Text;

namespace Cubefire.Server.Rooms;

/// <summary>
/// What the room server holds the game's damage, kill and score calls to. Shots are decided on the shooter's
/// machine, so a changed client could send any hit; the server weighs each against the game's own weapons and
/// maps and the places it relays, and drops what no honest machine sends. The margins cover lag, the stream's
/// grid and spawn protection seen late, so an honest match is never refused.
/// </summary>
public sealed record MatchRules
{
    /// <summary>Said to a member disconnected for breaking them.</summary>
    public const string RemovedReason = "removed for breaking the rules";

    /// <summary>Off: every call is relayed as it comes (a LAN party among friends).</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Refused calls a member may make within <see cref="WindowSeconds"/> before it is disconnected.</summary>
    public int RefusalsBeforeRemoval { get; init; } = 10;

    public double WindowSeconds { get; init; } = 10;

    /// <summary>Hits a weapon may land, over what its fire rate allows, for jitter and lost packets resent together.</summary>
    public double RateMargin { get; init; } = 1.5;

    /// <summary>Seconds of a weapon's hits that may arrive at once.</summary>
    public double BurstSeconds { get; init; } = 0.6;

    /// <summary>A weapon's reach is stretched by this, and by <see cref="RangeSlack"/> metres, for places heard late.</summary>
    public float RangeMargin { get; init; } = 1.2f;

    public float RangeSlack { get; init; } = 10f;

    /// <summary>Metres of a sight line left unchecked at each end: a body against a wall, a place a little behind.</summary>
    public float SightSlack { get; init; } = 0.75f;

    /// <summary>How far, sideways, a victim may have moved since the shooter saw it.</summary>
    public float SightSpread { get; init; } = 1.2f;

    /// <summary>Seconds a hit names its shooter, for the kill the victim's machine confirms.</summary>
    public double HitMemorySeconds { get; init; } = 20;
}

/// <summary>The calls the rules cover, by what they do.</summary>
internal enum CallRule : byte
{
    None,

    /// <summary>Chat and kill-feed lines (<see cref="ChatPolicy"/>).</summary>
    ChatLine,
    FeedLine,

    /// <summary>A player's hit on a character: to a character of this room whose player is there, within the sender's weapon.</summary>
    HitCharacter,

    /// <summary>An enemy's hit on a character, seen by any machine: only in a room with enemies, no harder than they strike.</summary>
    EnemyHitsCharacter,

    /// <summary>A hit on a vehicle, within the sender's weapon.</summary>
    HitVehicle,

    /// <summary>A hit on a computer enemy, within the sender's weapon.</summary>
    HitEnemy,

    /// <summary>The victim's machine, on its own character, to the one player who hit it, once.</summary>
    KillConfirmed,

    /// <summary>Calls of the waves and their enemies: only from whoever acts for the view (the master client).</summary>
    ByViewOwner,
}

/// <summary>The rule table: each covered call by its wire name.</summary>
internal static class CallRules
{
    public static readonly IReadOnlyList<(string Method, CallRule Rule)> Table =
    [
        (ChatPolicy.ChatMethod, CallRule.ChatLine),
        (ChatPolicy.FeedMethod, CallRule.FeedLine),
        ("DoDamage", CallRule.HitCharacter),
        ("DoDamageWithoutRagdoll", CallRule.HitCharacter),
        ("AiDoDamage", CallRule.EnemyHitsCharacter),
        ("GetVehicleDamage", CallRule.HitVehicle),
        ("ApplyDamage", CallRule.HitEnemy),
        ("KillConfirmed", CallRule.KillConfirmed),
        ("SetMaxAi", CallRule.ByViewOwner),
        ("init", CallRule.ByViewOwner),
        ("SetCurrentWave", CallRule.ByViewOwner),
        ("SetAiRemaining", CallRule.ByViewOwner),
        ("WaveStarted", CallRule.ByViewOwner),
        ("AiSpawned", CallRule.ByViewOwner),
        ("Respawn", CallRule.ByViewOwner),
        ("GameOver", CallRule.ByViewOwner),
        ("SetAttackSound", CallRule.ByViewOwner),
        ("SetAggroSound", CallRule.ByViewOwner),
        ("PlaySound", CallRule.ByViewOwner),
        ("GGO", CallRule.ByViewOwner),
    ];

    private static readonly byte[][] s_names = [.. Table.Select(t => Encoding.UTF8.GetBytes(t.Method))];

    /// <summary>The rule of a method name, read from the packet in place.</summary>
    public static CallRule Of(ReadOnlySpan<byte> method)
    {
        for (var i = 0; i < s_names.Length; i++)
            if (s_names[i].Length == method.Length && method.SequenceEqual(s_names[i]))
                return Table[i].Rule;
        return CallRule.None;
    }

    public static string NameOf(ReadOnlySpan<byte> method)
    {
        for (var i = 0; i < s_names.Length; i++)
            if (method.SequenceEqual(s_names[i]))
                return Table[i].Method;
        return "a call";
    }
}
