using System.Collections;
using Cubefire.Game.Accounts;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>
/// One step of a walkthrough: a menu action, a key tapped or text typed in a match ("key:Tab", "type:gg"), or the
/// advertisement closed once it may be ("close-ad").
/// </summary>
public readonly record struct WalkStep(ButtonAction? Action = null, KeyCode? Key = null, string? Text = null, bool CloseAd = false)
{
    public const string KeyPrefix = "key:";
    public const string TypePrefix = "type:";
    public const string CloseAdName = "close-ad";

    public override string ToString() => Action?.ToString() ?? (Key is { } key ? KeyPrefix + key : Text is { } text ? TypePrefix + text : CloseAdName);
}

/// <summary>
/// A test hook: clicks through the menus as a player would, one step after another, each once the screen it
/// belongs to is up, so a screenshot can be taken of any point of the way (the login as a guest, the lobby, a
/// match, its pause menu, scoreboard and chat). It lives across scene loads.
/// </summary>
public sealed class Walkthrough : Component
{
    public const float SettleSeconds = 1.5f;

    public List<WalkStep> steps = [];

    private readonly TappedInput _taps = new();

    /// <summary>Whether every step has run and the screens have settled.</summary>
    public bool Done { get; private set; }

    /// <summary>The steps of a comma-separated list of their names; null with the unknown name.</summary>
    public static List<WalkStep>? Parse(string text, out string? unknown)
    {
        var steps = new List<WalkStep>();
        unknown = null;
        foreach (var name in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (name.StartsWith(WalkStep.TypePrefix, StringComparison.Ordinal))
                steps.Add(new WalkStep(Text: name[WalkStep.TypePrefix.Length..]));
            else if (name.StartsWith(WalkStep.KeyPrefix, StringComparison.Ordinal)
                && Enum.TryParse<KeyCode>(name[WalkStep.KeyPrefix.Length..], ignoreCase: false, out var key) && !int.TryParse(name[WalkStep.KeyPrefix.Length..], out _))
                steps.Add(new WalkStep(Key: key));
            else if (name == WalkStep.CloseAdName)
                steps.Add(new WalkStep(CloseAd: true));
            else if (Enum.TryParse<ButtonAction>(name, ignoreCase: false, out var action) && !int.TryParse(name, out _))
                steps.Add(new WalkStep(action));
            else
            {
                unknown = name;
                return null;
            }
        }
        return steps;
    }

    protected override void Awake() => DontDestroyOnLoad(sceneObject);

    protected override void Start()
    {
        // Keys and text go in on top of the window's own input.
        var input = InputSystem.Of(World.Current);
        _taps.Inner = input.Source;
        input.Source = _taps;
        StartCoroutine(Walk());
    }

    private IEnumerator Walk()
    {
        foreach (var step in steps)
        {
            while (!Ready(step))
                yield return null;
            Log.Info("Walkthrough: " + step);
            if (step.Action is { } action)
            {
                // Some buttons do more than their action when clicked (the match's loadout button opens its panel).
                var shown = FindObjectsOfType<MenuButton>().FirstOrDefault(b => b.action == action && b.sceneObject.activeInHierarchy);
                MenuButton.Run(action, GetComponent<MenuButton>());
                shown?.GetComponent<Button>()?.onClick.Invoke();
            }
            else if (step.Key is { } key)
                _taps.Tap(key);
            else if (step.Text is { } text)
                _taps.Type(text);
            else
                AdService.Current.CloseOrSkip();
            yield return new WaitForSecondsRealtime(0.5f);
        }
        yield return new WaitForSecondsRealtime(SettleSeconds);
        Done = true;
    }

    /// <summary>The screen a step acts on is there and idle.</summary>
    private static bool Ready(WalkStep step)
    {
        if (step.CloseAd)
            return AdService.Current is { IsShowingPanel: true, SecondsLeft: <= 0f };
        if (step.Action is not { } action)
            return RoomMultiplayerMenu.instance is { delayAction: false } && IngameInterface.instance != null;
        var scene = SceneManager.GetActiveScene().name;
        var client = RoomClient.Current;
        return action switch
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

/// <summary>The window's input with keys tapped and text typed on top: down for one frame, up at the next.</summary>
internal sealed class TappedInput : IInputSource
{
    private readonly List<KeyCode> _down = [];
    private readonly List<KeyCode> _up = [];
    private string _text = "";

    public IInputSource? Inner { get; set; }

    public void Tap(KeyCode key) => _down.Add(key);

    public void Type(string text) => _text += text;

    public void Poll(InputReport report)
    {
        Inner?.Poll(report);
        foreach (var key in _up)
            report.KeyUp(key);
        _up.Clear();
        foreach (var key in _down)
            report.KeyDown(key);
        _up.AddRange(_down);
        _down.Clear();
        report.Type(_text);
        _text = "";
    }

    public void SetCursor(CursorLockMode lockState, bool visible) => Inner?.SetCursor(lockState, visible);
}
