using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

public enum KeyboardStyle
{
    wasd = 0,
    zqsd = 1,
}

/// <summary>
/// The look sensitivity and the graphics quality, stored as "sensitivity" and "quality". One lives across scene
/// loads; the connection manager tells it whether a match or a menu shows its values.
/// </summary>
[WorldService(ServiceRule.KeepFirst, As = [typeof(ISceneSettings), typeof(ILookSensitivity)])]
public sealed class Settings : Component, ISceneSettings, ILookSensitivity
{
    public const string SensitivityKey = "sensitivity";
    public const string QualityKey = "quality";
    public const float MinSensitivity = 0.1f;
    public const float MaxSensitivity = 5f;
    public const int DefaultQuality = 2;

    /// <summary>1 when the player turned the touch controls on, -1 off; unset, they follow the platform's touch screen.</summary>
    public const string TouchKey = "touchcontrols";

    /// <summary>The match's look speed at sensitivity 1 (the room window's own default).</summary>
    public const float LookAtOne = 2.8f;

    public float OriginalSensitivity;
    public bool IsInGame;

    bool ISceneSettings.IsInGame { get => IsInGame; set => IsInGame = value; }

    public float Sensitivity = 1f;
    public KeyboardStyle style;

    public static Settings? instance => WorldServices.Find<Settings>();

    float ILookSensitivity.Sensitivity
    {
        get => Sensitivity;
        set => Sensitivity = value;
    }

    float ILookSensitivity.OriginalSensitivity => OriginalSensitivity;

    /// <summary>Whether matches show the touch controls and read fingers.</summary>
    public static bool TouchControls => StoredSettings.GetInt(TouchKey) switch
    {
        > 0 => true,
        < 0 => false,
        _ => InputSystem.Of(World.Current).touchScreen,
    };

    public static void SetTouchControls(bool on)
    {
        StoredSettings.SetInt(TouchKey, on ? 1 : -1);
        ApplyTouch();
    }

    // Fingers are read only with touch on: a desktop's window reports its mouse as a finger too.
    private static void ApplyTouch() => InputSystem.Of(World.Current).touchInput = TouchControls;

    /// <summary>The settings of this World, made once and kept across scene loads.</summary>
    public static Settings Ensure()
    {
        if (instance is { } existing)
            return existing;
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        WorldServices.Serve(settings);
        ApplyTouch();
        // Once a game: the window, the sound and the view as the player left them.
        PlayerOptions.ApplyStored();
        DontDestroyOnLoad(settings.sceneObject);
        return settings;
    }

    /// <summary>The stored values applied: sensitivity within its range (1 when unset), quality (2 when unset or 0).</summary>
    public void OnStart()
    {
        var stored = StoredSettings.GetFloat(SensitivityKey);
        var s = stored != 0 ? Math.Clamp(stored, MinSensitivity, MaxSensitivity) : 1f;
        SetSensitivity(s);
        if (SensitivitySlider is { } slider)
            slider.SetValueWithoutNotify(s);
        var quality = StoredSettings.GetInt(QualityKey);
        QualitySettings.SetQualityLevel(quality != 0 ? quality : DefaultQuality);
        ApplyFeedback();
    }

    /// <summary>The quality text of the screen showing the settings names the current level.</summary>
    public void ApplyFeedback()
    {
        if (QualityText is { } text)
            text.text = QualitySettings.names[QualitySettings.GetQualityLevel()];
    }

    public void SetNextQualityLevel() => ChangeQuality(+1);

    public void SetPreviousQualityLevel() => ChangeQuality(-1);

    private void ChangeQuality(int step)
    {
        if (step > 0)
            QualitySettings.IncreaseLevel();
        else
            QualitySettings.DecreaseLevel();
        ApplyFeedback();
        StoredSettings.SetInt(QualityKey, QualitySettings.GetQualityLevel());
    }

    public void UpdateSensitivity(float sens)
    {
        var s = Math.Clamp(sens, MinSensitivity, MaxSensitivity);
        SetSensitivity(s);
        StoredSettings.SetFloat(SensitivityKey, s);
    }

    /// <summary>A preset of the key bindings: it moves the movement keys to where the layout puts them.</summary>
    public void UpdateKeyboardStyle(KeyboardStyle s)
    {
        style = s;
        var input = InputSystem.Of(World.Current);
        input.Bindings.UsePreset(s == KeyboardStyle.zqsd ? KeyboardPreset.Zqsd : KeyboardPreset.Wasd);
        input.SaveBindings();
    }

    private void SetSensitivity(float s)
    {
        Sensitivity = OriginalSensitivity = s;
        // The match's look reads the room window's figure; keep it in step with the player's choice.
        RoomMultiplayerMenu.sens = Math.Clamp(s * LookAtOne, RoomMultiplayerMenu.MinSens, RoomMultiplayerMenu.MaxSens);
    }

