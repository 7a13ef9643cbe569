using Cubefire.Server.Rooms;

namespace Cubefire.Bench.Match;

/// <summary>What the room server's match rules keep per character: its body and its player's record.</summary>
internal static class RuleMemory
{
    private const int Characters = 10_000;

    public static double BytesPerCharacter()
    {
        var rules = new MatchRules();
        _ = RuleBook.Game;
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var kept = new object[2 * Characters];
        for (var i = 0; i < Characters; i++)
        {
            kept[2 * i] = new Body(BodyKind.Character, 100f, Vector3.Zero);
            kept[2 * i + 1] = new RuleRecord(rules, 0);
        }
        var after = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(kept);
        // The array that holds them here is not the server's.
        return (after - before - (long)kept.Length * IntPtr.Size) / (double)Characters;
    }
}
