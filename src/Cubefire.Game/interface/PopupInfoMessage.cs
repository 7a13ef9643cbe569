/*
 * ShowMessage sets the text, its colour and a countdown; Update runs the countdown and empties the
 * text when it ends, and OnGUI draws only while there is text.
 */
using Cubefire.Game.Players;

namespace Cubefire.Game.Interface;

/// <summary>A short coloured line in the middle of the match view ("+10 exp"); a new message replaces the last.</summary>
[WorldService(As = [typeof(IInfoMessage)])]
public sealed class PopupInfoMessage : Component, IInfoMessage
{
    public const float ShowSeconds = 0.5f;

    public float timer;

    private string _text = "";
    private Color _color = Color.white;

    public static PopupInfoMessage? instance => WorldServices.Find<PopupInfoMessage>();

    public string Text => _text;

    public void ShowMessage(string message, Color color)
    {
        _text = message;
        _color = color;
        // Restarts the full time, so a message that replaces another is not cut short by the time
        // already spent.
        timer = ShowSeconds;
    }

    protected override void Update()
    {
        if (timer <= 0)
            return;
        timer -= Time.deltaTime;
        if (timer <= 0)
            _text = "";
    }

    protected override void OnGUI()
    {
        if (_text.Length == 0)
            return;
        var style = Style;
        // The style object is reused between draws, so colour and scaled font size are set again
        // each time.
        style.normal.textColor = _color;
        style.fontSize = HudScale.Font(22);
        var (width, height) = (HudScale.Pixels(300f, 200f), HudScale.Pixels(30f, 20f));
        GUI.Label(new Rect((Screen.width - width) / 2f, Screen.height / 2f + HudScale.Pixels(40f, 30f), width, height), _text, style);
    }

    /// <summary>
    /// Created at the first draw and then kept.
    /// </summary>
    private GUIStyle Style => _style ??= new GUIStyle(GUI.skin.label)
    {
        alignment = TextAnchor.MiddleCenter,
        fontSize = 22,
        fontStyle = FontStyle.Bold,
    };

    private GUIStyle? _style;
}
