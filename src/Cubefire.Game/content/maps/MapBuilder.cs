
namespace Cubefire.Game.Content.Maps;

/// <summary>
/// Turns a <see cref="MapFile"/> into scene objects in the current scene: the blocks as few large static boxes
/// (one set per kind for drawing, one set over every solid block for collision), ramps, the markers, the
/// overview camera, the sun and fog, and the settings of the walkable grid, which is built once the scene's
/// colliders are live.
/// </summary>
public static class MapBuilder
{
    /// <summary>
    /// The physics layer of spawn barriers, so code that asks where a player could walk (a barrier is a door for
    /// its own team) can leave them out. The map's walkable grid keeps them: computer enemies never pass one.
    /// </summary>
    public const int BarrierLayer = 8;

    public const string RoomCameraName = "roomCamera";
    public const float MinimapMargin = 40f;
    public const string EnemyGroupPrefix = "EnemySpawns_";

    private static readonly Color s_ladderColor = new(0.75f, 0.62f, 0.25f);

    public static BuiltMap Build(MapFile map)
    {
        var root = new SceneObject(map.Name);
        // A strip of the land around shows on the minimap, so the map's edge reads as land, not as nothing.
        root.AddComponent<MinimapGround>().area = new Rect(-MinimapMargin, -MinimapMargin, map.Width + 2 * MinimapMargin, map.Depth + 2 * MinimapMargin);
        var materials = new MapMaterials();
        var sun = ApplyLighting(map, root);
        var renderers = AddBlockRenderers(map, Child(root, "Blocks"), materials);
        var colliders = AddBlockColliders(map, Child(root, "Colliders"));
        var ramps = Child(root, "Ramps");
        foreach (var ramp in map.Ramps)
            AddRamp(ramp, ramps, materials);
        renderers += map.Ramps.Count;
        colliders += map.Ramps.Count;

        if (map.Surround is { } land)
            AddSurround(map, land, Child(root, "Surround"), materials);

        var helipads = map.Helipads.Select(h => AddHelipad(h, root)).ToList();
        renderers += helipads.Count;
        colliders += helipads.Count;

        var navigation = PrepareNavigation();
        return new BuiltMap
        {
            Map = map,
            Root = root,
            Team1SpawnPoints = AddSpawns(map, Team.Korvex, root),
            Team2SpawnPoints = AddSpawns(map, Team.Merc, root),
            Barriers = [.. map.Barriers.Select((b, i) => AddBarrier(b, i, root))],
            Perimeter = map.Perimeter is { } perimeter ? AddPerimeter(perimeter, root) : null,
            Deadly = [.. map.Deadly.Select((d, i) => AddDeadly(d, i, root))],
            Ladders = [.. map.Ladders.Select((l, i) => AddLadder(l, i, root))],
            VehicleSpawns = [.. map.Vehicles.Select((v, i) => AddVehicleSpawn(v, i, root))],
            Helipads = helipads,
            Shops = [.. map.Shops.Select((s, i) => AddShop(s, i, root))],
            EnemySpawnGroups = [.. map.EnemyGroups.Select(g => AddEnemyGroup(g, root))],
            Pickups = [.. map.Pickups.Select((p, i) => AddPickup(p, i, root))],
            RoomCamera = AddCamera(map.Camera, root),
            Sun = sun,
            Navigation = navigation,
            RendererCount = renderers,
            ColliderCount = colliders,
        };
    }

    private static SceneObject Child(SceneObject parent, string name) => new(name, parent.transform);

    private static SceneObject Place(string name, SceneObject parent, Vector3 position, float heading = 0f)
    {
        var obj = Child(parent, name);
        obj.transform.SetPositionAndRotation(position, Rotation.Euler(0f, heading, 0f));
        return obj;
    }

    private static Light ApplyLighting(MapFile map, SceneObject root)
    {
        RenderSettings.skybox = map.Sky;
        RenderSettings.ambientLight = map.Ambient;
        RenderSettings.fog = map.Fog.Mode is not null;
        if (map.Fog.Mode is { } mode)
        {
            RenderSettings.fogMode = mode;
            RenderSettings.fogDensity = map.Fog.Density;
            RenderSettings.fogStartDistance = map.Fog.Start;
            RenderSettings.fogEndDistance = map.Fog.End;
        }
        RenderSettings.fogColor = map.Fog.Color;
        var sunObject = Child(root, "Sun");
        sunObject.transform.rotation = Rotation.Euler(map.Sun.Pitch, map.Sun.Yaw, 0f);
        var sun = sunObject.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = map.Sun.Color;
        sun.intensity = map.Sun.Intensity;
        RenderSettings.sun = sun;
        foreach (var (lamp, i) in map.Lights.Select((l, i) => (l, i)))
        {
            var light = Place($"Light_{i + 1}", root, lamp.Position).AddComponent<Light>();
            light.type = LightType.Point;
            light.range = lamp.Range;
            light.intensity = lamp.Intensity;
            light.color = lamp.Color;
        }
        return sun;
    }

