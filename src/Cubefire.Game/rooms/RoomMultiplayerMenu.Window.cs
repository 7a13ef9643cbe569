/*
 * Draws the in-match overlay in immediate mode: each OnGUI call reads the class's shared state
 * afresh, and clicks write straight back into it. DrawRoomWindow opens the pause window while
 * isPaused is set and a room exists; DrawPauseWindow then puts the display choices on the left and
 * team, sensitivity and tabs on the right. Joining goes through JoinTeam or SpawnPlayer, and a
 * successful spawn clears isPaused, which closes the window. The static helpers turn key bindings,
 * the room name and the sensitivity into display text.
 */
using System.Globalization;
using Cubefire.Game.Players;

namespace Cubefire.Game.Rooms;

/// <summary>The room window: the time, the team scores, and the pause window with teams, players and controls.</summary>
public sealed partial class RoomMultiplayerMenu
{
    public const float MinSens = 0.1f;
    /// <summary>
    /// Also the 100% mark of SensPercent, so changing it shifts the percentage shown for the same
    /// sensitivity.
    /// </summary>
    public const float MaxSens = 5f;

    /// <summary>The controls as the room window and the how-to-play page list them, with the keys bound now.</summary>
    public static IReadOnlyList<string> ControlLines(InputBindings keys)
    {
        string K(string action) => keys.KeyName(action);
        // Escape is the pause menu and Tab this window; the loadout holds more weapons than the 1 to 8 of old.
        return
        [
            $"{K("Cancel")} - Pause Menu", $"{K("Scores")} - Room Window", $"{K("FullScreen")} - Fullscreen", $"{K("Chat")} - Chat / {K("Submit")} - send",
            $"{K("Crouch")} - crouch", $"{K("Prone")} - prone", $"{K("Fire1")} - fire", $"{K("Fire2")} - aim", $"{K("Reload")} - reload",
            $"{K("Run")} - run", $"{K("Jump")} - jump", $"Buttons {WeaponKeys(keys)} - weapon change",
            $"Wheel or {K("NextWeapon")} / {K("PreviousWeapon")} - next or previous weapon",
        ];
    }

    /// <summary>"1 to 9" while the slots sit on the number row in order, else each slot's key.</summary>
    private static string WeaponKeys(InputBindings keys)
    {
        var slots = Enumerable.Range(0, InputBindings.WeaponSlots).Select(i => InputBindings.WeaponAction(i)!).ToList();
        // Only the first key bound to each slot counts: slot 0 must have Alpha1, slot 1 Alpha2 and
        // so on. One slot with another key, or with none, fails the test and the keys are listed
        // singly.
        if (slots.Select((s, i) => keys.GetButton(s) is [var first, ..] && first == KeyCode.Alpha1 + i).All(x => x))
            return $"1 to {InputBindings.WeaponSlots}";
        return string.Join(", ", slots.Select(keys.KeyName));
    }

    /// <summary>
    /// 0 shows the player list, any other value the controls. It outlives the window, so reopening
    /// returns to the last tab.
    /// </summary>
    private int _tab;
    private readonly ControlsPage _controls = new();
    private Vector2 _listScroll;

    protected override void OnGUI()
    {
        // Gates the timer, scores and pause window together; the reconnect box and the fade below
        // show regardless.
        if (guiEnabled)
            DrawRoomWindow();
        // The server went away: the client is trying to get back, and the player should know.
        if (Client.IsReconnecting)
            GUI.Box(new Rect((Screen.width - 420) / 2f, Screen.height * 0.3f, 420, 30), Client.ReconnectState.ToString());
        // Drawn last, after the windows. It draws nothing until LoadMap starts the fade.
        _fade.Draw();
    }

    public const int TitleNameLength = 40;

    /// <summary>The room's name as the window title shows it: without weapon tags, long names shortened.</summary>
    public static string WindowTitle(string roomName)
    {
        var name = roomName;
        // Strips [WEP01] to [WEP10] before the length is measured, so tags don't use up the 40
        // characters.
        for (var i = 1; i <= 10; i++)
            name = name.Replace($"[WEP{i:00}]", "", StringComparison.Ordinal);
        return "Room: " + (name.Length > TitleNameLength ? name[..TitleNameLength] : name);
    }

