/*
 * Applies the player's offline options to the scene and keeps them in StoredSettings under the
 * keys of SceneKeys. The switches share one pattern: Start reads the stored value or a default,
 * shows it on the control without raising its event, applies it, and then subscribes to changes.
 * Fog and rain can be driven by several components, which agree because they read and write the
 * same key. SkyChange instead picks sky and fog from the room's game mode and stores nothing. The
 * remaining components remember whether the first-play screen was passed and where a scroll view
 * stood.
 */
namespace Cubefire.Game.Rewards;

/// <summary>The stored keys of the offline graphics and sound options, and their values, stored exactly so.</summary>
public static class SceneKeys
{
    public const string SceneToLoad = "SceneToLoad";
    public const string SensX = "SensX";
    public const string VolumenMaster = "VolumenMaster";
    public const string QualitySettingsS = "QualitySettingsS";
    public const string ShadowsS = "ShadowsS";
    public const string Fogs = "fogs";
    public const string MusicVolume = "musicVolume";
    public const string Rain = "rain";
    public const string VertScroll = "vertScroll";
    public const string HoriScroll = "horiScroll";
    public const string CheckGameConnection = "CheckGameConnection";

    /// <summary>
    /// Compared letter for letter when read back, and any other text counts as off. Respelling this
    /// would turn shadows off for players who have it stored.
    /// </summary>
    public const string ShadowsOn = "Trye";
    public const string ShadowsOff = "Frye";
    public const string FogOn = "FogTrue";
    public const string FogOff = "FogFalse";
    public const string RainOn = "RainTrue";
    public const string RainOff = "RainFalse";
}

/// <summary>What the fog switches do to the scene.</summary>
public static class SceneFog
{
    public const string DefaultColour = "#101348";

    /// <summary>
    /// Leaves the fog's mode, colour and density as they were, so a later On without a colour
    /// brings the same fog back.
    /// </summary>
    public static void Off()
    {
        RenderSettings.fog = false;
        StoredSettings.SetString(SceneKeys.Fogs, SceneKeys.FogOff);
    }

    /// <summary>Fog on; with a colour, thick exponential fog of that colour.</summary>
    public static void On(string? htmlColour = null, float density = 0.07f, bool squared = false)
    {
        RenderSettings.fog = true;
        // Without a colour, density and squared are ignored too, and the scene's present fog
        // settings stay.
        if (htmlColour is not null)
        {
            RenderSettings.fogMode = squared ? FogMode.ExponentialSquared : FogMode.Exponential;
            // A colour that can't be parsed keeps the previous one, while the new mode and density
            // still take effect.
            if (Color.TryParseHtml(htmlColour, out var colour))
                RenderSettings.fogColor = colour;
            RenderSettings.fogDensity = density;
        }
        StoredSettings.SetString(SceneKeys.Fogs, SceneKeys.FogOn);
    }

    /// <summary>
    /// The default counts while nothing is stored; after that the stored text decides, and anything
    /// but FogOn is off.
    /// </summary>
    public static bool StoredOn(bool byDefault) =>
        StoredSettings.GetString(SceneKeys.Fogs, byDefault ? SceneKeys.FogOn : SceneKeys.FogOff) == SceneKeys.FogOn;
}

/// <summary>
/// The graphics-and-sound options of the offline pause panel: fog, sensitivity, quality, volume and shadows,
/// each applied the moment it changes and stored.
/// </summary>
public class PauseMenuSdk : Component
{
    public Toggle? fogToggle;
    public Slider? sensSlider;
    public Dropdown? qualityDropdown;
    public Slider? audioSlider;
    public Toggle? shadowsToggle;
    public bool fogTrue;

    /// <summary>
    /// Used when no shadow choice is stored yet. Start then stores the outcome through SetShadows,
    /// so the default has no say the next time.
    /// </summary>
    protected virtual string ShadowsDefault => SceneKeys.ShadowsOff;