    private static int AddBlockRenderers(MapFile map, SceneObject parent, MapMaterials materials)
    {
        var boxes = map.Blocks.Boxes(static k => k);
        foreach (var (x, y, z, sx, sy, sz, kind) in boxes)
        {
            var block = map.Kinds[kind - 1];
            var obj = Child(parent, block.Name);
            obj.transform.localPosition = new Vector3(x + sx / 2f, y + sy / 2f, z + sz / 2f);
            var box = obj.AddComponent<BoxRenderer>();
            box.size = new Vector3(sx, sy, sz);
            box.sharedMaterial = materials.For(block);
            box.isStatic = true;
        }
        return boxes.Count;
    }

    /// <summary>
    /// Collision cares only for what a block is tagged and what tyres feel on it, so solid blocks that agree on
    /// both merge together (on most maps that is all of them).
    /// </summary>
    private static int AddBlockColliders(MapFile map, SceneObject parent)
    {
        var groups = new List<(string? Tag, string? Surface)> { (null, null) };
        var classOf = new byte[map.Kinds.Count + 1];
        for (var k = 0; k < map.Kinds.Count; k++)
        {
            var kind = map.Kinds[k];
            if (!kind.Solid)
                continue;
            var key = (kind.Tag, kind.Surface);
            var group = groups.IndexOf(key);
            if (group < 0)
            {
                groups.Add(key);
                group = groups.Count - 1;
            }
            classOf[k + 1] = (byte)(group + 1);
        }
        var boxes = map.Blocks.Boxes(k => classOf[k]);
        var materials = new Dictionary<string, PhysicsMaterial>();
        foreach (var (x, y, z, sx, sy, sz, group) in boxes)
        {
            var obj = Child(parent, "Collider");
            obj.transform.localPosition = new Vector3(x + sx / 2f, y + sy / 2f, z + sz / 2f);
            var collider = obj.AddComponent<BoxCollider>();
            collider.size = new Vector3(sx, sy, sz);
            Mark(collider, groups[group - 1].Tag, groups[group - 1].Surface, materials);
        }
        return boxes.Count;
    }

    private static void Mark(Collider collider, string? tag, string? surface, Dictionary<string, PhysicsMaterial>? materials = null)
    {
        if (tag is not null)
            collider.sceneObject.tag = tag;
        if (surface is null)
            return;
        if (materials is null || !materials.TryGetValue(surface, out var material))
        {
            material = new PhysicsMaterial(surface);
            materials?.Add(surface, material);
        }
        collider.sharedMaterial = material;
    }

    /// <summary>Four wide strips of land around the map, level with its ground, so the horizon is land.</summary>
    private static void AddSurround(MapFile map, BlockKind kind, SceneObject parent, MapMaterials materials)
    {
        const float reach = 300f;
        var (w, d) = ((float)map.Width, (float)map.Depth);
        (Vector2 Min, Vector2 Max)[] strips =
        [
            (new(-reach, -reach), new(0f, d + reach)),
            (new(w, -reach), new(w + reach, d + reach)),
            (new(0f, -reach), new(w, 0f)),
            (new(0f, d), new(w, d + reach)),
        ];
        foreach (var (min, max) in strips)
        {
            var obj = Child(parent, kind.Name);
            obj.transform.localPosition = new Vector3((min.X + max.X) / 2f, 0.5f, (min.Y + max.Y) / 2f);
            var box = obj.AddComponent<BoxRenderer>();
            box.size = new Vector3(max.X - min.X, 1f, max.Y - min.Y);
            box.sharedMaterial = materials.For(kind);
            box.isStatic = true;
        }
    }

