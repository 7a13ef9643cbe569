/*
 * Runs the pause options, map dressing, the first-play gate and the loading screen in a headless
 * world, checking the live scene and, where a choice is kept, the stored words and numbers too.
 * Each test works over an in-memory store; one that needs a value beforehand writes it before
 * making its host. Scene objects are built, changed and read through host.Run, and the host is
 * stepped in between so that work belonging to later frames is done before the asserts look.
 */
using Cubefire.Game.Content.Maps;
using Cubefire.Game.Rewards;

namespace Cubefire.Game.Tests.Rewards;

/// <summary>The offline pause panel's options, the rain and fog switches, the dressed maps and the loading screens.</summary>
public sealed class SceneOptionTests
{
    /// <summary>
    /// With no argument each host gets a fresh, empty store, so nothing carries over between tests.
    /// Passing a store lets a test seed values first, or keep them from one host to the next.
    /// </summary>
    private static HeadlessHost Host(SettingsStore? settings = null) => new(new WorldOptions { Settings = settings ?? SettingsStore.InMemory() });

    [Fact]
    public void A_first_pause_panel_with_nothing_stored_sets_and_stores_the_defaults()
    {
        using var host = Host();
        var panel = host.Run(() => PauseOptions.Build(Ui.CreateElement("Pause", null).transform, 0, 0));
        host.Step();
        host.Run(() =>
        {
            // The same three numbers are checked twice, in the store and then on the controls, so
            // a default that is shown but not stored, or stored but not shown, fails.
            Assert.Equal((1f, 3, 1f), (StoredSettings.GetFloat(SceneKeys.SensX), StoredSettings.GetInt(SceneKeys.QualitySettingsS), StoredSettings.GetFloat(SceneKeys.MusicVolume)));
            Assert.Equal((1f, 3, 1f), (panel.sensSlider!.value, panel.qualityDropdown!.value, panel.audioSlider!.value));
            Assert.Equal(3, QualitySettings.GetQualityLevel());
            Assert.Equal(SceneKeys.ShadowsOff, StoredSettings.GetString(SceneKeys.ShadowsS));
            Assert.Equal(SceneKeys.FogOff, StoredSettings.GetString(SceneKeys.Fogs));
        });
    }

    [Fact]
    public void The_switches_change_the_scene_at_once_and_store_their_words()
    {
        using var host = Host();
        var (panel, rain) = host.Run(() =>
        {
            var map = new SceneObject("Map");
            var manager = MapVariety.AddRain(map, Vector3.Zero);
            return (PauseOptions.Build(Ui.CreateElement("Pause", null).transform, 0, 0), manager.rainOnOff!);
        });
        host.Step();
        // The rain toggle is found by its name in the scene, not through the panel; Single throws
        // if there is none or more than one.
        var rainToggle = host.Run(() => EngineObject.FindObjectsOfType<Toggle>().Single(t => t.name == "RainToggle"));
        host.Run(() =>
        {
            // Rain has to start off here, or the check after the toggle is set would pass without
            // the toggle doing anything.
            Assert.False(rain.activeSelf);
            rainToggle.isOn = true;
            Assert.True(rain.activeSelf);
            Assert.Equal(SceneKeys.RainOn, StoredSettings.GetString(SceneKeys.Rain));

            panel.fogToggle!.isOn = true;
            Assert.True(RenderSettings.fog);
            Assert.Equal(SceneKeys.FogOn, StoredSettings.GetString(SceneKeys.Fogs));
            // The newer panel's fog is thick and of its colour.
            Assert.Equal((FogMode.Exponential, 0.07f), (RenderSettings.fogMode, RenderSettings.fogDensity));

            var stored = new List<string>();
            // Off comes first and on last, so the list shows both words in order and the shadow
            // quality read afterwards belongs to the on state.
            foreach (var on in new[] { false, true })
            {
                panel.shadowsToggle!.isOn = on;
                stored.Add(StoredSettings.GetString(SceneKeys.ShadowsS));
            }
            Assert.Equal([SceneKeys.ShadowsOff, SceneKeys.ShadowsOn], stored);
            Assert.Equal(ShadowQuality.HardOnly, QualitySettings.shadows);

            rainToggle.isOn = false;
            panel.fogToggle.isOn = false;
            // The two are joined with "or", so either one still being on fails the check.
            Assert.False(rain.activeSelf || RenderSettings.fog);
            Assert.Equal((SceneKeys.RainOff, SceneKeys.FogOff), (StoredSettings.GetString(SceneKeys.Rain), StoredSettings.GetString(SceneKeys.Fogs)));
        });
    }

