using System.Collections;

namespace Cubefire.Game.Offline;

/// <summary>Pop-up texts of a mission: one label, shown with a text and hidden again after <see cref="destroyTime"/> seconds.</summary>
[WorldService]
public sealed class TextManager : Component
{
    public Text? text;
    public float destroyTime = 2f;

    private Coroutine? _hiding;

    public static TextManager? instance => WorldServices.Find<TextManager>();

    /// <summary>Shows a pop-up; null-safe for scenes without one.</summary>
    public static void Show(string message) => instance?.ShowText(message);

    public void ShowText(string message)
    {
        if (text == null)
            return;
        text!.text = message;
        text.sceneObject.SetActive(true);
        if (_hiding is not null)
            StopCoroutine(_hiding);
        _hiding = StartCoroutine(Hide());
    }

    // Real seconds: a pop-up shown as the level ends must still go while time stands nearly still.
    private IEnumerator Hide()
    {
        yield return new WaitForSecondsRealtime(destroyTime);
        if (text != null)
            text!.sceneObject.SetActive(false);
        _hiding = null;
    }
}

/// <summary>The mission's sounds: one source and the clips of winning, losing, a coin and a hit.</summary>
[WorldService]
public sealed class AudioPlays : Component
{
    public AudioSource? sound;
    public AudioClip? AudioWin;
    public AudioClip? AudioLose;
    public AudioClip? AudioCoinCollect;
    public AudioClip? AudioPlayerHit;

    /// <summary>The ambient music object, switched off at the end of a level.</summary>
    public SceneObject? musicEnv;

    public static AudioPlays? instance => WorldServices.Find<AudioPlays>();

    public void Win() => Play(AudioWin);

    public void Lose() => Play(AudioLose);

    public void PlayAudioCollectCoin() => Play(AudioCoinCollect);

    public void PlayAudioPlayerHit() => Play(AudioPlayerHit);

    public void PlayAudioZmDead() => Replay();

    public void PlayAudioSoldierDead() => Replay();

    public void PlayAudioDestroy() => Replay();

    /// <summary>Plays whatever clip the source holds now again.</summary>
    public void Replay()
    {
        if (sound != null)
            sound!.Play();
    }

    private void Play(AudioClip? clip)
    {
        if (sound == null)
            return;
        sound!.clip = clip;
        sound.Play();
    }
}

/// <summary>Hides the on-screen controls (the touch buttons and the hud's play-time parts) at the end of a level.</summary>
[WorldService]
public sealed class HideUI : Component
{
    /// <summary>What goes when the level ends.</summary>
    public List<SceneObject> controls = [];

    public static HideUI? instance => WorldServices.Find<HideUI>();

    public void Hide()
    {
        foreach (var control in controls)
            if (control != null)
                control.SetActive(false);
        foreach (var touch in InputSystem.Of(World.Current).TouchControls)
            touch.visible = false;
    }
}

/// <summary>The objective line of a mission: its label, and the log line every change of its count writes.</summary>
public static class ObjectiveText
{
    /// <summary>The World's last objective logged, so a count shown again (after the "N/a" placeholder) is not logged twice.</summary>
    private sealed class LastLogged
    {
        public string Text = "";
    }

    public const string Placeholder = "N/a";

    /// <summary>A new level logs its counts afresh.</summary>
    public static void Reset() => WorldServices.Of<LastLogged>().Text = "";

    /// <summary>Shows the text on the label; a new count (not the placeholder) is logged.</summary>
    public static void Set(Text? label, string text)
    {
        if (label == null || label!.text == text)
            return;
        label.text = text;
        var last = WorldServices.Of<LastLogged>();
        if (text.EndsWith(Placeholder, StringComparison.Ordinal) || text == last.Text)
            return;
        last.Text = text;
        Log.Info("Objective: " + text);
    }
}

/// <summary>What a mission freezes and frees at its end: the cursor, the player's controls.</summary>
internal static class MissionEnd
{
    public const float FrozenTimeScale = 0.0001f;

    public static void FreeCursor()
    {
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
        InputSystem.Of(World.Current).menuHasPointer = true;
    }

    /// <summary>Stops the player's own controls (walking, looking, taking damage, driving).</summary>
    public static void DisablePlayer(SceneObject? player)
    {
        if (player == null)
            return;
        foreach (var part in player!.GetComponentsInChildren<Component>(includeInactive: true))
            if (part is Players.FPScontroller or Players.FPSinput or SinglePlayerDamage)
                part.enabled = false;
        if (player.GetComponent<CarController>() is { } car)
            car.canControl = false;
        if (player.GetComponent<TankController>() is { } tank)
            tank.canControl = false;
    }
}