    protected override void Start()
    {
        var sens = StoredSettings.GetFloat(SceneKeys.SensX, 1f);
        var quality = StoredSettings.GetInt(SceneKeys.QualitySettingsS, 3);
        var fog = SceneFog.StoredOn(fogTrue);
        var shadows = StoredSettings.GetString(SceneKeys.ShadowsS, ShadowsDefault) == SceneKeys.ShadowsOn;

        // Each control is set silently and its setting applied by a direct call, so a setting
        // takes effect once, and also when its control is missing.
        fogToggle?.SetIsOnWithoutNotify(fog);
        SetFog(fog);
        sensSlider?.SetValueWithoutNotify(sens);
        SetSensitivity(sens);
        qualityDropdown?.SetValueWithoutNotify(quality);
        SetQuality(quality);
        // Writes full volume on the first run, so the read below finds a stored value.
        if (!StoredSettings.HasKey(SceneKeys.MusicVolume))
            StoredSettings.SetFloat(SceneKeys.MusicVolume, 1f);
        var volume = StoredSettings.GetFloat(SceneKeys.MusicVolume);
        audioSlider?.SetValueWithoutNotify(volume);
        AudioListener.volume = volume;
        shadowsToggle?.SetIsOnWithoutNotify(shadows);
        SetShadows(shadows);

        // Subscribed last, after the controls hold their stored values, so from here on the
        // setters answer to later changes.
        fogToggle?.onValueChanged.AddListener(SetFog);
        sensSlider?.onValueChanged.AddListener(SetSensitivity);
        qualityDropdown?.onValueChanged.AddListener(SetQuality);
        audioSlider?.onValueChanged.AddListener(SetVolume);
        shadowsToggle?.onValueChanged.AddListener(SetShadows);
    }

    /// <summary>
    /// Both Start and the toggle's listener come through here, so an override changes the fog in
    /// both cases.
    /// </summary>
    public virtual void SetFog(bool on)
    {
        if (on)
            SceneFog.On();
        else
            SceneFog.Off();
    }

    public void SetSensitivity(float value) => StoredSettings.SetFloat(SceneKeys.SensX, value);

    public void SetQuality(int level)
    {
        QualitySettings.SetQualityLevel(level, true);
        StoredSettings.SetInt(SceneKeys.QualitySettingsS, level);
    }

    /// <summary>
    /// Sets the listener's volume, which scales the game's sound as a whole, although the key is
    /// named for music.
    /// </summary>
    public void SetVolume(float value)
    {
        AudioListener.volume = value;
        StoredSettings.SetFloat(SceneKeys.MusicVolume, value);
    }

    /// <summary>
    /// Turning shadows off leaves the distance alone; turning them on sets it to 40 again.
    /// </summary>
    public void SetShadows(bool on)
    {
        if (on)
        {
            QualitySettings.shadows = ShadowQuality.HardOnly;
            QualitySettings.shadowDistance = 40f;
            StoredSettings.SetString(SceneKeys.ShadowsS, SceneKeys.ShadowsOn);
        }
        else
        {
            QualitySettings.shadows = ShadowQuality.Disable;
            StoredSettings.SetString(SceneKeys.ShadowsS, SceneKeys.ShadowsOff);
        }
    }
}

/// <summary>The newer pause panel: its fog is thick and coloured, and shadows may default to on.</summary>
public sealed class PauseMenuSdkNew : PauseMenuSdk
{
    /// <summary>
    /// Has to be set before Start, and matters while no shadow choice is stored.
    /// </summary>
    public bool shadowTrue;
    public string fogCollors = SceneFog.DefaultColour;
    public float fogSDensity = 0.07f;
    public bool isSquared;

    protected override string ShadowsDefault => shadowTrue ? SceneKeys.ShadowsOn : SceneKeys.ShadowsOff;

    public override void SetFog(bool on)
    {
        if (on)
            SceneFog.On(fogCollors, fogSDensity, isSquared);
        else
            SceneFog.Off();
    }
}

/// <summary>The menu's fog switch for the sky maps.</summary>
public sealed class SkyDay : Component
{
    public Toggle? toggle;
    public bool fogTrue;
    public string fogCollors = SceneFog.DefaultColour;
    public float fogSDensity = 0.07f;
    public bool isSquared;

    public static SkyDay? instance => WorldServices.Find<SkyDay>();

    /// <summary>
    /// The first instance to wake is the one served. A later one doesn't replace it, but its own
    /// Start still runs and drives its own toggle.
    /// </summary>
    protected override void Awake()
    {
        if (instance == null)
            WorldServices.Serve(this);
    }

    protected override void Start()
    {
        var on = SceneFog.StoredOn(fogTrue);
        toggle?.SetIsOnWithoutNotify(on);
        Apply(on);
        toggle?.onValueChanged.AddListener(Apply);
    }

    /// <summary>
    /// The two methods it calls can also be called directly; they change and store the fog but
    /// leave the toggle as it is.
    /// </summary>
    private void Apply(bool on)
    {
        if (on)
            fogIsOnSkyMap();
        else
            fogIsOffSkyMap();
    }

    public void fogIsOnSkyMap() => SceneFog.On(fogCollors, fogSDensity, isSquared);

    public void fogIsOffSkyMap() => SceneFog.Off();
}

/// <summary>Night with fog in the co-op waves, a clear day elsewhere; a night map is night whatever the mode.</summary>
public sealed class SkyChange : Component
{
    /// <summary>
    /// MapVariety.Dress replaces this with the map's own sky when it adds the component.
    /// </summary>
    public Sky matDay = Sky.Day;
    public Sky matNight = Sky.Night;
    public bool isNight;

