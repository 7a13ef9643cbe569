using System.Collections;
using Cubefire.Game.Accounts;
using Cubefire.Game.Players;

namespace Cubefire.Game.Rooms;

/// <summary>The end of a match and the restart into the next one in the same room.</summary>
public sealed partial class RoomMultiplayerMenu
{
    /// <summary>How long a client waits for a master that left during the restart before it resets the room itself.</summary>
    public const float MasterTakeOverSeconds = 3f;

    /// <summary>How long the end screen stays up (long enough to read the final board and vote) before the restart.</summary>
    public const float RestartDelaySeconds = 12f;

    /// <summary>Runs on every client when the restart begins, before the scores are reset: vehicles leave here.</summary>
    public static event Action? MatchRestarting
    {
        add => MatchRestart.Restarting += value;
        remove => MatchRestart.Restarting -= value;
    }

    /// <summary>Ends the match once; later calls do nothing, so the outcome counts once per client.</summary>
    public void FinishGame()
    {
        if (roundEnded)
            return;
        var ui = IMatchInterface.Current;
        var account = Authentication.instance?.MyAccount;
        var localTeam = Client.LocalPlayer?[PlayerKeys.TeamName] as string;
        var spectating = localTeam is null or TeamNames.Spectators;
        string outcome;
        if (gameMode == GameModes.TDM)
        {
            // A spectator sat the match out: it is neither won nor lost for them.
            if (!spectating)
                ui?.SetScreen(IngameScreen.MatchEnd);
            else
                ui?.SetScreen(IngameScreen.Closed);
            if (ui?.BestPlayerScore is { } best && leadingPlayer is not null)
                best.text = $"{leadingPlayer.NickName} ({leadingPlayer[PlayerKeys.Kills]} kills)";
            outcome = TeamOutcome(team1Score, team2Score, localTeam);
            ui?.PlayOutcome(outcome switch { "victory" => ui.WinSound, "defeat" => ui.LoseSound, _ => ui.DrawSound });
        }
        else if (gameMode is GameModes.DM or GameModes.Survival && spectating)
        {
            // As in team matches: watching (or joining during the end screen) is neither a win nor a loss.
            ui?.SetScreen(IngameScreen.Closed);
            outcome = "ended";
        }
        else if (gameMode is GameModes.DM or GameModes.Survival)
        {
            ui?.SetScreen(IngameScreen.MatchEnd);
            var won = leadingPlayer is not null && leadingPlayer.IsLocal;
            var win = InGameWinScreen.instance;
            if (won)
                win?.ConfigureTeamOneVictoryAndCurrentPlayerOnTeamOne();
            else
                win?.ConfigureTeamTwoVictoryAndCurrentPlayerOnTeamOne();
            ui?.PlayOutcome(won ? ui.WinSound : ui.LoseSound);
            AccountUtility.CountOutcome(account, won);
            outcome = won ? "victory" : "defeat";
        }
        else
        {
            ui?.SetScreen(IngameScreen.MatchEnd);
            outcome = gameMode.Length > 0 ? gameMode : "ended";
        }
        MatchLog.MatchEnded(outcome);
        // A game is played by being in it when it ends, not by connecting or by watching.
        if (!spectating && account is not null)
            account.gamesPlayed++;
        Authentication.instance?.PushProgress();
        isPaused = false;
        roundEnded = true;
        StartCoroutine(Restart());
    }

    /// <summary>A team match's end for one player: "victory", "defeat", "draw", or "ended" for a spectator.</summary>
    public static string TeamOutcome(int team1Score, int team2Score, string? localTeam)
    {
        if (localTeam is not (TeamNames.Team1 or TeamNames.Team2))
            return "ended";
        if (team1Score == team2Score)
            return "draw";
        var winner = team1Score > team2Score ? TeamNames.Team1 : TeamNames.Team2;
        return winner == localTeam ? "victory" : "defeat";
    }

    public IEnumerator Restart()
    {
        yield return new WaitForSeconds(RestartDelaySeconds);
        try
        {
            MatchRestart.Announce();
        }
        catch (Exception e)
        {
            Log.Error(e, "Removing vehicles at the restart failed; restarting anyway");
        }
        Client.LocalPlayer?.SetCustomProperties(new WireTable { [PlayerKeys.Kills] = 0 });
        Client.LocalPlayer?.SetCustomProperties(new WireTable { [PlayerKeys.Deaths] = 0 });
        if (Client.IsMasterClient)
        {
            ResetForNextMatch();
        }
        else
        {
            var waited = 0f;
            _awaitingMasterReset = true;
            // "RefTime" is no sign of the master's reset: it writes one at every scene start too, and a scene that
            // started between those writes holds a stale copy.
            while (Client.InRoom && MatchNumber == _matchNumber)
            {
                // The master left before its reset: once this machine is master it resets the room itself.
                waited += Time.unscaledDeltaTime;
                if (Client.IsMasterClient && waited >= MasterTakeOverSeconds)
                {
                    ResetForNextMatch();
                    break;
                }
                yield return null;
            }
            _awaitingMasterReset = false;
            if (Client.Room?[RoomKeys.RefTime] is float changed)
                referenceTime = changed;
        }
        yield return null;
        var mapName = Client.Room?[RoomKeys.MapName] as string;
        Log.Info($"Restarting on map {mapName}");
        var scene = !string.IsNullOrEmpty(mapName) && World.Current.Scenes.IndexOf(mapName!) >= 0
            ? mapName!
            : SceneManager.GetActiveScene().name;
        SceneManager.LoadScene(scene);
    }

    private int _matchNumber;
    private bool _awaitingMasterReset;

    /// <summary>
    /// The master's next match number holds what it sends after it for the next scene: the vehicles its spawners
    /// make there must not reach this scene, which the load is about to destroy.
    /// </summary>
    public void OnRoomPropertiesChanged(WireTable changes)
    {
        if (_awaitingMasterReset && changes.TryGetValue(RoomKeys.MatchNumber, out var number) && number is int next && next != _matchNumber)
            Client.IsMessageQueueRunning = false;
        // The master's clock for the match, which may come after the scene has started: the held messages come then.
        if (!Client.IsMasterClient && changes.TryGetValue(RoomKeys.RefTime, out var reference) && reference is float time)
            referenceTime = time;
    }

    private static int MatchNumber => Client.Room?[RoomKeys.MatchNumber] is int number ? number : 0;

    /// <summary>The master's part of the restart: the next map with the next match number, then a new reference time and zero scores.</summary>
    private void ResetForNextMatch()
    {
        var map = Client.Room?[RoomKeys.MapName] as string ?? "";
        if (VotedMap() is { } voted && voted != map)
        {
            Log.Info($"The vote picked {voted} for the next match");
            map = voted;
        }
        Client.Room?.SetCustomProperties(new WireTable { [RoomKeys.MapName] = map, [RoomKeys.MatchNumber] = MatchNumber + 1 });
        ResetRoomValues();
    }

    /// <summary>The leading map of the vote, when it is a map of this build made for the room's mode.</summary>
    private string? VotedMap()
    {
        var leader = MapVote.Leader(Client.LocalPlayer, Client.PlayerList);
        if (leader is null || World.Current.Scenes.IndexOf(leader) < 0)
            return null;
        var maps = ConnectMenu.instance?.allMaps;
        if (maps is { Count: > 0 } && maps.FirstOrDefault(m => m.mapName == leader) is { } map && map.modes.Count > 0 && !map.modes.Contains(gameMode))
            return null;
        return leader;
    }
}
