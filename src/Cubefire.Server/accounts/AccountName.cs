namespace Cubefire.Server.Accounts;

/// <summary>
/// What a name may look like. The replies are ';'-separated fields in '|'-separated records, so those two can never
/// be part of a name; control characters and spaces are out so a name reads the same in a log line and on screen.
/// </summary>
public static class AccountName
{
    public const int MaxLength = 32;

    public const string Rule =
        "Username must be 1 to 32 letters, digits or symbols, without spaces, ';' or '|'.";

    /// <summary>Null when the name may be registered; otherwise the reason shown to the player.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength)
            return Rule;
        foreach (var c in name)
            if (c is < '!' or > '~' or ';' or '|')
                return Rule;
        // The client takes any login reply containing "incorrect" as a refusal, so such a name could never log in.
        if (name.Contains("incorrect", StringComparison.OrdinalIgnoreCase))
            return "Username must not contain the word \"incorrect\".";
        return null;
    }

    /// <summary>The form a name is looked up by, so "Alice" and "alice" are one account.</summary>
    public static string Key(string name) => name.ToLowerInvariant();
}
