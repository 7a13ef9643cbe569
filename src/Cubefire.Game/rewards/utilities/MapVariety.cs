using Cubefire.Game.Content.Maps;

namespace Cubefire.Game.Rewards;

/// <summary>
/// Dresses a built map so it is not the same each time: a sky picked from those that suit it (night with fog in
/// the co-op waves), a rain that the rain switch turns on and off, and scenery props picked at random outside
/// the playing area. Nothing here touches what is played on: the props have no colliders, so machines that pick
/// differently still share one game.
/// </summary>
public static class MapVariety
{
    public const string RainManagerName = "RainManager";

    /// <summary>The skies a map may get instead of its own; none for the night maps.</summary>
    public static IReadOnlyList<Sky> SkiesFor(Sky own) => own.Name switch
    {
        "Night" => [],
        "Sunset" => [Sky.Sunset, Sky.Dawn, Sky.Overcast],
        _ => [Sky.Day, Sky.Dawn, Sky.Overcast],
    };

    /// <summary>Rain suits the open daytime maps, not the night ones.</summary>
    public static bool RainFits(MapFile map) => map.Sky.Name != "Night";

    public static void Dress(BuiltMap built, string? gameMode)
    {
        var map = built.Map;
        var root = built.Root;
        var sky = new SceneObject("Sky", root.transform);
        if (gameMode == GameModes.Survival)
        {
            var change = sky.AddComponent<SkyChange>();
            change.matDay = map.Sky;
        }
        else if (SkiesFor(map.Sky) is { Count: > 0 } skies)
        {
            sky.AddComponent<RandomSkybox>().skyBox = [.. skies];
        }
        if (RainFits(map))
            AddRain(root, new Vector3(map.Width / 2f, 0f, map.Depth / 2f));
        AddProps(map, root);
        AddScenery(map, root);
    }

    public const string SceneryFolder = "Scenery";

    /// <summary>Half the corner spots outside the map get a random piece of scenery, each spot at most once.</summary>
    private static void AddScenery(MapFile map, SceneObject root)
    {
        RegisterScenery(World.Current);
        var holder = new SceneObject("Scenery", root.transform);
        Vector3[] corners =
        [
            new(-4f, 0f, -4f), new(map.Width + 4f, 0f, -4f), new(-4f, 0f, map.Depth + 4f), new(map.Width + 4f, 0f, map.Depth + 4f),
            new(map.Width / 4f, 0f, -5f), new(map.Width * 0.75f, 0f, map.Depth + 5f),
        ];
        foreach (var (corner, i) in corners.Select((c, i) => (c, i)))
        {
            var point = new SceneObject("SceneryPoint" + i, holder.transform);
            point.transform.SetPositionAndRotation(corner, Rotation.Euler(0f, i * 67f, 0f));
            point.AddComponent<Spawner>().m_folder = SceneryFolder;
        }
        // It spawns as it is created: set up while asleep, then woken.
        holder.SetActive(false);
        holder.AddComponent<SpawnManager>().m_numberToSpawn = corners.Length / 2;
        holder.SetActive(true);
    }

    private static SceneObject Piece(string name, params (Vector3 At, Vector3 Size, Color Colour, string Texture)[] boxes)
    {
        var piece = new SceneObject(name);
        foreach (var (at, size, colour, texture) in boxes)
        {
            var part = new SceneObject("Part", piece.transform);
            part.transform.localPosition = at;
            var box = part.AddComponent<BoxRenderer>();
            box.size = size;
            box.sharedMaterial = new Material(colour, MapMaterials.Texture(texture, -1), "scenery-" + texture);
        }
        return piece;
    }

