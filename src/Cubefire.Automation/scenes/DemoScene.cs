/*
 * Builds a complete demo scene in code when Build is called. It sets the sky, fog and sun, lays
 * the island block by block, adds soldiers, effects and two cameras, and finishes with the control
 * panel and the HUD. The soldiers are moved by BoxWalker, while DemoBursts sets off explosions on
 * a timer. The parts meet through the main camera: its tag lets DemoPanel and DemoBursts find it,
 * and the CameraShaker on it answers their shakes. DemoSounds creates the clips when they are
 * first played.
 */
namespace Cubefire.Automation.Scenes;

/// <summary>
/// The engine at work: a small cube island with houses, trees, a pond and crates, box soldiers patrolling,
/// smoke, fire and bursts, a free-look camera, and a panel with every interface control.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Build()
    {
        var kit = new DemoWorld();
        RenderSettings.skybox = Sky.Day;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        // With squared exponential fog, about 60% of an object's own colour is left at 60 metres
        // and about 24% at 100.
        RenderSettings.fogDensity = 0.012f;
        RenderSettings.fogColor = new Color(0.74f, 0.84f, 0.94f);
        RenderSettings.ambientLight = new Color(0.45f, 0.48f, 0.55f);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.85f);
        sun.intensity = 0.85f;
        sun.transform.rotation = Rotation.Euler(50f, -35f, 0f);

        var map = new SceneObject("Map").transform;
        BuildIsland(kit, map);

        var soldiers = new SceneObject("Soldiers").transform;
        // Y is 1 because the ground blocks lie at 0. A path of one point makes a soldier who
        // stands still, and only those two have a firing interval above 0.
        var patrols = new (BoxPalette Palette, Vector3[] Path, float Fire)[]
        {
            (DemoWorld.Korvex, [new(8, 1, 10), new(20, 1, 10), new(20, 1, 16), new(8, 1, 16)], 0f),
            (DemoWorld.Korvex, [new(26, 1, 24), new(34, 1, 30), new(26, 1, 34)], 0f),
            (DemoWorld.Mercenary, [new(30, 1, 8), new(38, 1, 12), new(36, 1, 20), new(28, 1, 16)], 0f),
            (DemoWorld.Mercenary, [new(12, 1, 30), new(18, 1, 36), new(10, 1, 38)], 0f),
            (DemoWorld.Korvex, [new(22, 1, 20)], 0.45f),
            (DemoWorld.Mercenary, [new(17, 1, 22)], 0.6f),
        };
        var n = 0;
        foreach (var (palette, path, shooting) in patrols)
        {
            var soldier = DemoWorld.Soldier($"Soldier{++n}", palette, path[0], soldiers);
            var walker = soldier.AddComponent<BoxWalker>();
            walker.Path.AddRange(path);
            walker.FireInterval = shooting;
            // From 2.0 for the first soldier to 3.0 for the sixth, so the patrols drift out of
            // step. For the two who stand, it only sets the pace of their sway.
            walker.Speed = 1.8f + 0.2f * n;
            // Walkers turn by themselves, so only standing soldiers need a facing. From (22, 1,
            // 20) the direction is (-1.99, 0, 1); the small 0.01 keeps it from being zero for a
            // soldier placed exactly at the target.
            if (path.Length == 1)
                soldier.transform.rotation = Rotation.LookRotation(new Vector3(20, 1, 21) - path[0] with { Y = 1 } + new Vector3(0.01f, 0, 0));
        }

        ParticleEffects.Smoke(new Vector3(11.5f, 9.2f, 27.5f));
        // Starts as the smoke effect and is turned into flames: warm colours, additive blending,
        // short lives and particles that shrink. At 30 a second living at most 0.9 seconds, about
        // 27 exist at once.
        var fire = ParticleEffects.Smoke(new Vector3(24.5f, 1.2f, 14.5f));
        fire.startColor = new Color(1f, 0.75f, 0.3f, 0.9f);
        fire.startColor2 = new Color(1f, 0.45f, 0.1f, 0.9f);
        fire.material = ParticleEffects.SoftAdditive;
        fire.startLifetime = new MinMax(0.5f, 0.9f);
        fire.startSize = new MinMax(0.4f, 0.7f);
        fire.sizeOverLifetimeEnd = 0.3f;
        fire.rateOverTime = 30f;
        var fireLight = fire.sceneObject.AddComponent<Light>();
        fireLight.color = new Color(1f, 0.6f, 0.25f);
        fireLight.range = 7f;
        fireLight.intensity = 1.6f;
        ParticleEffects.Smoke(new Vector3(24.5f, 2f, 14.5f));
        new SceneObject("Bursts").AddComponent<DemoBursts>();

        // Camera.main finds the camera by this tag, and the field of view slider, the rain and the
        // shakes all depend on it.
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 65f;
        camera.farClipPlane = 400f;
        cameraObject.transform.position = new Vector3(21f, 4.5f, 3f);
        cameraObject.transform.LookAt(new Vector3(25f, 1.5f, 19f));
        var look = cameraObject.AddComponent<FreeLookCamera>();
        // The first entry begins with the position the camera was just given, so keep the two the
        // same when moving the start.
        look.Tour.AddRange([
            (new Vector3(21f, 4.5f, 3f), new Vector3(22f, 2f, 20f)),
            (new Vector3(40f, 12f, 2f), new Vector3(22f, 2f, 22f)),
            (new Vector3(44f, 7f, 40f), new Vector3(20f, 3f, 20f)),
            (new Vector3(2f, 14f, 44f), new Vector3(22f, 2f, 18f)),
        ]);
        // Has to sit on the camera's own object, since the shakes look for it with GetComponent on
        // Camera.main.
        cameraObject.AddComponent<CameraShaker>();
        cameraObject.AddComponent<AudioListener>();
        var ads = AdService.Current;
        // Done before the panel is added, because the panel's Look tab uses this same service.
        ads.Initialize();
        ads.debug = true;

        // A second camera in a corner, drawn after the main one: a map seen from above.
        var mapObject = new SceneObject("Map Camera");
        mapObject.transform.position = new Vector3(22f, 60f, 22f);
        mapObject.transform.rotation = Rotation.Euler(90f, 0f, 0f);
        var mapCamera = mapObject.AddComponent<Camera>();
        mapCamera.orthographic = true;
        // Half the height of the view: 48 units are visible from top to bottom, enough for the
        // island's 44 with a margin of 2 on either side.
        mapCamera.orthographicSize = 24f;
        mapCamera.clearFlags = CameraClearFlags.SolidColor;
        mapCamera.backgroundColor = new Color(0.1f, 0.2f, 0.35f);
        // Fractions of the screen, so the map keeps its place in the corner at any resolution. The
        // depth of 1 below makes it draw over the main view.
        mapCamera.rect = new Rect(0.825f, 0.07f, 0.16f, 0.2f);
        mapCamera.depth = 1f;
        mapCamera.farClipPlane = 120f;

        new SceneObject("Demo Panel").AddComponent<DemoPanel>();
        DemoHud.Build();
    }

    private static void BuildIsland(DemoWorld kit, Transform map)
    {
        // Changing this also means moving what is placed by hand for 44: the sea and map camera
        // centred on 22, the buildings, the trees and the soldiers' paths.
        const int size = 44;
        for (var x = 0; x < size; x++)
            for (var z = 0; z < size; z++)
            {
                // A disc around (33, 32) with a radius of about 4.47: (37, 32) gives 16 and is
                // water, (37, 34) gives exactly 20 and stays dry.
                var pond = (x - 33) * (x - 33) + (z - 32) * (z - 32) < 20;
                // Two crossing strips, each three cells wide: z from 12 to 14 and x from 21 to 23.
                var path = Math.Abs(z - 13) <= 1 || Math.Abs(x - 22) <= 1;
                var beach = x == 0 || z == 0 || x == size - 1 || z == size - 1;
                DemoWorld.Block(map, x, -1, z, kit.Stone);
                if (pond)
                {
                    DemoWorld.Block(map, x, 0, z, kit.Sand);
                    WaterTile(kit, map, x, z);
                    // The pond cell is finished here; going on would place a second block at the
                    // same spot.
                    continue;
                }
                // Beach is tested first, so the paths end in sand at the island's rim.
                DemoWorld.Block(map, x, 0, z, beach ? kit.Sand : path ? kit.Dirt : kit.Grass);
            }
        Sea(kit, map);
        kit.Building(map, 6, 24, 9, 7, 2, kit.Brick, 4);
        kit.Building(map, 30, 4, 8, 6, 1, kit.BrickLight, 3);
        kit.Building(map, 4, 3, 6, 6, 1, kit.Concrete, 2);
        // A chimney on the brick house.
        for (var y = 8; y < 10; y++)
            DemoWorld.Block(map, 11, y, 27, kit.Stone);
        foreach (var (x, z, h) in new[] { (18, 30, 4), (38, 22, 5), (3, 38, 4), (40, 40, 3), (27, 40, 4), (16, 4, 3) })
            kit.Tree(map, x, 1, z, h);
        // Crates and containers as cover.
        foreach (var (x, z) in new[] { (24, 18), (25, 18), (24, 19), (14, 19), (15, 19) })
            DemoWorld.Block(map, x, 1, z, kit.Wood);
        // Stacked on the crate already placed at (24, 1, 18).
        DemoWorld.Block(map, 24, 2, 18, kit.Wood);
        // A container five blocks long, two high and two deep; the blue one below is only one
        // block deep.
        for (var x = 28; x < 33; x++)
            for (var y = 1; y < 3; y++)
            {
                DemoWorld.Block(map, x, y, 26, kit.ContainerRed);
                DemoWorld.Block(map, x, y, 27, kit.ContainerRed);
            }
        for (var z = 16; z < 21; z++)
            for (var y = 1; y < 3; y++)
                DemoWorld.Block(map, 37, y, z, kit.ContainerBlue);
        // A watch tower with a glowing lamp.
        for (var y = 1; y < 7; y++)
        {
            DemoWorld.Block(map, 2, y, 20, kit.Wood);
            DemoWorld.Block(map, 4, y, 20, kit.Wood);
            DemoWorld.Block(map, 2, y, 22, kit.Wood);
            DemoWorld.Block(map, 4, y, 22, kit.Wood);
        }
        // A five by five platform at height 7, on top of legs that end at 6, reaching one block
        // beyond them on each side.
        for (var x = 1; x <= 5; x++)
            for (var z = 19; z <= 23; z++)
                DemoWorld.Block(map, x, 7, z, kit.Wood);
        DemoWorld.Block(map, 3, 8, 21, kit.Glow);
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        // The light sits over the middle of the glowing block at (3, 8, 21), half a cell in on X
        // and Z and one up.
        lamp.transform.position = new Vector3(3.5f, 9f, 21.5f);
        lamp.color = new Color(1f, 0.75f, 0.4f);
        lamp.range = 9f;
        lamp.intensity = 1.2f;
    }

    /// <summary>Sea all round the island, under its sand.</summary>
    private static void Sea(DemoWorld kit, Transform map)
    {
        var obj = new SceneObject("Sea", map);
        // At 0.1 thick it fills heights 0.5 to 0.6, and at 600 wide it reaches 300 from the
        // island's middle in each direction.
        obj.transform.localPosition = new Vector3(22f, 0.55f, 22f);
        var box = obj.AddComponent<BoxRenderer>();
        box.size = new Vector3(600f, 0.1f, 600f);
        box.sharedMaterial = kit.Water;
        box.isStatic = true;
    }

    private static void WaterTile(DemoWorld kit, Transform map, int x, int z)
    {
        var obj = new SceneObject("Water", map);
        obj.transform.localPosition = new Vector3(x + 0.5f, 0.9f, z + 0.5f);
        var box = obj.AddComponent<BoxRenderer>();
        box.size = new Vector3(1f, 0.2f, 1f);
        box.sharedMaterial = kit.Water;
        box.isStatic = true;
    }
}

