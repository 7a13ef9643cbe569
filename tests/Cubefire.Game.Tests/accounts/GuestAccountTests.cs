/*
 * Creates guest accounts with GenerateGuest and compares the resulting account with the stored
 * settings. Each test opens its own AccountWorld, and stored settings are only touched inside
 * world.Run, so each case controls which keys exist before the call. The account is then read from
 * world.Auth.MyAccount. The first three tests cover the name, the fourth the starting values and
 * their reading back, and the last two the moments when changed progress reaches the settings.
 */
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Tests.Accounts;

/// <summary>Guest accounts: how the name is chosen and which stored settings they read and write.</summary>
public sealed class GuestAccountTests
{
    /// <summary>
    /// Marks rows where either name will do; it is compared with the expected value, never with a
    /// guest's name.
    /// </summary>
    private const string AnyGuestName = "(A or B)";

    /// <summary>
    /// A non-empty nickname wins, then the username up to its first @, so "a@b@c" gives "a". An
    /// empty nickname depends on the first column: with 1 it falls through to "mail", with 0 it
    /// yields a random name although a username is stored.
    /// </summary>
    [Theory]
    // made before, nickname, username, expected; null means the key was never written
    [InlineData(1, "Nick", "mail@host", "Nick")]
    [InlineData(1, "", "mail@host", "mail")]
    [InlineData(1, null, "plain", "plain")]
    [InlineData(1, null, null, AnyGuestName)]
    [InlineData(1, null, "", AnyGuestName)]
    [InlineData(0, null, "mail@host", "mail")]
    [InlineData(0, null, "a@b@c", "a")]
    [InlineData(0, "Nick", "mail@host", "Nick")]
    [InlineData(0, "", "mail@host", AnyGuestName)]
    [InlineData(0, "Nick", null, "Nick")]
    [InlineData(0, null, null, AnyGuestName)]
    [InlineData(0, null, "", AnyGuestName)]
    public void The_guest_name_follows_the_stored_nickname_and_username(int madeBefore, string? nickname, string? username, string expected)
    {
        using var world = new AccountWorld();
        world.Run(() =>
        {
            if (madeBefore == 1)
                StoredSettings.SetInt("KORVEX_LastTime", 1);
            // Only null leaves the key out; an empty string is stored, and the rows treat the two
            // differently.
            if (nickname is not null)
                StoredSettings.SetString("CustomName", nickname);
            if (username is not null)
                StoredSettings.SetString("username", username);

            AccountUtility.GenerateGuest();
        });

        var name = world.Auth.MyAccount.username;
        if (expected == AnyGuestName)
            Assert.Contains(name, new[] { "A", "B" });
        else
            Assert.Equal(expected, name);
        Assert.Equal(name, world.Screens.PlayerNames[^1]);
        Assert.True(world.Auth.MyAccount.IsGuest);
        // In the rows with 0 the test never wrote this key, so the 1 must come from GenerateGuest.
        Assert.Equal(1, world.Run(() => StoredSettings.GetInt("KORVEX_LastTime")));
    }

    [Fact]
    public void Random_guest_names_never_take_the_last_entry_unless_it_is_alone()
    {
        HashSet<string> seen;
        // One World per thread at a time: the client is a per-thread singleton.
        using (var three = new AccountWorld(guestNames: ["A", "B", "C"]))
            seen = three.Run(() => Enumerable.Range(0, 300).Select(_ =>
            {
                // Without this delete the first drawn name would be kept and all 300 rounds would
                // return it. ToHashSet runs the lazy query while still inside Run.
                StoredSettings.DeleteKey(AccountUtility.GuestNameKey);
                AccountUtility.GenerateGuest();
                return three.Auth.MyAccount.username;
            }).ToHashSet());
        using var one = new AccountWorld(guestNames: ["Solo"]);
        one.Run(AccountUtility.GenerateGuest);

        Assert.Equal(["A", "B"], seen.Order());
        Assert.Equal("Solo", one.Auth.MyAccount.username);
    }

