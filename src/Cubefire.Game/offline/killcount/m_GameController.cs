using Cubefire.Game.Players;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>The stored keys of the kill-count levels.</summary>
public static class KillCountKeys
{
    /// <summary>The level being played (its id).</summary>
    public const string CurrentLevel = "Current_Level_";

    /// <summary>Levels unlocked: every level whose id is at most this.</summary>
    public const string CompletedLevelCount = "completed_level_count";
}

/// <summary>
/// A rewarded advert that pays for a revival. The level's failed panel asks the World's one when it has one, and
/// revives the player when it has none.
/// </summary>
public interface IRevivalAdvert
{
    /// <summary>Shows the advert; <paramref name="rewarded"/> runs once it has been watched to the end.</summary>
    void ShowRewarded(Action rewarded);

    static IRevivalAdvert? Current => WorldServices.Find<IRevivalAdvert>();
}

/// <summary>
/// Runs one kill-count level: picks the stored level, counts its kills on the label, shows the finished panel at
/// the kill target and the failed panel when the player dies, and moves on, retries, revives or leaves.
/// </summary>
[WorldService(As = [typeof(ILevelLost), typeof(ISelectedLevel)])]
public sealed class m_GameController : Component, ILevelLost, ISelectedLevel
{
    public m_LevelData? m_SelectedLevel { get; set; }
    public bool m_LevelCompleted;
    public List<m_LevelData> m_AllLevels = [];
    public SceneObject? m_FinishedPanel;
    public SceneObject? m_FailedPanel;
    public Text? m_KillScoreCount;
    public AudioClip? levelFailed;
    public SceneObject? m_PauseMenu;
    public SceneObject? m_Settings;
    public bool m_IsPaused;
    public m_HealthSystem? LocalPlayer;
    public string m_MainMenuSceneName = "Menu";
    public string m_MenuLevel = "MenuLevel";

    public static m_GameController? instance => WorldServices.Find<m_GameController>();

    private static int CurrentLevel => StoredSettings.GetInt(KillCountKeys.CurrentLevel);

    /// <summary>The level as the player reads it: ids count from 0, levels from 1.</summary>
    public static int Shown(int levelId) => levelId + 1;

    protected override void Start()
    {
        if (m_AllLevels.Count < CurrentLevel + 1)
        {
            SceneManager.LoadScene(0);
            return;
        }
        m_SelectedLevel ??= m_AllLevels.FirstOrDefault(l => l.m_LevelID == CurrentLevel);
        if (m_SelectedLevel is { } level)
            Log.Info("Level started: " + Shown(level.m_LevelID));
    }

    protected override void FixedUpdate()
    {
        if (m_LevelCompleted || m_SelectedLevel is not { } level)
            return;
        var killed = m_SpawnController.instance?.m_CurrentKilled ?? 0;
        if (killed >= level.m_LevelKills)
        {
            m_LevelCompleted = true;
            m_FinishedPanel?.SetActive(true);
            if (m_KillScoreCount != null)
                m_KillScoreCount!.enabled = false;
            IMatchResources.SetCursorLocked(false);
            Log.Info("Level completed: " + Shown(level.m_LevelID));
            return;
        }
        if (m_KillScoreCount != null)
            m_KillScoreCount!.text = killed + " / " + level.m_LevelKills;
    }

    protected override void Update()
    {
        if (m_LevelCompleted)
            Time.timeScale = 1f;
    }

    public void PlayerDied() => LevelFailed();

    public void ExitGame()
    {
        // Never fewer than before: replaying an early level must not lock the later ones again.
        StoredSettings.SetInt(KillCountKeys.CompletedLevelCount, Math.Max(StoredSettings.GetInt(KillCountKeys.CompletedLevelCount), CurrentLevel + 1));
        SceneManager.LoadScene(m_MainMenuSceneName);
    }

    public void Continue()
    {
        Time.timeScale = 1f;
        m_Settings?.SetActive(false);
        if (StoredSettings.GetInt(KillCountKeys.CompletedLevelCount) == CurrentLevel)
            StoredSettings.SetInt(KillCountKeys.CompletedLevelCount, CurrentLevel + 1);
        StoredSettings.SetInt(KillCountKeys.CurrentLevel, CurrentLevel + 1);
        SceneManager.LoadScene(m_AllLevels.Count < CurrentLevel + 1 ? m_MainMenuSceneName : m_MenuLevel);
    }

    public void LevelFailed()
    {
        if (m_SelectedLevel is { } level && m_FailedPanel is not { activeSelf: true })
            Log.Info("Level failed: " + Shown(level.m_LevelID));
        m_FailedPanel?.SetActive(true);
        m_FinishedPanel?.SetActive(false);
        if (m_KillScoreCount != null)
            m_KillScoreCount!.enabled = false;
        m_IsPaused = true;
        IMatchResources.SetCursorLocked(false);
        if (levelFailed is { } clip)
            m_AudioManager.instance?.PlayClip(clip);
        m_PauseMenu?.SetActive(false);
        m_Settings?.SetActive(false);
    }

    /// <summary>Revives the player: after the advert when there is one to watch, at once when there is none.</summary>
    public void Revive()
    {
        if (IRevivalAdvert.Current is { } advert)
            advert.ShowRewarded(AfterAdvertResume);
        else
            AfterAdvertResume();
    }

