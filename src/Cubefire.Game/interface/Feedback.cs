using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>
/// The popup box of menus and matches: one message at a time, shown for a number of seconds. Each scene that
/// shows popups holds one; a scene without one simply shows none.
/// </summary>
[WorldService(As = [typeof(IFeedbackPopup), typeof(IPopupBox)])]
public sealed class Feedback : Component, IPopupBox
{
    /// <summary>The box, when the scene draws it with its own controls; otherwise the box is drawn here.</summary>
    public SceneObject? FeedbackObj;
    public Text? FeedbackText;
    public float timer;
    public float hideAt;

    private bool _shown;
    private string _message = "";

    public static Feedback? instance => WorldServices.Find<Feedback>();

    public bool IsShown => _shown;
    public string Message => _message;

    public void ShowPopup(string msg, float duration)
    {
        _message = msg;
        if (FeedbackText != null)
            FeedbackText!.text = msg;
        timer = 0;
        hideAt = duration;
        SetShown(true);
    }

    /// <summary>The caller is only named for the log; it behaves as the two-argument form.</summary>
    public void ShowPopup(string msg, float duration, object? caller) => ShowPopup(msg, duration);

    public void ClosePopup() => SetShown(false);

    protected override void Update()
    {
        if (FeedbackObj?.GetComponentInParent<Canvas>() is { } canvas)
            canvas.sortingOrder = 2;
        if (!_shown)
            return;
        timer += Time.deltaTime;
        if (timer >= hideAt)
            SetShown(false);
    }

    protected override void OnGUI()
    {
        if (!_shown || FeedbackObj != null)
            return;
        // The design's box on this window, never so small that a two-line message leaves it.
        var style = PopupStyle;
        style.fontSize = HudScale.Font(20);
        var width = MathF.Min(HudScale.Pixels(520f, 360f), Screen.width - 40f);
        var height = MathF.Max(HudScale.Pixels(64f, 44f), style.CalcHeight(new GUIContent(_message), width) + HudScale.Pixels(12f));
        var rect = new Rect((Screen.width - width) / 2f, Screen.height * 0.42f, width, height);
        GUI.depth = -10;
        DrawBox(rect, Look.Accent);
        GUI.Label(rect, _message, style);
    }

    /// <summary>A solid panel with a coloured top edge, for the message channels drawn over everything.</summary>
    internal static void DrawBox(Rect rect, Color edge)
    {
        var previous = GUI.color;
        GUI.color = Look.PanelRaised.WithAlpha(0.96f);
        GUI.DrawTexture(rect, Texture2D.whiteTexture);
        GUI.color = edge;
        GUI.DrawTexture(rect with { height = 3 }, Texture2D.whiteTexture);
        GUI.color = previous;
    }

    private void SetShown(bool shown)
    {
        _shown = shown;
        FeedbackObj?.SetActive(shown);
    }

    private GUIStyle PopupStyle => _style ??= new GUIStyle(GUI.skin.label)
    {
        alignment = TextAnchor.MiddleCenter,
        fontSize = 20,
        fontStyle = FontStyle.Bold,
        wordWrap = true,
    };

    private GUIStyle? _style;
}
