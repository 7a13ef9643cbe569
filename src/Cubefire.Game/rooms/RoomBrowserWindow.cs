/*
 * Draws the lobby in immediate mode: OnGUI runs for each GUI event and reads the connection
 * manager and room client afresh. Without a connection it shows region buttons and stops; with one
 * it puts DrawRooms on the left and DrawCreate on the right. DrawCreate writes its choices
 * straight into ConnectMenu's fields, so they are in place when CreateRoom is called. The window
 * itself keeps the scroll position and, per room name, a RoomEntryState that it shares with
 * JoinListedRoom.
 */
using Cubefire.Common;
using Cubefire.Net;

namespace Cubefire.Game.Rooms;

/// <summary>
/// The lobby as one plain window over the connection manager's operations: regions, the room list with joins
/// and passwords, and the create-match choices.
/// </summary>
public sealed class RoomBrowserWindow : Component
{
    /// <summary>
    /// Keyed by room name, so a typed password or an error outlives the GUI pass and still belongs
    /// to its room when the list changes order.
    /// </summary>
    private readonly Dictionary<string, RoomEntryState> _entries = [];
    private Vector2 _scroll;

    protected override void OnGUI()
    {
        if (ConnectMenu.instance is not { } menu)
            return;
        var client = RoomClient.Current;
        var area = new Rect((Screen.width - 900) / 2f, 40, 900, Screen.height - 80);
        GUI.Box(area, "");
        GUILayout.BeginArea(new Rect(area.x + 16, area.y + 12, area.width - 32, area.height - 24));
        GUILayout.Label($"<b>Cubefire</b>   {client.NickName}   {Status(client, menu)}");
        if (!client.IsConnected)
        {
            GUILayout.BeginHorizontal();
            foreach (var (display, region) in ConnectMenu.Regions)
                if (GUILayout.Button(display, GUILayout.Width(150)))
                    menu.ConnectToRegion(display, region);
            GUILayout.EndHorizontal();
            // The early return has to close the area itself: a Begin call needs its End within the
            // same pass.
            GUILayout.EndArea();
            return;
        }
        GUILayout.BeginHorizontal();
        GUILayout.BeginVertical(GUILayout.Width(520));
        DrawRooms(menu);
        GUILayout.EndVertical();
        GUILayout.BeginVertical(GUILayout.Width(330));
        DrawCreate(menu);
        GUILayout.EndVertical();
        GUILayout.EndHorizontal();
        GUILayout.EndArea();
    }

    /// <summary>
    /// The order of the tests matters: being in a room wins over being in the lobby, and the region
    /// and head count are shown only for the lobby.
    /// </summary>
    private static string Status(RoomClient client, ConnectMenu menu) =>
        client.InRoom ? "entering room" : client.InLobby ? $"{menu.regionConnected}, {client.CountOfPlayers} online"
        : client.Status == ConnectionStatus.Connecting ? "connecting" : "choose a region";

    private void DrawRooms(ConnectMenu menu)
    {
        GUILayout.Label($"Rooms ({menu.allRooms.Length})");
        _scroll = GUILayout.BeginScrollView(_scroll, GUILayout.Height(Math.Max(200, Screen.height - 220)));
        foreach (var room in menu.allRooms)
        {
            // Created on the first draw of a room. The assignment also yields the stored object,
            // so the entry passed to JoinListedRoom is the one whose password box and error are
            // drawn below.
            var entry = _entries.TryGetValue(room.Name, out var found) ? found : _entries[room.Name] = new RoomEntryState();
            GUILayout.BeginHorizontal();
            var locked = ConnectMenu.RoomHasPassword(room) ? " [locked]" : "";
            GUILayout.Label($"{room.Name}  {room.CustomProperties.GetValueOrDefault(RoomKeys.MapName)}  {room.PlayerCount}/{room.MaxPlayers}{locked}",
                GUILayout.Width(380));
            if (GUILayout.Button("Join", GUILayout.Width(100)))
                menu.JoinListedRoom(room, entry);
            GUILayout.EndHorizontal();
            if (entry.PasswordBoxOpen)
                entry.TypedPassword = GUILayout.PasswordField(entry.TypedPassword, '*', GUILayout.Width(300));
            if (entry.Error.Length > 0)
                GUILayout.Label($"<color=#ff5040>{entry.Error}</color>");
        }
        GUILayout.EndScrollView();
    }

    private static void DrawCreate(ConnectMenu menu)
    {
        GUILayout.Label("Create a match");
        menu.matchNameField = GUILayout.TextField(menu.matchNameField, 30);
        GUILayout.Label("Password (empty: open)");
        menu.matchPasswordField = GUILayout.PasswordField(menu.matchPasswordField, '*');
        // Read before the stepper runs, so a click there changes the preview and the modes from
        // the next pass on.
        var map = menu.allMaps.Count > 0 ? menu.allMaps[menu.selectedMap] : null;
        Stepper("Map", map?.mapName ?? "-", () => menu.selectedMap = Wrap(menu.selectedMap - 1, menu.allMaps.Count),
            () => menu.selectedMap = Wrap(menu.selectedMap + 1, menu.allMaps.Count));
        if (map?.mapPreview is { } preview)
            GUILayout.Label(preview, GUILayout.Width(160), GUILayout.Height(160));
        var modes = map?.modes.Count > 0 ? map.modes : GameModes.Online;
        // A map change can leave a mode that the new map does not list; the first listed mode then
        // replaces it. A map without modes of its own takes GameModes.Online.
        if (!modes.Contains(menu.gameMode))
            menu.gameMode = modes[0];
        var modeIndex = GUILayout.Toolbar(Math.Max(0, IndexOf(modes, menu.gameMode)), [.. modes]);
        menu.gameMode = modes[modeIndex];
        // roundDuration and maxPlayers are positions in their option lists, not the values
        // themselves. Unlike the map choice they stop at either end.
        Stepper("Kill limit", menu.timeOptions[menu.roundDuration].ToString(System.Globalization.CultureInfo.InvariantCulture),
            () => menu.roundDuration = Math.Max(0, menu.roundDuration - 1), () => menu.roundDuration = Math.Min(menu.timeOptions.Count - 1, menu.roundDuration + 1));
        Stepper("Players", menu.maxPlayersOptions[menu.maxPlayers].ToString(System.Globalization.CultureInfo.InvariantCulture),
            () => menu.maxPlayers = Math.Max(0, menu.maxPlayers - 1), () => menu.maxPlayers = Math.Min(menu.maxPlayersOptions.Count - 1, menu.maxPlayers + 1));
        if (GUILayout.Button("Create"))
        {
            menu.CreateRoom();
            if (menu.Loadout.Count > 0)
                Interface.Feedback.instance?.ShowPopup("Creating Server ... please wait! ", 3);
        }
        if (GUILayout.Button("Change region"))
            menu.ChangeRegion();
    }

    private static void Stepper(string label, string value, Action down, Action up)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label($"{label}: {value}", GUILayout.Width(220));
        if (GUILayout.Button("<", GUILayout.Width(40)))
            down();
        if (GUILayout.Button(">", GUILayout.Width(40)))
            up();
        GUILayout.EndHorizontal();
    }

    /// <summary>
    /// C# keeps the sign of a remainder, hence the second step: for -1 of 3 maps, -1 % 3 is -1, and
    /// adding 3 gives 2. A count of 0 returns 0 instead of dividing by zero.
    /// </summary>
    private static int Wrap(int index, int count) => count == 0 ? 0 : ((index % count) + count) % count;

    private static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == value)
                return i;
        return -1;
    }
}
