namespace Cubefire.Game.Offline;

/// <summary>
/// The mission scene's level manager: it plays the level group that "NextLevel" names (child 0 of each group is
/// where the player starts), raises "MaxLevel" to it, and takes the buttons of the end panels (next level, retry,
/// menu). Reaching a finish line comes here.
/// </summary>
[WorldService]
public sealed class UnlockLevel : Component
{
    /// <summary>A parking scene: a finish line there only wins through its manager, and the win keeps its checkpoint hidden.</summary>
    public bool parking;
    public string _menuName = "MissionMenu";
    public Win? _gameWinManager;
    public Lose? _loseManager;
    public bool _win;
    public bool _lose;
    public SceneObject? Player;
    public SceneObject[] _levels = [];
    public int index;
    public int max_index;
    public Transform? _spawnPoint;
    public SpawnCar? _spawnCarManager;
    public SceneObject? _finish;
    public bool st;
    public int index_numb;
    public bool once;

    /// <summary>The level index this scene started with; <see cref="index"/> moves on at a finish line.</summary>
    public int Played { get; private set; }

    public static UnlockLevel? instance => WorldServices.Find<UnlockLevel>();

    protected override void Awake()
    {
        max_index = StoredSettings.GetInt(MissionKeys.MaxLevel);
        index = Math.Clamp(StoredSettings.GetInt(MissionKeys.NextLevel), 0, Math.Max(0, _levels.Length - 1));
        _gameWinManager ??= Win.instance;
        _loseManager ??= Lose.instance;
        if (_gameWinManager != null)
            _gameWinManager!._arcade = !parking;
        // A group already switched on in the scene is the one played (a level being made).
        var active = Array.FindIndex(_levels, l => l != null && l.activeSelf);
        if (active >= 0)
            index = active;
        else if (index < _levels.Length && _levels[index] != null)
            _levels[index].SetActive(true);
        Played = index;
        ObjectiveText.Reset();
        Log.Info($"Mission started: {index + 1}");
        _spawnCarManager ??= SpawnCar.instance;
        if (_spawnCarManager != null && index < _levels.Length && _levels[index].transform.childCount > 0)
        {
            _spawnPoint = _levels[index].transform.GetChild(0);
            _spawnCarManager!.lastLevel = _levels.Length - 1;
            _spawnCarManager.UpdateValues(this, _spawnPoint);
        }
        if (index >= StoredSettings.GetInt(MissionKeys.MaxLevel))
            StoredSettings.SetInt(MissionKeys.MaxLevel, index);
        max_index = StoredSettings.GetInt(MissionKeys.MaxLevel);
    }

    /// <summary>A finish line was reached.</summary>
    public void IsCheckPoint()
    {
        if (_lose)
            return;
        if (!parking)
            index++;
        _loseManager?.Stop();
        _gameWinManager?.Show();
        _win = true;
    }

    /// <summary>While set, reaching the finish does nothing (the level is being lost).</summary>
    public void UpdateEngine(bool value) => _lose = value;

    public void UpdateTarget(SceneObject? player) => Player = player;

    /// <summary>The next level: the one after the level played (a finish line has already moved <see cref="index"/> on).</summary>
    public void LoadLevel()
    {
        StoredSettings.SetInt(MissionKeys.NextLevel, Math.Min(Played + 1, Math.Max(0, _levels.Length - 1)));
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    public void Retry()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    public void MainMenu()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(_menuName);
    }
}