    [Fact]
    public void A_guest_without_a_nickname_keeps_the_first_name_it_was_shown_until_it_picks_one()
    {
        using var world = new AccountWorld(guestNames: ["A", "B", "C"]);
        // The name key stays in place here, so 20 calls must collapse to a single entry in the
        // set.
        var names = world.Run(() => Enumerable.Range(0, 20).Select(_ =>
        {
            AccountUtility.GenerateGuest();
            return world.Auth.MyAccount.username;
        }).ToHashSet());
        Assert.Single(names);

        world.Run(() =>
        {
            StoredSettings.SetString("CustomName", "Nomad");
            AccountUtility.GenerateGuest();
        });
        Assert.Equal("Nomad", world.Auth.MyAccount.username);
    }

    [Fact]
    public void A_first_guest_writes_its_starting_values_and_a_later_one_reads_them_back()
    {
        using var world = new AccountWorld();
        world.Run(() =>
        {
            AccountUtility.GenerateGuest();
            var first = world.Auth.MyAccount;
            Assert.Equal((1, 0f, 0, 0), (first.level, first.experience, first.kills, first.deaths));
            Assert.Equal((1, 0, 0), (StoredSettings.GetInt("Level"), StoredSettings.GetInt("Kills"), StoredSettings.GetInt("Deaths")));
            // Level, Kills and Deaths are checked by value, but Experience must not exist as a key
            // after the first guest.
            Assert.False(StoredSettings.HasKey("Experience"));

            // The values all differ, so a field filled from the wrong key would show. Experience
            // is stored as the integer 340 and comes back as 340f.
            foreach (var (key, value) in new[] { ("GamesPlayed", 9), ("GamesWon", 5), ("GamesLost", 4), ("Level", 12), ("Experience", 340), ("Kills", 77), ("Deaths", 66) })
                StoredSettings.SetInt(key, value);
            AccountUtility.GenerateGuest();
            var later = world.Auth.MyAccount;
            // A later guest is a new account object, so a reference taken before the call goes
            // stale.
            Assert.NotSame(first, later);
            Assert.Equal((9, 5, 4, 12, 340f, 77, 66),
                (later.gamesPlayed, later.gamesWon, later.gamesLost, later.level, later.experience, later.kills, later.deaths));
        });
    }

    [Fact]
    public void Pushing_a_guest_writes_its_progress_to_stored_settings_at_once()
    {
        using var world = new AccountWorld("http://127.0.0.1:9/");
        world.Run(() =>
        {
            AccountUtility.GenerateGuest();
            var guest = world.Auth.MyAccount;
            (guest.level, guest.experience, guest.kills, guest.deaths) = (8, 99.9f, 21, 13);

            world.Auth.PushProgress();

            // Checked in the same Run as the push, with no host step between. Experience is cut,
            // not rounded: 99.9 is stored as 99.
            Assert.Equal((8, 99, 21, 13),
                (StoredSettings.GetInt("Level"), StoredSettings.GetInt("Experience"), StoredSettings.GetInt("Kills"), StoredSettings.GetInt("Deaths")));
        });
    }

    [Fact]
    public void Pressing_space_writes_a_guests_progress_at_once()
    {
        using var world = new AccountWorld();
        var keys = new ScriptedInputSource();
        world.Run(() =>
        {
            InputSystem.Of(World.Current).Source = keys;
            AccountUtility.GenerateGuest();
            var account = world.Auth.MyAccount;
            (account.level, account.experience, account.kills, account.deaths) = (4, 77.9f, 9, 2);
        });
        // A step without the key must leave the changed kills in memory only, which proves that
        // the later write comes from Space.
        world.Host.Step();
        Assert.Equal(0, world.Run(() => StoredSettings.GetInt("Kills")));

        keys.Tap(KeyCode.Space);
        world.Host.Step();

        Assert.Equal((4, 77, 9, 2), world.Run(() =>
            (StoredSettings.GetInt("Level"), StoredSettings.GetInt("Experience"), StoredSettings.GetInt("Kills"), StoredSettings.GetInt("Deaths"))));
    }
}
