using System.Collections;
using Cubefire.Common;
using Cubefire.Game.Accounts;
using Cubefire.Game.Rooms;
using Cubefire.Net;

namespace Cubefire.Game.Interface;

/// <summary>
/// A test hook: clicks through the menus as a player would, one menu action after another, each once the screen
/// it belongs to is up, so a screenshot can be taken of any point of the way (the login as a guest, the lobby,
/// a match). It lives across scene loads.
/// </summary>
public sealed class Walkthrough : Component
{
    public const float SettleSeconds = 1.5f;

    public List<ButtonAction> steps = [];

    /// <summary>Whether every step has run and the screens have settled.</summary>
    public bool Done { get; private set; }

    /// <summary>The actions of a comma-separated list of their names; null with the unknown name.</summary>
    public static List<ButtonAction>? Parse(string text, out string? unknown)
    {
        var steps = new List<ButtonAction>();
        unknown = null;
        foreach (var name in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<ButtonAction>(name, ignoreCase: false, out var action) || int.TryParse(name, out _))
            {
                unknown = name;
                return null;
            }
            steps.Add(action);
        }
        return steps;
    }

    protected override void Awake() => DontDestroyOnLoad(sceneObject);

    protected override void Start() => StartCoroutine(Walk());

    private IEnumerator Walk()
    {
        foreach (var step in steps)
        {
            while (!Ready(step))
                yield return null;
            Log.Info("Walkthrough: " + step);
            MenuButton.Run(step, GetComponent<MenuButton>());
            yield return new WaitForSecondsRealtime(0.5f);
        }
        yield return new WaitForSecondsRealtime(SettleSeconds);
        Done = true;
    }

    /// <summary>The screen an action acts on is there and idle.</summary>
    private static bool Ready(ButtonAction step)
    {
        var scene = SceneManager.GetActiveScene().name;
        var client = RoomClient.Current;
        return step switch
        {
            ButtonAction.PlayAsGuest or ButtonAction.Login or ButtonAction.Register or ButtonAction.ShowRegister =>
                LoginInterface.instance != null,
            ButtonAction.JoinRegionUS or ButtonAction.JoinRegionEU or ButtonAction.JoinRegionAS or ButtonAction.JoinRegionRU =>
                ConnectMenu.instance != null && scene is SceneNames.Login or SceneNames.Lobby,
            ButtonAction.JoinTeam or ButtonAction.IngameResume or ButtonAction.IngameSettings or ButtonAction.Join
                or ButtonAction.IngameChangeTeam or ButtonAction.MyCharacter or ButtonAction.MyWeapons or ButtonAction.IngameDisconnect =>
                RoomMultiplayerMenu.instance is { delayAction: false } && IngameInterface.instance != null,
            _ => LobbyInterface.instance != null && client.InLobby && ConnectMenu.instance is { connectingToRoom: false },
        };
    }
}