    /// <summary>
    /// A tilted slab whose top face is the ramp's surface: it starts level with the floor at the low side and
    /// meets the floor above at the high side; the slab's underside stays inside the ramp's footprint.
    /// </summary>
    private static void AddRamp(MapRamp ramp, SceneObject parent, MapMaterials materials)
    {
        const float thickness = 1f;
        var along = new Vector3(ramp.Dx, 0f, ramp.Dz);
        var run = ramp.Dx != 0 ? ramp.X1 - ramp.X0 : ramp.Z1 - ramp.Z0;
        var across = ramp.Dx != 0 ? ramp.Z1 - ramp.Z0 : ramp.X1 - ramp.X0;
        var rise = ramp.To - ramp.From;
        var slope = along * run + Rotation.Up * rise;
        var length = slope.Length();
        var forward = slope / length;
        var normal = (Rotation.Up * run - along * rise) / length;
        var surfaceCentre = new Vector3((ramp.X0 + ramp.X1) / 2f, (ramp.From + ramp.To) / 2f, (ramp.Z0 + ramp.Z1) / 2f);
        var obj = Child(parent, $"Ramp_{ramp.Kind.Name}");
        obj.transform.SetPositionAndRotation(surfaceCentre - normal * (thickness / 2f), Rotation.LookRotation(forward, normal));
        var size = new Vector3(across, thickness, length);
        var box = obj.AddComponent<BoxRenderer>();
        box.size = size;
        box.sharedMaterial = materials.For(ramp.Kind);
        box.isStatic = true;
        var collider = obj.AddComponent<BoxCollider>();
        collider.size = size;
        Mark(collider, ramp.Kind.Tag, ramp.Kind.Surface);
    }

    private static Helipad AddHelipad(MapHelipad pad, SceneObject root)
    {
        const float thickness = 0.1f;
        var obj = Place("Helipad", root, pad.Centre + new Vector3(0f, thickness / 2f, 0f));
        var size = new Vector3(pad.Size, thickness, pad.Size);
        var box = obj.AddComponent<BoxRenderer>();
        box.size = size;
        box.sharedMaterial = new Material(Color.white, MapMaterials.Texture("helipad", -1), "helipad")
        {
            mainTextureScale = new Vector2(1f / pad.Size, 1f / pad.Size),
        };
        box.isStatic = true;
        obj.AddComponent<BoxCollider>().size = size;
        var helipad = obj.AddComponent<Helipad>();
        helipad.size = pad.Size;
        return helipad;
    }

    private static List<Transform> AddSpawns(MapFile map, Team team, SceneObject root)
    {
        var name = TeamNames.NameOf(team);
        var group = Child(root, $"SpawnPoints_{name}");
        return [.. map.SpawnsOf(team).Select((s, i) => Place($"SpawnPoint_{name}_{i + 1}", group, s.Position, s.Facing).transform)];
    }

    private static SpawnBarrier AddBarrier(MapBarrier barrier, int index, SceneObject root)
    {
        var team = TeamNames.NameOf(barrier.Team);
        var obj = Place($"SpawnBarrier_{team}_{index + 1}", root, barrier.Box.Centre);
        obj.layer = BarrierLayer;
        obj.AddComponent<BoxCollider>().size = barrier.Box.Size;
        // Not static: the barrier's own behaviour fades its colour every frame.
        var box = obj.AddComponent<BoxRenderer>();
        box.size = barrier.Box.Size;
        var color = barrier.Team == Team.Korvex ? TeamNames.Team1Color : TeamNames.Team2Color;
        box.sharedMaterial = new Material(color.WithAlpha(0.18f), MapMaterials.Texture("plain", -1), $"barrier-{team}")
        {
            blendMode = BlendMode.Transparent,
            emission = color * 0.15f,
        };
        var data = obj.AddComponent<SpawnBarrier>();
        data.team = team;
        return data;
    }

    private static SceneObject AddPerimeter(MapBox box, SceneObject root)
    {
        var obj = Place(ObjectNames.Perimeter, root, box.Centre);
        var trigger = obj.AddComponent<BoxCollider>();
        trigger.size = box.Size;
        trigger.isTrigger = true;
        var outline = obj.AddComponent<MinimapMarker>();
        outline.kind = MinimapKind.Boundary;
        outline.outline = new Vector2(box.Size.X, box.Size.Z);
        return obj;
    }

    private static SceneObject AddDeadly(MapBox box, int index, SceneObject root)
    {
        var obj = Place($"Deadly_{index + 1}", root, box.Centre);
        obj.AddComponent<BoxCollider>().size = box.Size;
        return obj;
    }