    [Fact]
    public void A_dressed_map_rains_as_stored_spawns_scenery_and_shows_one_prop_per_spot_never_the_spare()
    {
        var settings = SettingsStore.InMemory();
        // Rain is stored as on before the host exists, because the dressed map is expected to
        // follow the stored word without any toggle being touched.
        settings.SetString(SceneKeys.Rain, SceneKeys.RainOn);
        using var host = Host(settings);
        var built = host.Run(() =>
        {
            var map = MapBuilder.Build(MapCatalog.ReadArena(Cubefire.Game.Offline.KillCount.KillCountGame.ArenaMap));
            MapVariety.Dress(map, null);
            return map;
        });
        // The counts below are of settled objects: scenery points take themselves away after
        // spawning, so a few frames must pass first.
        host.StepFrames(3);
        host.Run(() =>
        {
            var manager = SceneObject.FindWithTag(EnableRandomObjRain.Tag)!.GetComponent<EnableRandomObjRain>()!;
            Assert.True(manager.rainOnOff!.activeSelf);
            Assert.Single(manager.ObjectsList, o => o!.activeSelf);
            Assert.Contains(RenderSettings.skybox, MapVariety.SkiesFor(built.Map.Sky));
            // Half the scenery points spawned a piece and went.
            Assert.Equal(3, built.Root.transform.Find("Scenery")!.childCount);
            var spots = built.Root.transform.Find("Props")!;
            for (var i = 0; i < spots.childCount; i++)
            {
                var spot = spots.GetChild(i);
                // Collects the indexes of the active children. Exactly one may be on, and not the
                // last, which is the spare: a spot with four children may show 0, 1 or 2, but
                // never 3.
                var on = Enumerable.Range(0, spot.childCount).Where(c => spot.GetChild(c).sceneObject.activeSelf).ToList();
                Assert.Single(on);
                Assert.NotEqual(spot.childCount - 1, on[0]);
            }
        });
    }

    [Fact]
    public void The_first_play_gate_stands_until_passed_once()
    {
        var settings = SettingsStore.InMemory();
        // One call stands for one run of the game. The host is disposed when it returns, so only
        // the shared settings store links the first run to the second.
        bool[] Start()
        {
            using var host = Host(settings);
            var (gate, shown) = host.Run(() =>
            {
                var play = new SceneObject("Play") { tag = FirstPlayGate.PlayGameTag };
                var after = new SceneObject("AfterFirstPlay");
                var gui = new SceneObject("Gui").AddComponent<ActiveScriptGui>();
                gui.toActivate = after;
                return (new SceneObject("Gate").AddComponent<FirstPlayGate>(), after);
            });
            host.Step();
            // The state is copied into an array before the gate is passed, so the result tells how
            // the run began: whether the gate stood, then whether the object behind it was shown.
            var state = host.Run(() => new[] { gate.sceneObject.activeSelf, shown.activeSelf });
            if (state[0])
                host.Run(gate.firstTimePlay);
            return state;
        }
        // The order matters: the first run finds an empty store and passes the gate, which leaves
        // 1 in the store, and that makes the second run start with the gate gone.
        Assert.Equal([true, false], Start());
        Assert.Equal(1, settings.GetInt(SceneKeys.CheckGameConnection));
        Assert.Equal([false, true], Start());
    }

    [Fact]
    public void The_animated_loading_screen_cycles_its_texts_and_holds_the_scene_until_told()
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(SceneKeys.SceneToLoad, "Next");
        using var host = Host(settings);
        var screen = host.Run(() =>
        {
            World.Current.Scenes.Register("Here", () => { });
            World.Current.Scenes.Register("Next", () => new SceneObject("NextThing"));
            SceneManager.LoadScene("Here");
            // The null only gives the variable its type; the real component is made in the next
            // Run, after a step, when the scene "Here" has been loaded.
            return (Loadingsdk?)null;
        });
        host.Step();
        screen = host.Run(() =>
        {
            var label = Ui.CreateText(null, "");
            var s = label.sceneObject.AddComponent<LoadingAnimTxt>();
            (s.label, s.texts, s.timeTextChange) = (label, ["a", "b", "c"], 0.5f);
            s.StartCoroutine(s.load());
            return s;
        });
        var seen = new List<string>();
        // Each pass runs half a second, the same as timeTextChange, so the text moves on by one
        // per pass. The first read already shows "b", and after "c" it wraps to "a", which gives
        // b, c, a, b, c.
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            seen.Add(host.Run(() => screen!.label!.text));
            host.RunFor(0.5);
        }
        Assert.Equal(["b", "c", "a", "b", "c"], seen);
        // Some two and a half seconds have passed and the scene is still "Here": time alone does
        // not let the next one in, only ActivateScene does.
        Assert.Equal("Here", host.Run(() => SceneManager.GetActiveScene().name));
        host.Run(() => screen!.ActivateScene());
        host.StepFrames(3);
        Assert.Equal("Next", host.Run(() => SceneManager.GetActiveScene().name));
    }
}