    /// <summary>The scenery templates, once a World: crates, a tree, a water tower, a shed and a wind vane that turns.</summary>
    private static void RegisterScenery(World world)
    {
        if (world.Resources.LoadAll<Template>(SceneryFolder).Length > 0)
            return;
        var wood = new Color(0.62f, 0.45f, 0.26f);
        var metal = new Color(0.55f, 0.58f, 0.62f);
        world.Resources.Register(SceneryFolder, new Template("Crates", () =>
        {
            var crates = Piece("Crates",
                (new(0, 0.6f, 0), new(1.2f, 1.2f, 1.2f), wood, "wood"), (new(1.3f, 0.5f, 0.2f), new(1f, 1f, 1f), wood, "wood"),
                (new(0.5f, 1.7f, 0.1f), new(1f, 1f, 1f), wood, "wood"));
            // Each crate of its own planks.
            foreach (var part in crates.GetComponentsInChildren<BoxRenderer>())
                part.sceneObject.AddComponent<RandomImgObject>()._BackgroundImages = [.. Enumerable.Range(1, 4).Select(seed => MapMaterials.Texture("wood", seed))];
            return crates;
        }));
        world.Resources.Register(SceneryFolder, new Template("Tree", () => Piece("Tree",
            (new(0, 1.5f, 0), new(0.5f, 3f, 0.5f), wood, "wood"), (new(0, 3.6f, 0), new(2.6f, 2.2f, 2.6f), new Color(0.3f, 0.58f, 0.28f), "leaves"))));
        world.Resources.Register(SceneryFolder, new Template("WaterTower", () => Piece("WaterTower",
            (new(-0.8f, 2f, -0.8f), new(0.2f, 4f, 0.2f), metal, "metal"), (new(0.8f, 2f, 0.8f), new(0.2f, 4f, 0.2f), metal, "metal"),
            (new(-0.8f, 2f, 0.8f), new(0.2f, 4f, 0.2f), metal, "metal"), (new(0.8f, 2f, -0.8f), new(0.2f, 4f, 0.2f), metal, "metal"),
            (new(0, 5f, 0), new(2.4f, 2f, 2.4f), new Color(0.7f, 0.3f, 0.22f), "metal"))));
        // One sheet of metal for the whole shed, a different one each time.
        world.Resources.Register(SceneryFolder, new Template("Shed", () =>
        {
            var shed = Piece("Shed", (new(0, 1.2f, 0), new(3f, 2.4f, 2.2f), metal, "metal"), (new(0, 2.5f, 0), new(3.4f, 0.2f, 2.6f), new Color(0.45f, 0.3f, 0.25f), "metal"));
            var look = shed.AddComponent<RandomImgMultipleMesh>();
            look._BackgroundImages = [.. Enumerable.Range(1, 4).Select(seed => MapMaterials.Texture("metal", seed))];
            look._Mesh = [.. shed.GetComponentsInChildren<Renderer>()];
            return shed;
        }));
        world.Resources.Register(SceneryFolder, new Template("WindVane", () =>
        {
            var vane = Piece("WindVane", (new(0, 2f, 0), new(0.2f, 4f, 0.2f), metal, "metal"));
            var blades = Piece("Blades", (Vector3.Zero, new(3f, 0.3f, 0.08f), Color.white, "plain"), (Vector3.Zero, new(0.3f, 3f, 0.08f), Color.white, "plain"));
            blades.transform.SetParent(vane.transform);
            blades.transform.localPosition = new Vector3(0, 4f, 0.2f);
            var spin = blades.AddComponent<Rotator>();
            (spin.upVec, spin.rotationSpeed) = (Rotation.Forward, 60f);
            return vane;
        }));
    }

    /// <summary>The rain manager with a heavy and a light rain, following the player; off until the switch says.</summary>
    public static EnableRandomObjRain AddRain(SceneObject root, Vector3 centre, bool byDefault = false)
    {
        var holder = new SceneObject(RainManagerName, root.transform) { tag = EnableRandomObjRain.Tag };
        var manager = holder.AddComponent<EnableRandomObjRain>();
        var rain = new SceneObject("Rain", holder.transform);
        rain.transform.position = centre;
        rain.AddComponent<CamFollows>();
        // A downpour or a steady rain; thicker drops than a shower so they read against a grey sky.
        var showers = new[] { (Rate: 1500f, Alpha: 0.6f), (Rate: 800f, Alpha: 0.5f) }.Select(kind =>
        {
            var shower = ParticleEffects.Rain(centre, rain.transform, 44f);
            shower.rateOverTime = kind.Rate;
            shower.maxParticles = 4000;
            shower.startSize = 0.045f;
            shower.startColor = new Color(0.8f, 0.85f, 0.95f, kind.Alpha);
            shower.startColor2 = new Color(0.9f, 0.93f, 1f, kind.Alpha - 0.1f);
            shower.sceneObject.SetActive(false);
            return (SceneObject?)shower.sceneObject;
        }).ToList();
        manager.ObjectsList = showers;
        manager.rainOnOff = rain;
        rain.SetActive(false);
        holder.AddComponent<RainOn>().RainTrue = byDefault;
        return manager;
    }

    private static readonly (string Texture, Color Colour, Vector3 Size)[] s_props =
    [
        ("wood", new Color(0.62f, 0.45f, 0.26f), new Vector3(1.2f, 1.2f, 1.2f)),
        ("metal", new Color(0.7f, 0.25f, 0.2f), new Vector3(0.9f, 1.4f, 0.9f)),
        ("leaves", new Color(0.35f, 0.6f, 0.3f), new Vector3(1.6f, 2.2f, 1.6f)),
        ("stone", new Color(0.6f, 0.6f, 0.62f), new Vector3(1.8f, 0.8f, 1.4f)),
    ];

    /// <summary>A prop spot just outside each side of the map: one of the first variants shows, the last is the spare.</summary>
    private static void AddProps(MapFile map, SceneObject root)
    {
        var holder = new SceneObject("Props", root.transform);
        Vector3[] spots =
        [
            new(map.Width / 2f, 0f, -3f), new(map.Width / 2f, 0f, map.Depth + 3f),
            new(-3f, 0f, map.Depth / 2f), new(map.Width + 3f, 0f, map.Depth / 2f),
        ];
        for (var s = 0; s < spots.Length; s++)
        {
            var spot = new SceneObject("PropSpot" + s, holder.transform);
            spot.transform.position = spots[s];
            for (var v = 0; v < s_props.Length; v++)
            {
                var (texture, colour, size) = s_props[v];
                var prop = new SceneObject($"Prop{v}", spot.transform);
                prop.transform.localPosition = new Vector3(0f, size.Y / 2f, 0f);
                var box = prop.AddComponent<BoxRenderer>();
                box.size = size;
                box.sharedMaterial = new Material(colour, MapMaterials.Texture(texture, -1), "prop-" + texture);
                prop.SetActive(false);
            }
            // Added once the variants are there: it picks as it is created.
            spot.AddComponent<EnableRandomChildGD>();
        }
    }
}