    protected override void Start()
    {
        // Comes before the room is looked at, so a night map gets its night sky without fog even
        // in the co-op waves.
        if (isNight)
        {
            RenderSettings.fog = false;
            RenderSettings.skybox = matNight;
            return;
        }
        // With no room, or no game mode in it, the comparison is with null and gives the day sky
        // without fog.
        var survival = RoomClient.Current.Room?[RoomKeys.GameMode] as string == GameModes.Survival;
        // Set directly rather than through SceneFog, so the player's stored fog choice isn't
        // overwritten.
        RenderSettings.fog = survival;
        RenderSettings.skybox = survival ? matNight : matDay;
    }
}

/// <summary>The rain switch: turns the rain manager's rain on or off and remembers it.</summary>
public sealed class RainOn : Component
{
    public Toggle? toggle;
    /// <summary>
    /// The default while nothing is stored. Start stores what it applied, so when the map's RainOn
    /// and the pause panel's both exist, the one that starts second follows the first.
    /// </summary>
    public bool RainTrue;

    protected override void Start()
    {
        var on = StoredSettings.GetString(SceneKeys.Rain, RainTrue ? SceneKeys.RainOn : SceneKeys.RainOff) == SceneKeys.RainOn;
        toggle?.SetIsOnWithoutNotify(on);
        Apply(on);
        toggle?.onValueChanged.AddListener(Apply);
    }

    /// <summary>
    /// Looks the manager up by tag on each call, so it serves a switch on any object. On a map
    /// without rain there is nothing to switch, but the choice is still stored for the next map.
    /// </summary>
    public static void Apply(bool on)
    {
        var rain = SceneObject.FindWithTag(EnableRandomObjRain.Tag)?.GetComponent<EnableRandomObjRain>()?.rainOnOff;
        rain?.SetActive(on);
        StoredSettings.SetString(SceneKeys.Rain, on ? SceneKeys.RainOn : SceneKeys.RainOff);
    }
}

/// <summary>The first-play screen: up until the player has passed it once.</summary>
public sealed class FirstPlayGate : Component
{
    public const string PlayGameTag = "PlayGame";

    /// <summary>
    /// Decided in Awake, before Start: any stored value but 0 switches the whole object off.
    /// </summary>
    protected override void Awake() => sceneObject.SetActive(StoredSettings.GetInt(SceneKeys.CheckGameConnection) == 0);

    /// <summary>
    /// Stores the pass for later visits and also hides the object tagged PlayGame, if one is found.
    /// </summary>
    public void firstTimePlay()
    {
        sceneObject.SetActive(false);
        StoredSettings.SetInt(SceneKeys.CheckGameConnection, 1);
        SceneObject.FindWithTag(PlayGameTag)?.SetActive(false);
    }
}

/// <summary>Shows its object once the first-play screen has been passed.</summary>
public sealed class ActiveScriptGui : Component
{
    public SceneObject? toActivate;

    public static ActiveScriptGui? instance => WorldServices.Find<ActiveScriptGui>();

    protected override void Awake()
    {
        if (instance == null)
            WorldServices.Serve(this);
    }

    /// <summary>
    /// Read once at start, and it hides the object too when the flag isn't 1. Show is the way to
    /// reveal it after that.
    /// </summary>
    protected override void Start() => toActivate?.SetActive(StoredSettings.GetInt(SceneKeys.CheckGameConnection) == 1);

    public void Show() => toActivate?.SetActive(true);
}

// The scenes name it so.
#pragma warning disable CS8981
/// <summary>A scroll view that opens where the player left it.</summary>
public sealed class scrollpos : Component
{
    public ScrollRect? scroll;

    protected override void Start()
    {
        if (scroll == null)
            return;
        // Asking for the key first tells a saved 0 from nothing saved: the 0 is restored, while an
        // unsaved view gets 2.1.
        scroll.verticalNormalizedPosition = StoredSettings.HasKey(SceneKeys.VertScroll) ? StoredSettings.GetFloat(SceneKeys.VertScroll) : 2.1f;
        scroll.horizontalNormalizedPosition = StoredSettings.GetFloat(SceneKeys.HoriScroll);
    }

    /// <summary>
    /// Has to be called from outside, before the view goes away; nothing in this class saves on its
    /// own.
    /// </summary>
    public void SaveScroll()
    {
        if (scroll == null)
            return;
        StoredSettings.SetFloat(SceneKeys.VertScroll, scroll.verticalNormalizedPosition);
        StoredSettings.SetFloat(SceneKeys.HoriScroll, scroll.horizontalNormalizedPosition);
    }
}
#pragma warning restore CS8981
