/*
 * Draws an immediate-mode overlay and a draggable control window that changes engine settings as
 * it is used. OnGUI draws the labels and crosshair and passes DrawWindow to GUI.Window; DrawWindow
 * shows one of three tabs and hands larger changes to ApplySky and SetRain. The controls keep no
 * state of their own, so the fields here hold each value between passes and take back what the
 * control returns. Update handles what should happen once a frame: the frame rate average and the
 * full-screen key.
 */
namespace Cubefire.Automation.Scenes;

/// <summary>The demo's interface: a HUD and a window with every immediate-mode control, wired to the engine's settings.</summary>
internal sealed class DemoPanel : Component
{
    /// <summary>
    /// Replaced by the rectangle GUI.Window returns, which is how a drag carries over to the next
    /// pass.
    /// </summary>
    private Rect _window = new(16, 60, 330, 430);
    private string _name = "Player1";
    private string _password = "";
    private bool _rain;
    /// <summary>
    /// Matches the 65 degrees DemoScene gives the main camera, so opening the Look tab does not
    /// make the view jump.
    /// </summary>
    private float _fov = 65f;
    private int _sky;
    private int _tab;
    private Vector2 _scroll;
    private float _fps;
    private ParticleSystem? _rainSystem;
    private readonly Texture2D _swatch = ProceduralTextures.Camouflage([new Color(0.35f, 0.42f, 0.25f), new Color(0.25f, 0.3f, 0.18f), new Color(0.55f, 0.5f, 0.35f)], 3);

    protected override void Update()
    {
        // Skips a frame of zero length, which would divide by zero. Each frame moves the average
        // 5% towards the current rate: from 0 at a steady 60 it reads 3, then 5.85, so it takes a
        // while to settle.
        if (Time.unscaledDeltaTime > 0)
            _fps = Mathx.Lerp(_fps, 1f / Time.unscaledDeltaTime, 0.05f);
        var input = PointerKeyboardState.Current;
        if (input.GetKeyDown(GuiKey.P))
            Screen.fullScreen = !Screen.fullScreen;
    }

    protected override void OnGUI()
    {
        var w = Screen.width;
        var h = Screen.height;
        GUI.Label(new Rect(16, 12, 500, 40), "<size=26><b><color=#ffa028>CUBE</color>FIRE</b></size>  <color=#c8d2e0>engine demo</color>");
        GUI.Label(new Rect(w - 260, 12, 244, 24), $"<color=#9fe870>{_fps:0} FPS</color>  {QualitySettings.names[QualitySettings.GetQualityLevel()]}",
            new GUIStyle(GUI.skin.label) { alignment = TextAnchor.UpperRight, fontSize = 15 });
        GUI.Label(new Rect(w - 420, h - 34, 404, 24), "RMB + mouse: look   WASD: move   Q/E: down/up   P: full screen",
            new GUIStyle(GUI.skin.label) { alignment = TextAnchor.LowerRight, fontSize = 13 });
        DrawCrosshair(w, h);
        _window = GUI.Window(1, _window, DrawWindow, "Controls");
    }

    private static void DrawCrosshair(int w, int h)
    {
        // GUI.color tints whatever is drawn after it, so it is set back to white at the end of the
        // method.
        GUI.color = new Color(1f, 1f, 1f, 0.85f);
        var cx = w / 2f;
        var cy = h / 2f;
        // Four bars, 9 long and 2 thick, that leave 5 pixels free on each side of the centre: the
        // left one runs from cx - 14 to cx - 5.
        foreach (var r in new[] { new Rect(cx - 14, cy - 1, 9, 2), new Rect(cx + 5, cy - 1, 9, 2), new Rect(cx - 1, cy - 14, 2, 9), new Rect(cx - 1, cy + 5, 2, 9) })
            GUI.DrawTexture(r, Pixel);
        GUI.color = Color.white;
    }

    private static Texture2D? s_pixel;

    private static Texture2D Pixel
    {
        get
        {
            // Made on first use and then shared; one white pixel stretches to any rectangle and
            // takes its colour from GUI.color.
            if (s_pixel is null)
            {
                s_pixel = new Texture2D(1, 1, "pixel");
                s_pixel.Fill(Color.white);
                s_pixel.Apply();
            }
            return s_pixel;
        }
    }

