/*
 * Checks which rooms a lobby player may enter, with creator machines hosting rooms on the kit's
 * server and one joiner pressing entries in its own list. The press returns a JoinAttempt at once,
 * so refusals such as a full room are asserted directly, while the server's answer to a sent join
 * arrives later and is awaited with Until. The joiner must have reloaded the lobby and listed the
 * rooms before it presses, because each press looks up a RoomInfo in that list.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Tests.rooms;

/// <summary>The lobby's join checks against rooms that other machines created on a real server.</summary>
public class JoinRuleTests
{
    /// <summary>
    /// The machine makes its room from the joined-lobby notification, and the handler is attached
    /// before Connect so that notification cannot be missed. The caller must keep the machine
    /// undisposed for as long as the room is needed.
    /// </summary>
    private static KitMachine Creator(MachineKit kit, string roomName, int maxPlayers, WireTable properties) =>
        kit.Add("creator " + roomName, world =>
        {
            var client = RoomClient.Of(world);
            client.NickName = "host";
            client.Notified += (name, _) =>
            {
                if (name == nameof(IRoomCallbacks.OnJoinedLobby))
                    client.CreateRoom(roomName, new RoomOptions
                    {
                        MaxPlayers = maxPlayers,
                        CustomRoomProperties = properties,
                        CustomRoomPropertiesForLobby = RoomKeys.Lobby,
                    });
            };
            client.Connect("127.0.0.1", kit.Server.Port, "1.0");
        });

    private static WireTable Room(int? version = null, string password = "")
    {
        var table = new WireTable { [RoomKeys.MapName] = MatchMachine.ArenaA, [RoomKeys.GameMode] = GameModes.TDM, [RoomKeys.Password] = password };
        // With a null version the key is left out of the table altogether, which is a different
        // case from a room that carries a low number.
        if (version is { } v)
            table[RoomKeys.Version] = v;
        return table;
    }

    [Fact(Timeout = 90_000)]
    public async Task A_join_is_refused_for_a_full_room_a_newer_build_an_empty_loadout_and_a_wrong_password()
    {
        using var kit = new MachineKit { HonestPlay = true };
        // The creator itself takes the single place, so the joiner finds 1 of 1 used.
        using var full = Creator(kit, "full", 1, Room(version: 1));
        using var newer = Creator(kit, "newer", 8, Room(version: 2));
        using var locked = Creator(kit, "locked", 8, Room(version: 1, password: "s3cret"));
        using var older = Creator(kit, "older", 8, Room());
        using var joiner = MatchMachine.InLobby(kit, "joiner");
        await joiner.Run(() => ConnectMenu.instance!.ConnectToRegion("Europe", "eu"));
        // Connecting loads the lobby again; press only in the lobby the connection made.
        await joiner.Until(() => joiner.Count("Scene Main loaded") == 2 && ConnectMenu.instance!.allRooms.Length == 4, "four rooms listed");

        static RoomInfo Listed(string name) => ConnectMenu.instance!.allRooms.Single(r => r.Name == name);
        static JoinAttempt Press(string name, RoomEntryState entry) => ConnectMenu.instance!.JoinListedRoom(Listed(name), entry);

        Assert.Equal(JoinAttempt.Full, await joiner.Run(() => Press("full", new RoomEntryState())));
        Assert.Equal("Room full!", await joiner.Run(() => Feedback.instance!.Message));
        Assert.Equal(JoinAttempt.NeedsNewerVersion, await joiner.Run(() => Press("newer", new RoomEntryState())));
        Assert.True(await joiner.Run(() => VersionChecker.instance!.IsUpdatePopupShown));

        // ToList takes a copy, so clearing the live loadout below leaves these weapons to put back
        // for the later joins.
        var loadout = await joiner.Run(() => ConnectMenu.instance!.Loadout.ToList());
        Assert.NotEmpty(loadout);
        await joiner.Run(() => ConnectMenu.instance!.Loadout.Clear());
        // This room has free places and no version, so the press gets as far as the loadout check.
        Assert.Equal(JoinAttempt.EmptyLoadout, await joiner.Run(() => Press("older", new RoomEntryState())));
        Assert.Equal("Select at least one weapon on your loadout before entering a match!", await joiner.Run(() => Feedback.instance!.Message));
        await joiner.Run(() => ConnectMenu.instance!.Loadout.AddRange(loadout));

        // The list shows the lock but never the password; the server checks what was typed.
        Assert.True(await joiner.Run(() => ConnectMenu.RoomHasPassword(Listed("locked"))));
        Assert.DoesNotContain("s3cret", await joiner.Run(() => string.Join(",", Listed("locked").CustomProperties.Values)));
        // One entry serves the three presses on this room because it carries the state between
        // them: the first press opens the password box, and the second sends what the entry holds,
        // which is not yet the right password.
        var entry = new RoomEntryState();
        Assert.Equal(JoinAttempt.PasswordBoxOpened, await joiner.Run(() => Press("locked", entry)));
        Assert.Equal(JoinAttempt.Sent, await joiner.Run(() => Press("locked", entry)));
        // The refusal comes back from the server after the press has returned Sent, so it shows up
        // on the entry later.
        await joiner.Until(() => entry.Error == "Incorrect Password!", "the wrong password refused");
        Assert.False(await joiner.Run(() => RoomClient.Current.InRoom));

        // The box is still open on this entry, so the next press sends at once.
        entry.TypedPassword = "s3cret";
        Assert.Equal(JoinAttempt.Sent, await joiner.Run(() => Press("locked", entry)));
        await joiner.Until(() => RoomClient.Current.InRoom && RoomClient.Current.Room!.Name == "locked", "joining with the password");
        Assert.Contains(joiner.Lines(), l => l == "Joined room: locked");
    }

    [Fact(Timeout = 60_000)]
    public async Task A_room_without_a_version_skips_the_version_check()
    {
        using var kit = new MachineKit { HonestPlay = true };
        using var older = Creator(kit, "older", 8, Room());
        using var joiner = MatchMachine.InLobby(kit, "joiner");
        await joiner.Run(() => ConnectMenu.instance!.ConnectToRegion("Europe", "eu"));
        await joiner.Until(() => joiner.Count("Scene Main loaded") == 2 && ConnectMenu.instance!.allRooms.Length == 1, "the room listed");
        Assert.Equal(JoinAttempt.Sent, await joiner.Run(() => ConnectMenu.instance!.JoinListedRoom(ConnectMenu.instance.allRooms[0], new RoomEntryState())));
        // Sent only says the request left; the arena loading shows that the server let the joiner
        // in.
        await joiner.Until(() => SceneManager.GetActiveScene().name == MatchMachine.ArenaA, "the map loading");
    }
}