    private static LadderVolume AddLadder(MapLadder ladder, int index, SceneObject root)
    {
        var toWall = new Vector3(ladder.Dx, 0f, ladder.Dz);
        var side = new Vector3(MathF.Abs(ladder.Dz), 0f, MathF.Abs(ladder.Dx));
        var height = ladder.Height + 1.5f;
        var obj = Place($"Ladder_{index + 1}", root, ladder.Bottom + new Vector3(0f, height / 2f, 0f));
        var trigger = obj.AddComponent<BoxCollider>();
        trigger.size = new Vector3(1f, height, 1f);
        trigger.isTrigger = true;
        var volume = obj.AddComponent<LadderVolume>();
        volume.bottom = Place("Bottom", obj, ladder.Bottom).transform;
        volume.top = Place("Top", obj, ladder.Top).transform;

        // Two rails and rungs against the wall; drawn only, the wall behind is what stops the climber.
        var material = new Material(s_ladderColor, MapMaterials.Texture("metal", 4), "ladder");
        var face = ladder.Bottom + toWall * 0.44f;
        var rails = Child(obj, "Rungs");
        void Bar(Vector3 centre, Vector3 size)
        {
            var bar = Place("Rung", rails, centre);
            var box = bar.AddComponent<BoxRenderer>();
            box.size = size;
            box.sharedMaterial = material;
            box.isStatic = true;
        }
        var depth = Vector3.Abs(toWall);
        var railHeight = ladder.Height + 1f;
        foreach (var offset in (ReadOnlySpan<float>)[-0.35f, 0.35f])
            Bar(face + side * offset + new Vector3(0f, railHeight / 2f, 0f), side * 0.08f + depth * 0.08f + new Vector3(0f, railHeight, 0f));
        for (var y = 0.35f; y < railHeight - 0.1f; y += 0.45f)
            Bar(face + new Vector3(0f, y, 0f), side * 0.7f + depth * 0.07f + new Vector3(0f, 0.07f, 0f));
        return volume;
    }

    private static VehicleSpawnMarker AddVehicleSpawn(MapVehicle vehicle, int index, SceneObject root)
    {
        var team = TeamNames.NameOf(vehicle.Team);
        var obj = Place($"VehicleSpawn_{team}_{vehicle.Kind}_{index + 1}", root, vehicle.Position, vehicle.Facing);
        var marker = obj.AddComponent<VehicleSpawnMarker>();
        marker.team = vehicle.Team;
        marker.kind = vehicle.Kind;
        return marker;
    }

    private static VehicleShopMarker AddShop(MapShop shop, int index, SceneObject root)
    {
        var obj = Place($"VehicleShop_{TeamNames.NameOf(shop.Team)}_{index + 1}", root, shop.Position, shop.Facing);
        var marker = obj.AddComponent<VehicleShopMarker>();
        marker.team = shop.Team;
        for (var i = 0; i < shop.Bays.Count; i++)
            marker.bays.Add(Place($"Bay_{i + 1}", obj, shop.Bays[i].Position, shop.Bays[i].Facing).transform);
        return marker;
    }

    private static Transform AddEnemyGroup(MapEnemyGroup group, SceneObject root)
    {
        var obj = Child(root, EnemyGroupPrefix + group.Name);
        for (var i = 0; i < group.Points.Count; i++)
            Place($"EnemySpawn_{group.Name}_{i + 1}", obj, group.Points[i]);
        return obj.transform;
    }

    private static PickupPoint AddPickup(MapPickup pickup, int index, SceneObject root)
    {
        var point = Place($"Pickup_{pickup.Weapon}_{index + 1}", root, pickup.Position).AddComponent<PickupPoint>();
        point.weapon = pickup.Weapon;
        return point;
    }

    private static Camera AddCamera(MapCamera view, SceneObject root)
    {
        var obj = Child(root, RoomCameraName);
        obj.tag = Camera.MainCameraTag;
        obj.transform.position = view.Position;
        obj.transform.LookAt(view.LookAt);
        var camera = obj.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 600f;
        return camera;
    }

    /// <summary>
    /// Builds the walkable grid once the scene has loaded: colliders made during a scene's build join the physics
    /// only when the build is over. The World's grid settings are left as they are (a map's colliders are all
    /// inside it, so the grid needs no limits), so no map's choice leaks into the next scene.
    /// </summary>
    private static NavMeshBuildSettings PrepareNavigation()
    {
        var world = World.Current;
        var scene = world.Scenes.activeScene;
        // Touching the settings first makes the navigation system exist, so its own reset on loading runs before
        // the build below.
        var settings = NavMesh.settings;
        void BuildWhenLoaded(Scene loaded)
        {
            world.Scenes.sceneLoaded -= BuildWhenLoaded;
            if (ReferenceEquals(loaded, scene))
                NavMesh.Build(settings);
        }
        world.Scenes.sceneLoaded += BuildWhenLoaded;
        return settings;
    }
}
