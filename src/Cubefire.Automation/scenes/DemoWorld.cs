/*
 * Builds the pieces demo scenes are made of: daylight, trees, buildings and armed soldiers. Block
 * places one static box in a cell of an integer grid local to its parent, and Tree and Building
 * are loops that decide which cells to hand to it. Those two read the instance's materials and so
 * need a DemoWorld object, while DayLight, Block, Soldier and the two palettes are static and can
 * be used without one. Nothing checks whether a cell is already taken, so callers must keep their
 * shapes apart.
 */
namespace Cubefire.Automation.Scenes;

/// <summary>Shared pieces of the demo and bench scenes: block materials, blocks, trees, soldiers.</summary>
internal sealed class DemoWorld
{
    public readonly Material Grass = new(new Color(1f, 1f, 1f), ProceduralTextures.Grass(), "grass");
    public readonly Material Dirt = new(new Color(1f, 1f, 1f), ProceduralTextures.Dirt(), "dirt");
    public readonly Material Sand = new(new Color(1f, 1f, 1f), ProceduralTextures.Sand(), "sand");
    public readonly Material Stone = new(new Color(1f, 1f, 1f), ProceduralTextures.Stone(), "stone");
    public readonly Material Brick = new(new Color(0.78f, 0.36f, 0.28f), ProceduralTextures.Brick(), "brick");
    public readonly Material BrickLight = new(new Color(0.9f, 0.78f, 0.6f), ProceduralTextures.Brick(7), "brick-light");
    public readonly Material Concrete = new(new Color(0.85f, 0.85f, 0.82f), ProceduralTextures.Concrete(), "concrete");
    public readonly Material Window = new(new Color(0.92f, 0.9f, 0.85f), ProceduralTextures.Window(), "window");
    public readonly Material Wood = new(new Color(1f, 1f, 1f), ProceduralTextures.Wood(), "wood");
    public readonly Material Leaves = new(new Color(1f, 1f, 1f), ProceduralTextures.Leaves(), "leaves");
    public readonly Material Metal = new(new Color(0.55f, 0.62f, 0.7f), ProceduralTextures.Metal(), "metal");
    public readonly Material Roof = new(new Color(0.35f, 0.38f, 0.45f), ProceduralTextures.Metal(3), "roof");
    public readonly Material ContainerRed = new(new Color(0.75f, 0.22f, 0.18f), ProceduralTextures.Metal(5), "container-red");
    public readonly Material ContainerBlue = new(new Color(0.2f, 0.42f, 0.7f), ProceduralTextures.Metal(6), "container-blue");
    /// <summary>
    /// The alpha of 0.7 goes with the transparent blend mode; an opaque material would not let the
    /// bed show through.
    /// </summary>
    public readonly Material Water = new(new Color(0.6f, 0.8f, 1f, 0.7f), ProceduralTextures.Water(), "water") { blendMode = BlendMode.Transparent };
    public readonly Material Glow = new(new Color(1f, 0.85f, 0.4f), null, "glow") { emission = new Color(1f, 0.7f, 0.25f), lit = false };

    /// <summary>
    /// Static, so the camouflage texture is made once when the type initialises and is shared by
    /// the soldiers given this palette.
    /// </summary>
    public static readonly BoxPalette Korvex = new(new Color(0.93f, 0.76f, 0.6f), new Color(0.85f, 0.45f, 0.12f), new Color(0.3f, 0.28f, 0.25f), new Color(0.15f, 0.12f, 0.1f), new Color(0.35f, 0.3f, 0.2f),
        ProceduralTextures.Camouflage([new Color(0.85f, 0.5f, 0.18f), new Color(0.65f, 0.35f, 0.12f), new Color(0.45f, 0.3f, 0.15f)], 5));

    public static readonly BoxPalette Mercenary = new(new Color(0.76f, 0.57f, 0.42f), new Color(0.2f, 0.38f, 0.7f), new Color(0.18f, 0.22f, 0.3f), new Color(0.1f, 0.1f, 0.12f), new Color(0.2f, 0.25f, 0.32f),
        ProceduralTextures.Camouflage([new Color(0.25f, 0.42f, 0.72f), new Color(0.18f, 0.3f, 0.52f), new Color(0.35f, 0.5f, 0.7f)], 9));

    /// <summary>A clear day: the sky, a light haze, the ambient light and the sun.</summary>
    public static Light DayLight(float fogDensity)
    {
        // RenderSettings is global rather than owned by the returned light, so a later call
        // replaces the sky, fog and ambient values but adds another sun.
        RenderSettings.skybox = Sky.Day;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.fogColor = new Color(0.74f, 0.84f, 0.94f);
        RenderSettings.ambientLight = new Color(0.47f, 0.5f, 0.56f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.86f);
        sun.intensity = 0.9f;
        sun.transform.rotation = Rotation.Euler(48f, -30f, 0f);
        return sun;
    }