    private void DrawWindow(int id)
    {
        const float x = 10;
        // A running cursor: each control is placed at y, then y grows by its height plus a gap, so
        // inserting one moves the rest of its tab down.
        var y = 30f;
        const float width = 310;
        _tab = GUI.Toolbar(new Rect(x, y, width, 26), _tab, ["World", "Player", "Look"]);
        y += 36;
        switch (_tab)
        {
            case 0:
                GUI.Label(new Rect(x, y, width, 22), "Sky");
                y += 22;
                var skies = Sky.Presets.Select(s => s.Name).ToArray();
                var sky = GUI.SelectionGrid(new Rect(x, y, width, 56), _sky, skies, 3);
                // Applied only when the choice changes. Doing it on each pass would keep
                // overwriting the fog colour, ambient light and sun that DemoScene set up.
                if (sky != _sky)
                {
                    _sky = sky;
                    ApplySky(Sky.Presets[sky]);
                }
                y += 66;
                RenderSettings.fog = GUI.Toggle(new Rect(x, y, 150, 22), RenderSettings.fog, "Fog");
                // SetRain creates or destroys a particle system, so it must run on a change of the
                // toggle and not on each pass.
                var rain = GUI.Toggle(new Rect(x + 160, y, 150, 22), _rain, "Rain");
                if (rain != _rain)
                    SetRain(rain);
                y += 30;
                GUI.Label(new Rect(x, y, width, 22), $"Fog density: {RenderSettings.fogDensity:0.000}");
                y += 22;
                RenderSettings.fogDensity = GUI.HorizontalSlider(new Rect(x, y, width, 20), RenderSettings.fogDensity, 0.002f, 0.05f);
                y += 30;
                GUI.Label(new Rect(x, y, width, 22), "Quality");
                y += 22;
                var quality = GUI.SelectionGrid(new Rect(x, y, width, 56), QualitySettings.GetQualityLevel(), QualitySettings.names, 3);
                if (quality != QualitySettings.GetQualityLevel())
                    QualitySettings.SetQualityLevel(quality);
                y += 66;
                if (GUI.Button(new Rect(x, y, 150, 30), "Explosion!"))
                {
                    ParticleEffects.Explosion(new Vector3(22f, 2f, 22f), 1.3f);
                    // Without a main camera or a shaker on it, the explosion still shows and only
                    // the shake is left out.
                    Camera.main?.GetComponent<CameraShaker>()?.ShakeOnce(4f, 4f, 0.1f, 1f);
                }
                if (GUI.Button(new Rect(x + 160, y, 150, 30), "Sparks"))
                    ParticleEffects.Sparks(new Vector3(24.5f, 2.2f, 18.5f), Vector3.UnitY);
                break;
            case 1:
                GUI.Label(new Rect(x, y, width, 22), "Name");
                y += 22;
                _name = GUI.TextField(new Rect(x, y, width, 26), _name, 16);
                y += 34;
                GUI.Label(new Rect(x, y, width, 22), "Password");
                y += 22;
                _password = GUI.PasswordField(new Rect(x, y, width, 26), _password, '*', 24);
                y += 36;
                GUI.Box(new Rect(x, y, width, 84), $"Welcome, <b>{_name}</b>!\n<color=yellow>Level 7</color>  ·  <color=#7fd4ff>1250 XP</color>\n<size=12>Kills 42 / Deaths 17</size>");
                y += 94;
                GUI.Label(new Rect(x, y, 90, 22), "Camouflage");
                GUI.DrawTexture(new Rect(x + 100, y, 60, 60), _swatch);
                // Greys out the next button; it has to be switched back on, or the controls after
                // it would stay disabled too.
                GUI.enabled = false;
                GUI.Button(new Rect(x + 170, y + 15, 140, 30), "Locked: Rank 10");
                GUI.enabled = true;
                y += 70;
                // The content is 8 * 22 = 176 tall in a view of 70, and 12 narrower to leave room
                // for the scroll bar. Rows inside use content coordinates, starting from 0, until
                // EndScrollView.
                _scroll = GUI.BeginScrollView(new Rect(x, y, width, 70), _scroll, new Rect(0, 0, width - 12, 8 * 22));
                for (var i = 0; i < 8; i++)
                    GUI.Label(new Rect(0, i * 22, width - 12, 22), $"{i + 1}. <color=#ffa028>Player{i + 1}</color>  kills {20 - i * 2}");
                GUI.EndScrollView();
                break;
            default:
                GUI.Label(new Rect(x, y, width, 22), $"Field of view: {_fov:0}");
                y += 22;
                _fov = GUI.HorizontalSlider(new Rect(x, y, width, 20), _fov, 40f, 100f);
                // Written on each pass while this tab is open, so the slider overrides other
                // changes to the field of view.
                if (Camera.main is { } cam)
                    cam.fieldOfView = _fov;
                y += 30;
                var ads = AdService.Current;
                // The callback receives whether the video was watched, and only that decides which
                // message is logged.
                if (GUI.Button(new Rect(x, y, 150, 30), "Rewarded ad"))
                    ads.ShowRewardedVideo(watched => ads.Debug(watched ? "Reward: +1000 XP" : "No reward"));
                if (GUI.Button(new Rect(x + 160, y, 150, 30), "Interstitial"))
                    ads.ShowInterstitial(from => ads.Debug($"Interstitial closed from: {from}"));
                y += 38;
                var banner = GUI.Toggle(new Rect(x, y, width, 22), ads.bannerVisible, "House banner");
                // The ad service holds the banner's state; the toggle shows it and calls the
                // service only when the two differ.
                if (banner != ads.bannerVisible)
                {
                    if (banner) ads.ShowBanner(); else ads.HideBanner();
                }
                y += 30;
                GUI.Label(new Rect(x, y, width, 120), "<b>Rich text</b>: <color=#ff6040>red</color>, <color=lime>lime</color>, <size=20>big</size>, <i>italic</i>.\nLong lines wrap inside their box when the style asks for it, like this one does.");
                break;
        }
        // Comes last so the controls get the mouse first. The strip is 24 high, above the toolbar
        // at 30, and its width of 10000 covers any window size.
        GUI.DragWindow(new Rect(0, 0, 10000, 24));
    }

