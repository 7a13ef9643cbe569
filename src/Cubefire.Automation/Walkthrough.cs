using System.Collections;
using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Automation.Hooks;
using Cubefire.Game.Rooms;

namespace Cubefire.Automation;

/// <summary>One step of a script, as written.</summary>
public abstract record ScriptStep(string Text)
{
    public sealed override string ToString() => Text;
}

/// <summary>A step taken on a screen: it waits until that screen is up and idle.</summary>
public abstract record WalkStep(string Text) : ScriptStep(Text)
{
    internal abstract bool Ready();

    internal abstract void Take(Walkthrough walk);

    /// <summary>The match's screens take keys and text.</summary>
    private protected static bool InMatch() => RoomMultiplayerMenu.instance is { delayAction: false } && IngameInterface.instance != null;
}

/// <summary>A menu action, as its button would run it.</summary>
public sealed record MenuStep(ButtonAction Action) : WalkStep(Action.ToString())
{
    internal override bool Ready()
    {
        var scene = SceneManager.GetActiveScene().name;
        var client = RoomClient.Current;
        return Action switch
        {
            ButtonAction.PlayAsGuest or ButtonAction.Login or ButtonAction.Register or ButtonAction.ShowRegister =>
                LoginInterface.instance != null,
            ButtonAction.JoinRegionUS or ButtonAction.JoinRegionEU or ButtonAction.JoinRegionAS or ButtonAction.JoinRegionRU =>
                ConnectMenu.instance != null && scene is SceneNames.Login or SceneNames.Lobby,
            ButtonAction.JoinTeam or ButtonAction.IngameResume or ButtonAction.IngameSettings or ButtonAction.Join
                or ButtonAction.IngameChangeTeam or ButtonAction.MyCharacter or ButtonAction.MyWeapons or ButtonAction.IngameDisconnect =>
                InMatch(),
            _ => LobbyInterface.instance != null && client.InLobby && ConnectMenu.instance is { connectingToRoom: false },
        };
    }

    internal override void Take(Walkthrough walk)
    {
        // Some buttons do more than their action when clicked (the match's loadout button opens its panel).
        var shown = EngineObject.FindObjectsOfType<MenuButton>().FirstOrDefault(b => b.action == Action && b.sceneObject.activeInHierarchy);
        MenuButton.Run(Action, walk.GetComponent<MenuButton>());
        shown?.GetComponent<Button>()?.onClick.Invoke();
    }
}

/// <summary>A key tapped in a match ("key:Tab").</summary>
public sealed record KeyStep(KeyCode Key) : WalkStep("key:" + Key)
{
    internal override bool Ready() => InMatch();

    internal override void Take(Walkthrough walk) => walk.Taps.Tap(Key);
}

/// <summary>Text typed in a match ("type:gg").</summary>
public sealed record TypeStep(string Typed) : WalkStep("type:" + Typed)
{
    internal override bool Ready() => InMatch();

    internal override void Take(Walkthrough walk) => walk.Taps.Type(Typed);
}

/// <summary>The advertisement closed once it may be ("close-ad").</summary>
public sealed record CloseAdStep() : WalkStep("close-ad")
{
    internal override bool Ready() => AdService.Current is { IsShowingPanel: true, SecondsLeft: <= 0f };

    internal override void Take(Walkthrough walk) => AdService.Current.CloseOrSkip();
}

/// <summary>
/// Runs a script: clicks through the menus as a player would, one step after another, each once the screen it
/// belongs to is up, so a screenshot can be taken of any point of the way (the login as a guest, the lobby, a
/// match, its pause menu, scoreboard and chat); a hook starts when its step is reached. It lives across scene loads.
/// </summary>
public sealed class Walkthrough : Component
{
    public const float SettleSeconds = 1.5f;

    public List<ScriptStep> steps = [];

    internal TappedInput Taps { get; } = new();

    /// <summary>Whether every step has run and the screens have settled.</summary>
    public bool Done { get; private set; }

    protected override void Awake() => DontDestroyOnLoad(sceneObject);

    protected override void Start()
    {
        // Keys and text go in on top of the window's own input.
        var input = InputSystem.Of(World.Current);
        Taps.Inner = input.Source;
        input.Source = Taps;
        StartCoroutine(Walk());
    }

    private IEnumerator Walk()
    {
        var walked = false;
        foreach (var step in steps)
        {
            if (step is HookStep hook)
            {
                Log.Info("Script: " + hook);
                hook.Start(sceneObject);
                continue;
            }
            var walk = (WalkStep)step;
            while (!walk.Ready())
                yield return null;
            Log.Info("Walkthrough: " + walk);
            walk.Take(this);
            walked = true;
            yield return new WaitForSecondsRealtime(0.5f);
        }
        if (walked)
            yield return new WaitForSecondsRealtime(SettleSeconds);
        Done = true;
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

    /// <summary>A hook drives the World's input from a source of its own; keys a walkthrough taps stay on top.</summary>
    public static void TakeOver(IInputSource source)
    {
        var input = InputSystem.Of(World.Current);
        if (input.Source is TappedInput taps)
            taps.Inner = source;
        else
            input.Source = source;
    }
}