    /// <summary>A static unit block with its centre at (x + 0.5, y + 0.5, z + 0.5).</summary>
    public static void Block(Transform parent, int x, int y, int z, Material material)
    {
        var obj = new SceneObject("Block", parent);
        // Local position, so the grid moves with the parent. The half offset puts cell edges on
        // whole numbers: x = 3 spans 3 to 4.
        obj.transform.localPosition = new Vector3(x + 0.5f, y + 0.5f, z + 0.5f);
        var box = obj.AddComponent<BoxRenderer>();
        box.sharedMaterial = material;
        box.isStatic = true;
    }

    /// <summary>
    /// Stacks a trunk of height blocks from y, then wraps leaves around its top. Height 5 gives
    /// trunk at offsets 0 to 4 and leaves at 3 to 6; a height below 2 would start the leaves under
    /// y.
    /// </summary>
    public void Tree(Transform parent, int x, int y, int z, int height)
    {
        for (var i = 0; i < height; i++)
            Block(parent, x, y + i, z, Wood);
        for (var dy = height - 2; dy <= height + 1; dy++)
        {
            // The top layer has radius 1, the three below it radius 2. The distance test further
            // down trims the four corners of a wide layer (2 + 2 > 3), leaving 21 cells, but keeps
            // the full 3 by 3 top (1 + 1 = 2). The centre cell is skipped below the trunk's top,
            // where Wood already stands.
            var r = dy >= height + 1 ? 1 : 2;
            for (var dx = -r; dx <= r; dx++)
                for (var dz = -r; dz <= r; dz++)
                    if ((dx != 0 || dz != 0 || dy >= height) && Math.Abs(dx) + Math.Abs(dz) <= r + 1)
                        Block(parent, x + dx, y + dy, z + dz, Leaves);
        }
    }

    /// <summary>A box building with a door gap, windows and a flat roof.</summary>
    public void Building(Transform parent, int x0, int z0, int w, int d, int floors, Material wall, int door)
    {
        // Three blocks per floor, with walls from y = 1 to h and the roof one above: two floors
        // fill 1 to 6 and the roof lies at 7.
        var h = floors * 3;
        for (var y = 1; y <= h; y++)
            for (var x = x0; x < x0 + w; x++)
                for (var z = z0; z < z0 + d; z++)
                {
                    // Only the outer ring is built, so the inside stays hollow, with no slabs
                    // between floors.
                    var edge = x == x0 || x == x0 + w - 1 || z == z0 || z == z0 + d - 1;
                    if (!edge)
                        continue;
                    // The door is counted from x0 along the z0 wall and leaves a gap two blocks
                    // high. Tested before the windows, so it wins where both fall on one cell; an
                    // offset outside 0 to w - 1 leaves no gap.
                    var isDoor = z == z0 && x == x0 + door && y <= 2;
                    if (isDoor)
                        continue;
                    var corner = (x == x0 || x == x0 + w - 1) && (z == z0 || z == z0 + d - 1);
                    var windowRow = y % 3 == 2;
                    // Windows sit in the middle row of a floor (y = 2, 5, 8), at every third step
                    // from the x0, z0 corner: offsets 1, 4, 7 along the front. Corners stay solid
                    // even when the count lands on them, as offset 4 does with w = 5.
                    var windowCol = !corner && (x - x0 + z - z0) % 3 == 1;
                    Block(parent, x, y, z, windowRow && windowCol ? Window : wall);
                }
        for (var x = x0; x < x0 + w; x++)
            for (var z = z0; z < z0 + d; z++)
                Block(parent, x, h + 1, z, Roof);
    }

    public static SceneObject Soldier(string name, BoxPalette palette, Vector3 position, Transform? parent = null)
    {
        var soldier = BoxModel.Build(name, BoxModel.Humanoid(palette), parent);
        // Set after parenting and in world space, so a parent's own offset does not shift the
        // soldier.
        soldier.transform.position = position;
        // Despite the variable's name this is the right arm, so the gun hangs from it and follows
        // its movement. If the path is not found, the soldier is returned without a gun.
        var torso = soldier.transform.Find("Hips/Torso/RightArm");
        if (torso is not null)
        {
            var gunMaterial = new Material(new Color(0.15f, 0.15f, 0.17f), ProceduralTextures.Metal(2), "gun");
            BoxModel.AddBox(torso, "Gun", new Vector3(0, -0.62f, 0.1f), new Vector3(0.08f, 0.7f, 0.14f), gunMaterial);
        }
        return soldier;
    }
}