    private Slider? SensitivitySlider => IsInGame ? IngameInterface.instance?.Sensitivity : LobbyInterface.instance?.Sensitivity;

    private Text? QualityText => IsInGame ? IngameInterface.instance?.QualityLevel : LobbyInterface.instance?.QualityLevel;
}

public enum SettingsModifierType
{
    PrevQual = 0,
    NextQual = 1,
    SetSensitivity = 2,
    SetStyleWASD = 3,
    SetStyleZQSD = 4,
}

/// <summary>A settings control: a quality step, the sensitivity slider, or a keyboard style.</summary>
public sealed class SettingsModifier : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public SettingsModifierType type;

    protected override void Start()
    {
        // Dragging the slider applies at once, not only when the pointer comes or goes.
        if (type == SettingsModifierType.SetSensitivity && GetComponent<Slider>() is { } slider)
            slider.onValueChanged.AddListener(v => Settings.instance?.UpdateSensitivity(v));
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Settings.instance is not { } settings)
            return;
        switch (type)
        {
            case SettingsModifierType.PrevQual:
                settings.SetPreviousQualityLevel();
                break;
            case SettingsModifierType.NextQual:
                settings.SetNextQualityLevel();
                break;
            case SettingsModifierType.SetSensitivity:
                ApplySlider();
                break;
            case SettingsModifierType.SetStyleWASD:
                settings.UpdateKeyboardStyle(KeyboardStyle.wasd);
                break;
            case SettingsModifierType.SetStyleZQSD:
                settings.UpdateKeyboardStyle(KeyboardStyle.zqsd);
                break;
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => ApplySlider();

    public void OnPointerExit(PointerEventData eventData) => ApplySlider();

    private void ApplySlider()
    {
        if (type == SettingsModifierType.SetSensitivity && GetComponent<Slider>() is { } slider)
            Settings.instance?.UpdateSensitivity(slider.value);
    }
}

public enum SettingType
{
    RoundTime = 0,
    MaxPlayers = 1,

    /// <summary>Players the room keeps with bots: "Off", or a number up to the player limit.</summary>
    FillBots = 2,

    /// <summary>The bots' skill level, by name.</summary>
    BotSkill = 3,
}

/// <summary>A picker of the create page: the kill limit or the player limit, stepping through the connection manager's options.</summary>
public sealed class IntegerSettingController : Component
{
    public SettingType type;
    public Text? text;

    public void Feed()
    {
        if (ConnectMenu.instance is not { } menu || text == null)
            return;
        if (type == SettingType.FillBots)
        {
            menu.fillBots = Math.Min(menu.fillBots, PlayerLimit(menu));
            text!.text = menu.fillBots == 0 ? "Off" : menu.fillBots.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        if (type == SettingType.BotSkill)
        {
            text!.text = Players.BotSkill.Of(menu.botSkill).Name;
            return;
        }
        var (options, index) = type == SettingType.RoundTime ? (menu.timeOptions, menu.roundDuration) : (menu.maxPlayersOptions, menu.maxPlayers);
        if (index >= 0 && index < options.Count)
            text!.text = options[index].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int PlayerLimit(ConnectMenu menu) =>
        menu.maxPlayers >= 0 && menu.maxPlayers < menu.maxPlayersOptions.Count ? menu.maxPlayersOptions[menu.maxPlayers] : 0;

    /// <summary>One option up, staying at the last.</summary>
    public void Next() => Step(+1);

    /// <summary>One option down, staying at the first.</summary>
    public void Previous() => Step(-1);

    private void Step(int by)
    {
        if (ConnectMenu.instance is not { } menu)
            return;
        if (type == SettingType.RoundTime)
            menu.roundDuration = Math.Clamp(menu.roundDuration + by, 0, Math.Max(0, menu.timeOptions.Count - 1));
        else if (type == SettingType.FillBots)
            // Off, then 2 upward: one player and one bot is the smallest room worth filling.
            menu.fillBots = Math.Clamp(menu.fillBots == 0 && by > 0 ? 2 : menu.fillBots == 2 && by < 0 ? 0 : menu.fillBots + by, 0, PlayerLimit(menu));
        else if (type == SettingType.BotSkill)
            menu.botSkill = Math.Clamp(menu.botSkill + by, 0, Players.BotSkill.Levels.Count - 1);
        else
            menu.maxPlayers = Math.Clamp(menu.maxPlayers + by, 0, Math.Max(0, menu.maxPlayersOptions.Count - 1));
        Feed();
        // The bots' count follows the player limit down.
        foreach (var picker in FindObjectsOfType<IntegerSettingController>(includeInactive: true))
            if (picker != this)
                picker.Feed();
    }
}
