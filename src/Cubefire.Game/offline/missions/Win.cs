using System.Collections;

namespace Cubefire.Game.Offline;

/// <summary>
/// Winning a mission level: a second after the objective is met it pays the level's experience into "Cash",
/// marks the level won, shows the win panel (the last level's own panel pays 3000 the first time, 2000 after)
/// and freezes the game. It acts once, and not after the level was lost.
/// </summary>
[WorldService]
public sealed class Win : Component
{
    public const int LastLevelFirstXp = 3000;
    public const int LastLevelAgainXp = 2000;
    public const float ShowDelay = 1f;

    public bool _arcade = true;
    public SceneObject? _finalWinPanel;
    public float xpPerKill = 350f;
    public Text? _finalXpToAddtxt;
    public Text? txtXp;
    public int _xpToAdd;
    public Text? _xpToAddtxt;
    public int SecondsLeft;
    public int _cash;
    public SceneObject? _winPanel;
    public SceneObject? audioEnvMap;
    public SceneObject? Player;
    public SceneObject? FinishCheckPoint;
    public int _finalCash;
    public int MinimumXP = 100;
    public int MaximumXP = 200;
    public int XpTimeMultiplier = 2;
    public bool lose;
    public bool _once;
    public bool _lastLevel;
    public int index;

    public static Win? instance => WorldServices.Find<Win>();

    /// <summary>The panel is up (the level is over).</summary>
    public bool Shown { get; private set; }

    protected override void Start()
    {
        index = StoredSettings.GetInt(MissionKeys.NextLevel);
        _cash = StoredSettings.GetInt(MissionKeys.Cash);
        SetXpLabel();
    }

    public void Show()
    {
        if (lose || _once)
            return;
        if (!_arcade && FinishCheckPoint != null)
            FinishCheckPoint!.SetActive(false);
        StartCoroutine(Wait(ShowDelay));
        _once = true;
        // Won is won: nothing after this loses the level.
        Lose.instance?.Stop();
        AudioPlays.instance?.musicEnv?.SetActive(false);
        MissionKeys.Add(MissionKeys.WinGame, 1);
    }

    private IEnumerator Wait(float time)
    {
        yield return new WaitForSeconds(time);
        var played = UnlockLevel.instance?.Played ?? index;
        var flag = MissionKeys.LevelFlag(index);
        if (_lastLevel)
        {
            _xpToAdd = StoredSettings.GetInt(flag) == 1 ? LastLevelAgainXp : LastLevelFirstXp;
            if (_finalXpToAddtxt != null)
                _finalXpToAddtxt!.text = "+ " + _xpToAdd + "XP";
        }
        else
        {
            _xpToAdd = Random.Range(MinimumXP, MaximumXP) + SecondsLeft * XpTimeMultiplier;
            if (_xpToAddtxt != null)
                _xpToAddtxt!.text = "+ " + _xpToAdd + "XP";
        }
        StoredSettings.SetInt(MissionKeys.Cash, _cash + _xpToAdd);
        _finalCash = _cash + _xpToAdd;
        StoredSettings.SetInt(flag, 1);
        // A won level opens the next one in the menu, also when the player goes back there instead of on.
        if (UnlockLevel.instance is { } levels && played + 1 < levels._levels.Length && StoredSettings.GetInt(MissionKeys.MaxLevel) < played + 1)
            StoredSettings.SetInt(MissionKeys.MaxLevel, played + 1);
        MissionEnd.FreeCursor();
        (_lastLevel ? _finalWinPanel : _winPanel)?.SetActive(true);
        if (audioEnvMap != null)
            audioEnvMap!.SetActive(false);
        HideUI.instance?.Hide();
        MissionEnd.DisablePlayer(Player);
        Time.timeScale = MissionEnd.FrozenTimeScale;
        Shown = true;
        Log.Info($"Mission won: {played + 1} +{_xpToAdd}");
    }

    /// <summary>Counts the seconds left into the reward; winning is blocked from now on.</summary>
    public void UpdateValues(int value)
    {
        SecondsLeft = value;
        lose = true;
    }

    public void UpdateValues1(bool last) => _lastLevel = last;

    public void UpdateTarget(SceneObject? player) => Player = player;

    /// <summary>A soldier's kill: the label is refreshed first, so it shows the reward on the next refresh.</summary>
    public void updateTxtXP()
    {
        _cash = StoredSettings.GetInt(MissionKeys.Cash);
        SetXpLabel();
        TextManager.Show("Destroyed +" + xpPerKill + " XP");
    }

    public void updateTxtXPcoins()
    {
        _cash = StoredSettings.GetInt(MissionKeys.Cash);
        SetXpLabel();
    }

    public void updateXP()
    {
        index = StoredSettings.GetInt(MissionKeys.NextLevel);
        updateTxtXPcoins();
    }

    private void SetXpLabel()
    {
        if (txtXp != null)
            txtXp!.text = "XP: " + _cash;
    }
}

/// <summary>Plays the win sound as the win panel comes up.</summary>
public sealed class WinAudio : Component
{
    protected override void Start() => AudioPlays.instance?.Win();
}