    /// <summary>The mouse sensitivity as the window shows it: 2.8 (the default) reads 56%.</summary>
    public static int SensPercent(float value) => (int)MathF.Round(value / MaxSens * 100f);

    private void DrawRoomWindow()
    {
        GUI.Label(new Rect(4, 2, 300, 22), $" [{Input.KeyName("Scores")} - MENU]");
        GUI.Label(new Rect(4, 20, 300, 22), $" [{Input.KeyName("FullScreen")} -FullScreen on/off]");
        // Held at 0 so the clock can't go negative when the reference time is ahead of the server
        // time. Minutes don't roll over into hours: 3725 seconds reads 62:05.
        var elapsed = Math.Max(0, Client.ServerTime - referenceTime);
        GUI.Box(new Rect((Screen.width - 100) / 2f, 4, 100, 30),
            string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", (int)(elapsed / 60), (int)(elapsed % 60)));
        // The in-match interface's score bar shows the same, when the scene has one.
        if (gameMode == GameModes.TDM && IMatchInterface.Current?.TeamAScore == null)
        {
            // GUI.color stays in force for later controls, so it is saved here and put back after
            // both scores.
            var previous = GUI.color;
            GUI.color = TeamNames.Team1Color;
            GUI.Label(new Rect(Screen.width / 2f - 260, 8, 150, 24), $"{team_1.teamName}: {team1Score}");
            GUI.color = TeamNames.Team2Color;
            GUI.Label(new Rect(Screen.width / 2f + 110, 8, 150, 24), $"{team_2.teamName}: {team2Score}");
            GUI.color = previous;
        }
        if (roundEnded)
            GUI.Box(new Rect((Screen.width - 400) / 2f, (Screen.height - 30) / 2f, 400, 30), finalText);
        if (isPaused && Client.Room is { } room)
            GUI.Window(7, new Rect((Screen.width - 750) / 2f, (Screen.height - 470) / 2f, 750, 470), DrawPauseWindow, WindowTitle(room.Name));
    }

    /// <summary>The room window's Controls tab in front.</summary>
    public void ShowControls() => _tab = 1;

    private void DrawPauseWindow(int id)
    {
        // The area fits the 750 by 470 window: 10 left at each side and at the bottom, 28 at the
        // top for the title. The 230 and 480 columns take 710 of its 730. Every Begin call here
        // needs its End in reverse order, or the layout breaks.
        GUILayout.BeginArea(new Rect(10, 28, 730, 432));
        GUILayout.BeginHorizontal();
        GUILayout.BeginVertical(GUILayout.Width(230));
        DrawDisplayChoices();
        GUILayout.EndVertical();
        GUILayout.BeginVertical(GUILayout.Width(480));
        DrawTeamChoice();
        // Offered only with a live character; without one the player has to pick a side or leave.
        if (Player != null && GUILayout.Button("Resume"))
            isPaused = false;
        if (GUILayout.Button("Leave Room"))
            LeaveRoom();
        GUILayout.BeginHorizontal();
        GUILayout.Label($"Mouse Sensitivity:{SensPercent(sens)}%", GUILayout.Width(200));
        if (GUILayout.Button("<", GUILayout.Width(40)))
            ChangeSens(-0.1f);
        if (GUILayout.Button(">", GUILayout.Width(40)))
            ChangeSens(0.1f);
        GUILayout.EndHorizontal();
        _tab = GUILayout.Toolbar(_tab, ["Player List", "Controls"]);
        if (_tab == 0)
        {
            _listScroll = GUILayout.BeginScrollView(_listScroll, GUILayout.Height(220));
            DrawPlayerList();
            GUILayout.EndScrollView();
        }
        else
        {
            _controls.Draw(150, 480);
        }
        GUILayout.EndVertical();
        GUILayout.EndHorizontal();
        GUILayout.EndArea();
    }

    private void DrawDisplayChoices()
    {
        GUILayout.Label("Resolution");
        for (var i = 0; i < resolutions.Length; i++)
        {
            var r = resolutions[i];
            // Toggle returns true for the selected entry on every call, so the index test lets
            // only a new choice through. Clicking the selected entry changes nothing, which keeps
            // one selected.
            if (GUILayout.Toggle(i == resolutionIndex, $"{r.width} x {r.height}") && i != resolutionIndex)
            {
                resolutionIndex = i;
                // In windowed mode only the index moves; the screen keeps its size.
                if (Screen.fullScreen)
                    Screen.SetResolution(r.width, r.height, true);
            }
        }
        GUILayout.Label("Quality");
        var level = QualitySettings.GetQualityLevel();
        for (var i = 0; i < QualityNames.Length; i++)
            if (GUILayout.Toggle(i == level, QualityNames[i]) && i != level)
                QualitySettings.SetQualityLevel(i);
    }

    private void DrawTeamChoice()
    {
        // Null without a local player or a team name, and null doesn't count as spectator.
        var localTeam = Client.LocalPlayer?[PlayerKeys.TeamName] as string;
        var spectator = localTeam == TeamNames.Spectators;
        if (gameMode == GameModes.TDM)
        {
            var players = Client.PlayerList;
            // Only the larger team's button is disabled: at 3 against 2 team 1 is closed, at 2
            // against 2 both are open.
            var one = CountTeam(players, team_1.teamName);
            var two = CountTeam(players, team_2.teamName);
            GUILayout.BeginHorizontal();
            TeamChoiceButton(team_1.teamName, one, one > two, localTeam, spectator);
            TeamChoiceButton(team_2.teamName, two, two > one, localTeam, spectator);
            GUILayout.EndHorizontal();
        }
        else
        {
            // Once SpawnPlayer has set a team name the player is no longer a spectator, so Join
            // stays off even while the character is gone between lives.
            GUI.enabled = Player == null && spectator;
            if (GUILayout.Button("Join"))
            {
                SpawnPlayer(team_1.teamName);
                AnnounceTeam("battle");
            }
            GUI.enabled = true;
        }
    }

    private void TeamChoiceButton(string teamName, int count, bool bigger, string? localTeam, bool spectator)
    {
        // Having no character is accepted only from spectators: a dead team member is waiting for
        // the respawn countdown, and joining then would spawn a second time. JoinTeam still checks
        // the balance and the vehicle itself.
        GUI.enabled = localTeam != teamName && !bigger && !(Player == null && !spectator) && !roundEnded;
        if (GUILayout.Button($"{teamName} {count}"))
            JoinTeam(teamName == team_1.teamName ? 0 : 1);
        GUI.enabled = true;
    }

    private void DrawPlayerList()
    {
        var players = Client.PlayerList;
        if (gameMode == GameModes.TDM)
        {
            // Recounted from zero on each draw, so both totals are refreshed only while this list
            // shows in a team match.
            teamnumb1 = 0;
            teamnumb2 = 0;
            foreach (var team in new[] { team_1, team_2 })
            {
                var previous = GUI.color;
                GUI.color = team == team_1 ? TeamNames.Team1Color : TeamNames.Team2Color;
                GUILayout.Label(team.teamName);
                GUI.color = previous;
                foreach (var p in players.Where(p => p[PlayerKeys.TeamName] as string == team.teamName))
                {
                    GUILayout.Label("  " + p.NickName);
                    if (team == team_1)
                        teamnumb1++;
                    else
                        teamnumb2++;
                }
            }
        }
        GUILayout.Label("All Players");
        // A player with no team name yet differs from Spectators and is listed here, so everyone
        // lands in exactly one of the two lists.
        foreach (var p in players.Where(p => p[PlayerKeys.TeamName] as string != TeamNames.Spectators))
            GUILayout.Label("  " + p.NickName + PingText(p));
        GUILayout.Label("- Spectators -");
        foreach (var p in players.Where(p => p[PlayerKeys.TeamName] as string == TeamNames.Spectators))
            GUILayout.Label("  " + p.NickName + PingText(p));
    }

    /// <summary>
    /// Empty until that player's ping has been published as an int.
    /// </summary>
    private static string PingText(RoomPlayer p) => p[PlayerKeys.Ping] is int ping ? $"  Ping: {ping}" : "";

    private static void ChangeSens(float by)
    {
        // Rounding to one decimal stops float error building up over repeated clicks. From 2.8 a
        // step up gives 2.9, shown as 58%; at 5 it computes 5.1 and is clamped back to 5.
        sens = Math.Clamp(MathF.Round((sens + by) * 10f) / 10f, MinSens, MaxSens);
        // Saved on every click; Start reads it back in the next match.
        StoredSettings.SetFloat(SensKey, sens);
    }
}