/// <summary>An explosion now and then at the edge of the island, with a camera shake.</summary>
/// <summary>The demo's sounds, made once per thread.</summary>
internal static class DemoSounds
{
    /// <summary>
    /// Each thread has its own copies, which start as null. An initializer here would run for one
    /// thread only, so the properties below create a clip on first use and keep it.
    /// </summary>
    [ThreadStatic] private static AudioClip? s_rifle, s_boom, s_click, s_jingle;

    public static AudioClip Rifle => s_rifle ??= SoundSynth.Gunshot(GunSound.Rifle);
    public static AudioClip Boom => s_boom ??= SoundSynth.Explosion();
    public static AudioClip Click => s_click ??= SoundSynth.UiClick();
    public static AudioClip Reward => s_jingle ??= SoundSynth.Tune(Jingle.RankUp);
}

internal sealed class DemoBursts : Component
{
    /// <summary>
    /// The first burst comes after 1.5 seconds, later ones 4 seconds apart.
    /// </summary>
    private float _timer = 1.5f;

    protected override void Update()
    {
        if ((_timer -= Time.deltaTime) > 0)
            return;
        _timer = 4f;
        // A random spot within 2 units of (36, 36) on X and Z, so both stay between 34 and 38.
        var spot = new Vector3(36f + Random.Range(-2f, 2f), 1.5f, 36f + Random.Range(-2f, 2f));
        ParticleEffects.Explosion(spot);
        AudioSource.PlayClipAtPoint(DemoSounds.Boom, spot);
        // The burst and its sound do not need a camera; only the shake is skipped when there is no
        // main camera or no shaker on it.
        if (Camera.main is { } cam && cam.GetComponent<CameraShaker>() is { } shaker)
            shaker.ShakeOnce(4f, 4f, 0.1f, 1f);
    }
}