    public void AfterAdvertResume()
    {
        LocalPlayer?.ResetPlayer();
        m_IsPaused = false;
        IMatchResources.SetCursorLocked(true);
        m_Settings?.SetActive(false);
        m_FailedPanel?.SetActive(false);
        if (m_KillScoreCount != null)
            m_KillScoreCount!.enabled = true;
        Time.timeScale = 1f;
    }

    public void RetryLevel()
    {
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
        Time.timeScale = 1f;
    }

    public void PauseExit() => SceneManager.LoadScene(m_MainMenuSceneName);

    public void PauseResume()
    {
        m_PauseMenu?.SetActive(false);
        m_Settings?.SetActive(false);
        m_IsPaused = false;
        Time.timeScale = 1f;
    }

    /// <summary>Stops the level for the pause menu: the world runs on at a crawl behind it.</summary>
    public void PauseOpen()
    {
        if (m_LevelCompleted || m_FailedPanel is { activeSelf: true })
            return;
        m_PauseMenu?.SetActive(true);
        m_IsPaused = true;
        IMatchResources.SetCursorLocked(false);
        Time.timeScale = 0.04f;
    }
}

/// <summary>
/// The lighter level controller, for levels that live inside another scene: it counts and labels the kills and
/// keeps the two stored keys, but loads no scene and shows no panel of its own.
/// </summary>
[WorldService(As = [typeof(ISelectedLevel), typeof(ILevelLost)])]
public sealed class m_GameControllerNew : Component, ISelectedLevel, ILevelLost
{
    public m_LevelData? m_SelectedLevel { get; set; }
    public bool m_LevelCompleted;
    public List<m_LevelData> m_AllLevels = [];
    public Text? m_KillScoreCount;
    public m_HealthSystem? LocalPlayer;

    public static m_GameControllerNew? instance => WorldServices.Find<m_GameControllerNew>();

    private static int CurrentLevel => StoredSettings.GetInt(KillCountKeys.CurrentLevel);

    protected override void Start() => m_SelectedLevel ??= m_AllLevels.FirstOrDefault(l => l.m_LevelID == CurrentLevel);

    protected override void FixedUpdate()
    {
        if (m_LevelCompleted || m_SelectedLevel is not { } level)
            return;
        var killed = m_SpawnController.instance?.m_CurrentKilled ?? 0;
        if (killed >= level.m_LevelKills)
        {
            m_LevelCompleted = true;
            if (m_KillScoreCount != null)
                m_KillScoreCount!.enabled = false;
            return;
        }
        if (m_KillScoreCount != null)
            m_KillScoreCount!.text = "Kills (" + killed + "/" + level.m_LevelKills + ")";
    }

    public void ExitGame() => StoredSettings.SetInt(KillCountKeys.CompletedLevelCount, CurrentLevel + 1);

    public void Continue()
    {
        if (StoredSettings.GetInt(KillCountKeys.CompletedLevelCount) == CurrentLevel)
            StoredSettings.SetInt(KillCountKeys.CompletedLevelCount, CurrentLevel + 1);
        StoredSettings.SetInt(KillCountKeys.CurrentLevel, CurrentLevel + 1);
    }

    public void LevelFailed()
    {
        if (m_KillScoreCount != null)
            m_KillScoreCount!.enabled = false;
        IMatchResources.SetCursorLocked(false);
    }

    public void PlayerDied() => LevelFailed();

    public void ShowResumeGameAdvert() => AfterAdvertResume();

    public void AfterAdvertResume()
    {
        LocalPlayer?.ResetPlayer();
        if (m_KillScoreCount != null)
            m_KillScoreCount!.enabled = true;
        Time.timeScale = 1f;
    }

    public void RetryLevel() { }

    public void PauseExit() { }

    public void PauseResume() => Time.timeScale = 1f;
}

/// <summary>Keeps the kill-count levels' keys and starts a level.</summary>
[WorldService]
public sealed class m_LevelController : Component
{
    public static m_LevelController? instance => WorldServices.Find<m_LevelController>();

    protected override void Awake()
    {
        if (!StoredSettings.HasKey(KillCountKeys.CompletedLevelCount))
            StoredSettings.SetInt(KillCountKeys.CompletedLevelCount, 0);
    }

    public void SelectLevel(int levelID, string levelName)
    {
        StoredSettings.SetInt(KillCountKeys.CurrentLevel, levelID);
        SceneManager.LoadScene(levelName);
    }
}

/// <summary>One level's button on the level select: locked until enough levels are done.</summary>
public sealed class m_LevelScript : Component
{
    public SceneObject? m_LockedImage;
    public Button? m_SelectButton;
    public int m_LevelID;
    public string m_SceneName = "Will break levels";

    public bool Unlocked => StoredSettings.GetInt(KillCountKeys.CompletedLevelCount) >= m_LevelID;

    protected override void Start()
    {
        m_LockedImage?.SetActive(!Unlocked);
        m_SelectButton?.onClick.AddListener(LoadLevel);
    }

    public void LoadLevel()
    {
        if (Unlocked)
            m_LevelController.instance?.SelectLevel(m_LevelID, m_SceneName);
    }
}
