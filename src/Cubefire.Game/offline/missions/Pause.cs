namespace Cubefire.Game.Offline;

/// <summary>
/// The mission's pause: P or Tab (and Escape) show the pause panel, free the cursor and slow time to 0.04;
/// again hides it and plays on. After the level has ended the panel still opens and closes, but time stays frozen.
/// </summary>
[WorldService]
public sealed class Pause : Component
{
    public const float PausedTimeScale = 0.04f;

    public SceneObject? PauseMenu;
    public bool isHideMouse = true;
    public bool paused;

    public static Pause? instance => WorldServices.Find<Pause>();

    private static bool LevelOver => Win.instance is { _once: true } || Lose.instance is { Shown: true };

    protected override void Start() => ApplyCursor();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.P) || Input.GetKeyDown(KeyCode.Tab) || Input.GetKeyDown(KeyCode.Escape))
            Toggle();
    }

    public void Toggle()
    {
        if (paused)
            Resume();
        else
            DoPause();
    }

    public void DoPause()
    {
        paused = true;
        PauseMenu?.SetActive(true);
        MissionEnd.FreeCursor();
        if (!LevelOver)
            Time.timeScale = PausedTimeScale;
    }

    public void Resume()
    {
        paused = false;
        PauseMenu?.SetActive(false);
        if (LevelOver)
            return;
        ApplyCursor();
        Time.timeScale = 1f;
    }

    private void ApplyCursor()
    {
        Cursor.lockState = isHideMouse ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.visible = !isHideMouse;
        InputSystem.Of(World.Current).menuHasPointer = !isHideMouse;
    }
}

/// <summary>
/// A pause panel's settings: look sensitivity, quality, shadows, fog and volume, read from the stored settings
/// at its first frame, applied, and stored again as they change.
/// </summary>
public abstract class PauseMenuSettings : Component
{
    public Toggle? fogToggle;
    public Slider? sensitivitySlider;
    public Dropdown? qualityDropdown;
    public Toggle? shadowToggle;
    public Slider? volumeSlider;

    /// <summary>The fog this scene starts with when the player never chose.</summary>
    public bool fogTrue = true;

    protected override void Start()
    {
        var sens = StoredSettings.HasKey(MissionKeys.SensX) ? StoredSettings.GetFloat(MissionKeys.SensX) : 1f;
        var quality = StoredSettings.HasKey(MissionKeys.QualitySettingsS) ? StoredSettings.GetInt(MissionKeys.QualitySettingsS) : 3;
        var shadows = StoredSettings.GetString(MissionKeys.ShadowsS, MissionKeys.ShadowsOff);
        var fog = StoredSettings.GetString(MissionKeys.Fogs, fogTrue ? MissionKeys.FogOn : MissionKeys.FogOff);
        if (fogToggle != null)
            fogToggle!.SetIsOnWithoutNotify(fog == MissionKeys.FogOn);
        FogChangedboolean(fog == MissionKeys.FogOn);
        if (sensitivitySlider != null)
            sensitivitySlider!.SetValueWithoutNotify(sens);
        mousesenschanged(sens);
        if (qualityDropdown != null)
            qualityDropdown!.SetValueWithoutNotify(quality);
        DropDownChange(quality);
        if (shadowToggle != null)
            shadowToggle!.SetIsOnWithoutNotify(shadows == MissionKeys.ShadowsOn);
        ShadowsChangedboolean(shadows == MissionKeys.ShadowsOn);
        if (!StoredSettings.HasKey(MissionKeys.MusicVolume))
            StoredSettings.SetFloat(MissionKeys.MusicVolume, 1f);
        var volume = StoredSettings.GetFloat(MissionKeys.MusicVolume);
        if (volumeSlider != null)
            volumeSlider!.SetValueWithoutNotify(volume);
        ChangeVolume(volume);
        fogToggle?.onValueChanged.AddListener(FogChangedboolean);
        sensitivitySlider?.onValueChanged.AddListener(mousesenschanged);
        qualityDropdown?.onValueChanged.AddListener(DropDownChange);
        shadowToggle?.onValueChanged.AddListener(ShadowsChangedboolean);
        volumeSlider?.onValueChanged.AddListener(ChangeVolume);
    }

    public void ChangeVolume(float value)
    {
        AudioListener.volume = value;
        StoredSettings.SetFloat(MissionKeys.MusicVolume, value);
    }

    public void FogChangedboolean(bool on)
    {
        RenderSettings.fog = on;
        StoredSettings.SetString(MissionKeys.Fogs, on ? MissionKeys.FogOn : MissionKeys.FogOff);
    }

    public void DropDownChange(int value)
    {
        QualitySettings.SetQualityLevel(value, applyExpensiveChanges: true);
        StoredSettings.SetInt(MissionKeys.QualitySettingsS, value);
    }

    public virtual void mousesenschanged(float value) => StoredSettings.SetFloat(MissionKeys.SensX, value);

    public void ShadowsChangedboolean(bool on)
    {
        if (on)
            ShadowsOn();
        else
            ShadowsOff();
        StoredSettings.SetString(MissionKeys.ShadowsS, on ? MissionKeys.ShadowsOn : MissionKeys.ShadowsOff);
    }

    protected abstract void ShadowsOn();

    protected virtual void ShadowsOff() => QualitySettings.shadows = ShadowQuality.Disable;
}

/// <summary>The pause panel of the mission scenes: shadows on are all shadows; off clears their distance too.</summary>
public sealed class PauseMenuScr : PauseMenuSettings
{
    protected override void ShadowsOn() => QualitySettings.shadows = ShadowQuality.All;

    protected override void ShadowsOff()
    {
        QualitySettings.shadows = ShadowQuality.Disable;
        QualitySettings.shadowDistance = 0f;
    }
}

/// <summary>The pause panel of the kill-count scenes: cheap hard shadows to 40 units, and the sensitivity is the game's own.</summary>
public sealed class PauseMenuBot : PauseMenuSettings
{
    public const float ShadowDistance = 40f;

    protected override void ShadowsOn()
    {
        QualitySettings.shadows = ShadowQuality.HardOnly;
        QualitySettings.shadowDistance = ShadowDistance;
    }

    public override void mousesenschanged(float value)
    {
        base.mousesenschanged(value);
        if (Players.ILookSensitivity.Current is { } look)
            look.Sensitivity = value;
        StoredSettings.SetFloat(MissionKeys.SensY, value);
        StoredSettings.Save();
    }
}
