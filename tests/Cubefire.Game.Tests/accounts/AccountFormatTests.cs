/*
 * Checks the password digest, the text formats of the login and ranking replies, the float format
 * sent to the server and the stored game counts. The parsers are static and work on plain strings,
 * so these cases need no server; only the stored counts need a HeadlessHost. Culture-sensitive
 * calls go through InCulture, which switches the thread's culture around one call and puts it
 * back.
 */
using System.Globalization;
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Tests.Accounts;

/// <summary>The digest and the account server's reply formats, read the same way in every culture.</summary>
public sealed class AccountFormatTests
{
    /// <summary>
    /// The third row pins the encoding: ä and ö take two bytes each in UTF-8 but one in Latin-1, so
    /// hashing other bytes would give another digest.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("password", "5f933566e6a228758725650790720349")]
    [InlineData("pässwörd", "12841e4ba5e37d2fbfc78458c6714ade")]
    public void Encrypt_is_the_md5_of_the_utf8_text_in_lower_case_hex(string password, string expected) =>
        Assert.Equal(expected, Encryption.Encrypt(password));

    [Fact]
    public void Encrypt_always_gives_32_digits_whatever_the_length()
    {
        foreach (var length in new[] { 1, 31, 32, 33, 1000 })
            Assert.Matches("^[0-9a-f]{32}$", Encryption.Encrypt(new string('x', length)));
    }

    /// <summary>
    /// Refused rows expect the values of a new Account: empty names, level 1 and zeros. "12,75" is
    /// refused even under de-DE, where the comma is the decimal sign, while fields after the
    /// seventh are ignored.
    /// </summary>
    public static TheoryData<string, string, bool, string, string, int, float, int, int> LoginReplies => new()
    {
        // culture, reply, reads, token, name, level, experience, kills, deaths
        { "en-US", "success;tok;Alice;7;12.75;40;3", true, "tok", "Alice", 7, 12.75f, 40, 3 },
        { "de-DE", "success;tok;Alice;7;12.75;40;3", true, "tok", "Alice", 7, 12.75f, 40, 3 },
        { "fr-FR", "success;tok;Bob;50;1E+20;0;0;extra;fields", true, "tok", "Bob", 50, 1e20f, 0, 0 },
        { "de-DE", "success;tok;Alice;7;12,75;40;3", false, "", "", 1, 0, 0, 0 },
        { "en-US", "success;tok;Alice;7;NaN;40;3", false, "", "", 1, 0, 0, 0 },
        { "en-US", "success;tok;Alice;seven;1;40;3", false, "", "", 1, 0, 0, 0 },
        { "en-US", "success;tok;Alice;7;1;40", false, "", "", 1, 0, 0, 0 },
        { "en-US", "success;;Alice;7;1;40;3", false, "", "", 1, 0, 0, 0 },
        { "en-US", "", false, "", "", 1, 0, 0, 0 },
        // A reply ended by a newline (as servers often print) still reads.
        { "en-US", "success;tok;Alice;7;12.75;40;3\n", true, "tok", "Alice", 7, 12.75f, 40, 3 },
        { "en-US", "success;tok;Alice;7;12.75;40;3\r\n", true, "tok", "Alice", 7, 12.75f, 40, 3 },
    };

    [Theory]
    [MemberData(nameof(LoginReplies))]
    public void ParseAccountData_reads_the_login_reply_or_leaves_the_account_alone(
        string culture, string reply, bool reads, string token, string name, int level, float experience, int kills, int deaths)
    {
        var account = InCulture(culture, () =>
        {
            var a = new Account();
            Assert.Equal(reads, AccountUtility.ParseAccountData(a, reply));
            return a;
        });

        // A parser that stored the token before failing on a later field, as in the "seven" row,
        // would be caught here.
        Assert.Equal((token, name, level, experience, kills, deaths),
            (account.token, account.username, account.level, account.experience, account.kills, account.deaths));
    }

    /// <summary>
    /// A record counts only once its closing '|' has arrived, so the second row drops "next" as cut
    /// short. A malformed record is skipped without losing those after it.
    /// </summary>
    [Theory]
    [InlineData("1;50;top;400;2|2;49;next;300;9|", "top,next")]
    [InlineData("1;50;top;400;2|2;49;next;300;9", "top")]
    [InlineData("1;50;top;400;2", "")]
    [InlineData("", "")]
    [InlineData("|", "")]
    [InlineData("1;50;top;400;2|garbage|3;1;x;y;z|4;2;last;0;0|", "top,last")]
    [InlineData("7;3;o'neil--;0;1|", "o'neil--")]
    [InlineData("1;50;top;400;2\n|2;49;next;300;9|\n", "top,next")]
    public void A_ranking_reply_gives_one_account_per_complete_record(string reply, string expectedNames)
    {
        var accounts = InCulture("tr-TR", () => AccountUtility.ParseRanking(reply));

        Assert.Equal(expectedNames, string.Join(',', accounts.Select(a => a.username)));
    }

    [Fact]
    public void ParseRankingData_fills_position_level_name_kills_and_deaths()
    {
        var account = new Account();

        // Takes a single record without the closing '|', its fields in the order position, level,
        // name, kills, deaths.
        Assert.True(AccountUtility.ParseRankingData(account, "12;34;Zoe;56;78"));

        Assert.Equal((12, 34, "Zoe", 56, 78), (account.PositionInRanking, account.level, account.username, account.kills, account.deaths));
    }

    [Fact]
    public void Floats_go_on_the_wire_with_a_point_in_every_culture()
    {
        Assert.Equal("12.75", InCulture("de-DE", () => AccountUtility.Wire(12.75f)));
        Assert.Equal("-1", InCulture("sv-SE", () => AccountUtility.Wire(-1)));
    }

    [Fact]
    public void Counts_set_through_the_properties_are_stored()
    {
        // The property setters write to StoredSettings, so the account is made and read inside a
        // running host.
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var account = new Account { gamesPlayed = 5, gamesWon = 3, gamesLost = 2 };
            Assert.Equal((5, 3, 2), (StoredSettings.GetInt("GamesPlayed"), StoredSettings.GetInt("GamesWon"), StoredSettings.GetInt("GamesLost")));
            Assert.Equal(5, account._gamesPlayed);
        });
    }

    /// <summary>
    /// The action must finish its parsing or formatting before it returns: a lazy sequence would be
    /// enumerated under the restored culture.
    /// </summary>
    private static T InCulture<T>(string name, Func<T> action)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try
        {
            return action();
        }
        finally
        {
            // Runs after a failed assertion too, so later work on this thread keeps its own
            // culture.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
