using System.Globalization;

namespace Cubefire.Game.Accounts;

/// <summary>Guest accounts, the account server's reply formats, and the level test.</summary>
public static class AccountUtility
{
    /// <summary>Builds a guest from the stored settings and makes it the current account.</summary>
    public static void GenerateGuest()
    {
        var authentication = Authentication.instance;
        if (authentication == null)
        {
            Log.Error("No Authentication in this World; the guest account was not made");
            return;
        }
        GenerateGuest(authentication);
    }

    /// <summary>As <see cref="GenerateGuest()"/>, for an account client that may not have woken yet.</summary>
    public static void GenerateGuest(Authentication authentication)
    {
        var account = new Account { IsGuest = true };
        account.username = ChooseGuestName(authentication.possibleGuestNames);
        StoredSettings.SetInt("KORVEX_LastTime", 1);
        authentication.SetPlayerName(account.username);

        account._gamesPlayed = StoredSettings.GetInt("GamesPlayed");
        account._gamesWon = StoredSettings.GetInt("GamesWon");
        account._gamesLost = StoredSettings.GetInt("GamesLost");
        account.level = Math.Clamp(StoredOrStore("Level", 1), 1, Authentication.MaxLevel);
        account.experience = StoredSettings.GetInt("Experience");
        account.kills = StoredOrStore("Kills", 0);
        account.deaths = StoredOrStore("Deaths", 0);
        authentication.MyAccount = account;
    }

    internal static string ChooseGuestName(IReadOnlyList<string> possibleGuestNames)
    {
        var custom = StoredSettings.GetString("CustomName");
        var username = StoredSettings.GetString("username");
        var hasCustom = StoredSettings.HasKey("CustomName");
        if (StoredSettings.GetInt("KORVEX_LastTime") == 1)
        {
            if (custom.Length > 0)
                return custom;
            return username.Length == 0 ? RandomGuestName(possibleGuestNames) : BeforeAt(username);
        }
        if (username.Length > 0 && !hasCustom)
            return BeforeAt(username);
        return custom.Length == 0 ? RandomGuestName(possibleGuestNames) : custom;
    }

    /// <summary>Where the random name a guest was first shown is kept, so the welcome does not change name each time.</summary>
    public const string GuestNameKey = "GuestName";

    /// <summary>Any name but the last, unless the last is the only one; chosen once, then the same one.</summary>
    private static string RandomGuestName(IReadOnlyList<string> names)
    {
        if (StoredSettings.GetString(GuestNameKey) is { Length: > 0 } kept)
            return kept;
        if (names.Count == 0)
        {
            Log.Error("Authentication has no guest names; using \"Guest\"");
            return "Guest";
        }
        var chosen = names[Random.Range(0, names.Count - 1)];
        StoredSettings.SetString(GuestNameKey, chosen);
        return chosen;
    }

    private static string BeforeAt(string name)
    {
        var at = name.IndexOf('@');
        return at < 0 ? name : name[..at];
    }

    private static int StoredOrStore(string key, int fallback)
    {
        if (StoredSettings.HasKey(key))
            return StoredSettings.GetInt(key);
        StoredSettings.SetInt(key, fallback);
        return fallback;
    }

    /// <summary>
    /// Fills the account from a login reply "success;token;username;level;experience;kills;deaths[;...]" and names
    /// the room-service player after it. A reply that does not read leaves the account as it was and returns false.
    /// </summary>
    public static bool ParseAccountData(Account account, string data)
    {
        var fields = (data ?? "").Split(';');
        if (fields.Length < 7
            || !TryInt(fields[3], out var level) || !TryFloat(fields[4], out var experience)
            || !TryInt(fields[5], out var kills) || !TryInt(fields[6], out var deaths)
            || fields[1].Trim().Length == 0 || fields[2].Trim().Length == 0)
        {
            Log.Error("The account server's login reply could not be read; the account is unchanged");
            return false;
        }
        account.token = fields[1].Trim();
        account.username = fields[2].Trim();
        account.level = level;
        account.experience = experience;
        account.kills = kills;
        account.deaths = deaths;
        Authentication.instance?.SetPlayerName(account.username);
        return true;
    }

    /// <summary>Fills the account from one ranking record "position;level;username;kills;deaths".</summary>
    public static bool ParseRankingData(Account account, string data)
    {
        var fields = (data ?? "").Split(';');
        if (fields.Length < 5 || !TryInt(fields[0], out var position) || !TryInt(fields[1], out var level)
            || !TryInt(fields[3], out var kills) || !TryInt(fields[4], out var deaths))
            return false;
        account.PositionInRanking = position;
        account.level = level;
        account.username = fields[2].Trim();
        account.kills = kills;
        account.deaths = deaths;
        return true;
    }

    /// <summary>Every record of a ranking reply; the piece after the last '|' is not a record. Unreadable records are skipped.</summary>
    public static Account[] ParseRanking(string data)
    {
        var pieces = (data ?? "").Split('|');
        var accounts = new List<Account>(pieces.Length - 1);
        for (var i = 0; i < pieces.Length - 1; i++)
        {
            var account = new Account();
            if (ParseRankingData(account, pieces[i]))
                accounts.Add(account);
            else
                Log.Error($"Ranking record {i} from the account server could not be read; skipped");
        }
        return [.. accounts];
    }

    public static bool IsEnoughLevel(Account account, int requiredLevel) => account.level >= requiredLevel;

    /// <summary>A won or lost match on the account and its stored counter.</summary>
    public static void CountOutcome(Account? account, bool won)
    {
        if (account is null)
            return;
        if (won)
        {
            account.gamesWon++;
            StoredSettings.SetInt("gamesWon", account.gamesWon);
        }
        else
        {
            account.gamesLost++;
            StoredSettings.SetInt("gamesLost", account.gamesLost);
        }
    }

    /// <summary>Floats on the wire always use '.', whatever the player's culture.</summary>
    public static string Wire(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Wire(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Servers may end a reply with a newline: white space around a number is not part of it.
    internal static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
