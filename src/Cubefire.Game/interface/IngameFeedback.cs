/*
 * Keeps one prompt with a countdown: ShowFeedback sets the text and the seconds, Update runs them
 * down, and OnGUI draws for as long as IsOpened is set. A new prompt replaces the current one,
 * since nothing is queued.
 */
namespace Cubefire.Game.Interface;

/// <summary>The one-line prompt of a match ("OUT OF BATTLE PERIMETER..."), shown for a number of seconds.</summary>
public sealed class IngameFeedback : Component
{
    [ThreadStatic] private static IngameFeedback? s_instance;

    public float timer;
    public string msg = "";
    public bool IsOpened;

    private bool _closeNextFrame;

    public static IngameFeedback? instance => s_instance == null ? null : s_instance;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

    public void ShowFeedback(string message, float duration)
    {
        msg = message;
        timer = duration;
        IsOpened = true;
        // A close requested earlier in the same frame would otherwise end this new prompt at the
        // next Update.
        _closeNextFrame = false;
    }

    /// <summary>Ends the prompt at the next frame.</summary>
    public void CloseFeedback() => _closeNextFrame = true;

    protected override void Update()
    {
        if (_closeNextFrame)
        {
            // With the timer at zero, the subtraction below cannot leave it positive, so this same
            // Update goes on to clear IsOpened.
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
        var rect = new Rect(Screen.width / 2f - 320, Screen.height * 0.2f, 640, 44);
        // Smaller depths are drawn in front, so this prompt stays behind the popup of Feedback,
        // which uses -10.
        GUI.depth = -5;
        Feedback.DrawBox(rect, Look.Bad);
        GUI.Label(rect, msg, Style);
    }

    private static GUIStyle Style => s_style ??= new GUIStyle(GUI.skin.label)
    {
        alignment = TextAnchor.MiddleCenter,
        fontSize = 20,
        fontStyle = FontStyle.Bold,
        normal = new GUIStyleState { textColor = new Color(1f, 0.35f, 0.25f) },
    };

    [ThreadStatic] private static GUIStyle? s_style;
}
