using System.Collections;
using Cubefire.Automation.Hooks;

namespace Cubefire.Automation;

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

    private ScriptedGamepad? _pad;

    /// <summary>The script's simulated pad: made at the first pad step, it takes the place of the real one.</summary>
    internal ScriptedGamepad Pad
    {
        get
        {
            if (_pad is null)
            {
                _pad = new ScriptedGamepad();
                InputSystem.Of(World.Current).Pad = _pad;
                Log.Info("Script: a simulated pad takes the place of the real one");
            }
            return _pad;
        }
    }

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

    // Hooks that took the input after the first one: all of them play at once (a flight and a weapon).
    private readonly List<IInputSource> _more = [];
    private bool _hooked;

    public void Tap(KeyCode key) => _down.Add(key);

    public void Type(string text) => _text += text;

    public void Poll(InputReport report)
    {
        Inner?.Poll(report);
        foreach (var hook in _more)
            hook.Poll(report);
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
        if (input.Source is TappedInput { _hooked: true } shared)
            shared._more.Add(source);
        else if (input.Source is TappedInput taps)
            (taps.Inner, taps._hooked) = (source, true);
        else
            input.Source = source;
    }
}
