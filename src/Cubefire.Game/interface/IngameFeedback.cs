/*
 * Holds one message and a countdown. ShowFeedback fills both, Update takes the frame time off and
 * clears IsOpened at zero, and OnGUI paints the box while IsOpened is true.
 */
using Cubefire.Game.Players;

namespace Cubefire.Game.Interface;

/// <summary>The one-line prompt of a match ("OUT OF BATTLE PERIMETER..."), shown for a number of seconds.</summary>
[WorldService(As = [typeof(IFeedbackLine)])]
public sealed class IngameFeedback : Component, IFeedbackLine
{
    public float timer;
    public string msg = "";
    public bool IsOpened;

    bool IFeedbackLine.IsOpened => IsOpened;

    /// <summary>
    /// Set by CloseFeedback and read by the next Update; a ShowFeedback in between clears it, so
    /// the new message stays.
    /// </summary>
    private bool _closeNextFrame;

    public static IngameFeedback? instance => WorldServices.Find<IngameFeedback>();

    public void ShowFeedback(string message, float duration)
    {
        msg = message;
        timer = duration;
        IsOpened = true;
        _closeNextFrame = false;
    }

    /// <summary>Ends the prompt at the next frame.</summary>
    public void CloseFeedback() => _closeNextFrame = true;

    protected override void Update()
    {
        if (_closeNextFrame)
        {
            // Zero less the frame time is not above zero, so the lines below close the prompt in
            // this same Update.
            timer = 0;
            _closeNextFrame = false;
        }
        timer -= Time.deltaTime;
        if (timer > 0)
            return;
        timer = 0;
        IsOpened = false;
    }

    protected override void OnGUI()
    {
        if (!IsOpened)
            return;
        // Capped at the screen width less 20, which leaves 10 pixels on either side of a small
        // window.
        var width = MathF.Min(HudScale.Pixels(640f), Screen.width - 20f);
        var rect = new Rect((Screen.width - width) / 2f, Screen.height * 0.2f, width, HudScale.Pixels(44f, 30f));
        GUI.depth = -5;
        Feedback.DrawBox(rect, Look.Bad);
        var style = Style;
        style.fontSize = HudScale.Font(20);
        GUI.Label(rect, msg, style);
    }

    private GUIStyle Style => _style ??= new GUIStyle(GUI.skin.label)
    {
        alignment = TextAnchor.MiddleCenter,
        fontSize = 20,
        fontStyle = FontStyle.Bold,
        normal = new GUIStyleState { textColor = new Color(1f, 0.35f, 0.25f) },
    };

    private GUIStyle? _style;
}
