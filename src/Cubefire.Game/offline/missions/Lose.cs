using System.Collections;

namespace Cubefire.Game.Offline;

/// <summary>
/// Losing a mission level: the lose panel with its reason ("Time Out" or "You Fail"), the lose sound, one more
/// "LoseTimes", and the game frozen. It acts once, and not once the level is won or its finish reached.
/// </summary>
[WorldService]
public sealed class Lose : Component
{
    public const string TimeOutText = "Time Out";
    public const string FailText = "You Fail";

    public SceneObject? _losePanel;
    public SceneObject? audioEnvMap;
    public SceneObject? PPlayer;
    public Text? Reason;
    public SceneObject? _leftSeconds;
    public bool _stop;
    public bool _timeOutVal;
    public bool _once;

    public static Lose? instance => WorldServices.Find<Lose>();

    /// <summary>The panel is up (the level is over).</summary>
    public bool Shown => _once;

    public void Show(bool timeout)
    {
        if (_stop || _once)
            return;
        _once = true;
        _timeOutVal = timeout;
        // Lost is lost: no objective met after this wins the level.
        if (Win.instance is { } win)
            win.lose = true;
        UnlockLevel.instance?.UpdateEngine(true);
        MissionEnd.FreeCursor();
        if (_leftSeconds != null)
            _leftSeconds!.SetActive(false);
        var reason = timeout ? TimeOutText : FailText;
        if (Reason != null)
            Reason!.text = reason;
        _losePanel?.SetActive(true);
        if (audioEnvMap != null)
            audioEnvMap!.SetActive(false);
        AudioPlays.instance?.Lose();
        HideUI.instance?.Hide();
        MissionKeys.Add(MissionKeys.LoseTimes, 1);
        MissionEnd.DisablePlayer(PPlayer);
        Time.timeScale = MissionEnd.FrozenTimeScale;
        Log.Info($"Mission lost: {(UnlockLevel.instance?.Played ?? StoredSettings.GetInt(MissionKeys.NextLevel)) + 1} {reason}");
    }

    /// <summary>The finish is reached: nothing loses the level any more.</summary>
    public void Stop() => _stop = true;

    public void UpdateTarget(SceneObject? player) => PPlayer = player;
}

/// <summary>
/// On the player's vehicle: driving into a trigger tagged "Hit" loses the level 0.4 seconds later. A vehicle with
/// a <see cref="wreck"/> (the tank) is blown up there instead, and its wreck loses the level.
/// </summary>
public sealed class CarCollision : Component
{
    public const float LoseDelay = 0.4f;

    public Template? wreck;

    private bool _hit;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_hit || !other.CompareTag(MissionTags.Hit))
            return;
        _hit = true;
        AudioPlays.instance?.musicEnv?.SetActive(false);
        if (wreck is not null)
        {
            Instantiate(wreck, transform.position, transform.rotation);
            return;
        }
        StartCoroutine(LoseLater());
    }

    private IEnumerator LoseLater()
    {
        yield return new WaitForSeconds(LoseDelay);
        (UnlockLevel.instance?._loseManager ?? Lose.instance)?.Show(false);
    }
}

/// <summary>On the wreck of the player's tank: made while the player is there, it loses the level as timed out.</summary>
public sealed class LoseTankRG : Component
{
    protected override void Awake()
    {
        if (SceneObject.FindWithTag(Tags.Player) != null)
            Lose.instance?.Show(true);
    }
}
