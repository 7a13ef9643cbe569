using System.Globalization;

namespace Cubefire.Game.Offline;

/// <summary>The time a level's countdown shows: minutes and seconds, both two digits; "0:00" once it has run out.</summary>
public static class CountdownText
{
    public const string RunOut = "0:00";

    public static string Of(float remaining) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", (int)(remaining / 60f), (int)(remaining % 60f));

    /// <summary>
    /// One frame of a countdown shown on <paramref name="label"/>; true once it has run out, when the label shows
    /// <see cref="RunOut"/> and is switched off.
    /// </summary>
    public static bool Tick(ref float remaining, Text? label)
    {
        remaining -= Time.deltaTime;
        if (remaining > 0f)
        {
            if (label != null)
                label!.text = Of(remaining);
            return false;
        }
        if (label != null)
        {
            label!.text = RunOut;
            label.enabled = false;
        }
        return true;
    }
}

/// <summary>
/// A level's countdown that wins when it runs out (the time survived): its event fires, the level is won and the
/// enemies' controller stops. The timer stays on, so every later frame repeats the steps; the win acts once.
/// </summary>
public sealed class CountdownTimer : Component
{
    public SceneObject? gameControllerZM;
    public float m_timeLimit = 180f;
    public Text? m_text;
    public UiEvent m_onCountdownReached { get; } = new();

    protected override void Update()
    {
        if (!CountdownText.Tick(ref m_timeLimit, m_text))
            return;
        m_onCountdownReached.Invoke();
        Win.instance?.Show();
        if (gameControllerZM != null)
            gameControllerZM!.SetActive(false);
    }
}

/// <summary>A level's countdown that loses when it runs out ("Time Out"), or wins when <see cref="timeWin"/> is set.</summary>
public sealed class CountdownTimerLose : Component
{
    public SceneObject? gameControllerZM;
    public float m_timeLimit = 180f;
    public Text? m_text;
    public bool timeWin;

    protected override void Update()
    {
        if (!CountdownText.Tick(ref m_timeLimit, m_text))
            return;
        if (timeWin)
            Win.instance?.Show();
        else
            Lose.instance?.Show(true);
        if (gameControllerZM != null)
            gameControllerZM!.SetActive(false);
    }
}