    /// <summary>
    /// Sets the sky together with the light that suits it, so fog, ambient light and sun agree. The
    /// fog colour lies a quarter of the way from horizon to zenith.
    /// </summary>
    internal static void ApplySky(Sky sky)
    {
        RenderSettings.skybox = sky;
        var sun = RenderSettings.sun ?? FindObjectOfType<Light>();
        var night = sky == Sky.Night;
        RenderSettings.fogColor = Color.Lerp(sky.Horizon, sky.Zenith, 0.25f);
        RenderSettings.ambientLight = night ? new Color(0.16f, 0.18f, 0.3f) : sky == Sky.Overcast ? new Color(0.55f, 0.56f, 0.58f) : new Color(0.45f, 0.48f, 0.55f);
        // The fallback search can return a light of another kind, so the type is checked before it
        // is treated as the sun.
        if (sun is not null && sun.type == LightType.Directional)
        {
            sun.color = sky.SunColor;
            sun.intensity = night ? 0.25f : sky == Sky.Overcast ? 0.35f : 0.85f;
            // Sunset and dawn put the sun low, at 12 degrees; the other skies use the 50 degrees
            // that DemoScene starts with.
            sun.transform.rotation = sky == Sky.Sunset || sky == Sky.Dawn ? Rotation.Euler(12f, -60f, 0) : Rotation.Euler(50f, -35f, 0);
        }
    }

    /// <summary>
    /// The rain is given the main camera's transform when it starts. Stopping it destroys the
    /// particle system's whole scene object, not just the component.
    /// </summary>
    private void SetRain(bool on)
    {
        _rain = on;
        if (on && Camera.main is { } cam)
            _rainSystem = ParticleEffects.Rain(Vector3.Zero, cam.transform);
        else if (_rainSystem is not null)
            Destroy(_rainSystem.sceneObject);
    }
}
