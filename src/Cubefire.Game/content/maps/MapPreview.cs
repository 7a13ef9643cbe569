
/*
 * Paints a map into a square texture by filling one pixel array in memory and uploading it at the
 * end. Draw first has Heights reduce the map to one surface height and one block kind per column,
 * then asks Ground for the colour of the column under each pixel. Its local functions then paint
 * the marks over that same array, so their order decides what stays visible. Height, kind and
 * colour arrays share their numbering: columns are indexed x + z * Width, and kinds count from 1,
 * with 0 for a column without a block.
 */
namespace Cubefire.Game.Content.Maps;

/// <summary>
/// The lobby's picture of a map, drawn from its data: the blocks seen from above (north at the top), lit from
/// the north-west so walls and heights read, with the spawn areas, barriers, vehicles, helipads and wave groups
/// marked on top.
/// </summary>
internal static class MapPreview
{
    public const int Size = 256;

    private static readonly Color s_background = new(0.08f, 0.09f, 0.11f);
    private static readonly Color s_outline = new(0.05f, 0.05f, 0.06f);
    private static readonly Color s_enemy = new(0.7f, 0.3f, 0.95f);
    private static readonly Color s_helipad = new(0.96f, 0.82f, 0.2f);

    public static Texture2D Draw(MapFile map)
    {
        var texture = new Texture2D(Size, Size, "MapPreview/" + map.Name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        // One scale serves both axes, set by the longer side, so the map keeps its shape and is
        // centred on the shorter one. A map 128 wide and 64 deep gets scale 2, left 0 and top 64,
        // which leaves 64 background rows above and below.
        var scale = (float)Size / Math.Max(map.Width, map.Depth);
        var left = (Size - map.Width * scale) / 2f;
        var top = (Size - map.Depth * scale) / 2f;
        // Entry n - 1 holds the colour of kind n, so this must keep the order of map.Kinds.
        var colours = map.Kinds.Select(MapMaterials.AverageColor).ToArray();
        var heights = Heights(map, out var tops);

        var pixels = new Color[Size * Size];
        for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                // Samples at the pixel's centre. Floor matters in the margin: a plain cast would
                // round -0.25 up to 0 and smear the border column outwards.
                var x = (int)MathF.Floor((px + 0.5f - left) / scale);
                // Rows run downwards while z grows to the north, so the row is counted back from
                // the last z: on a map 64 deep, the first map row gives z = 63.
                var z = map.Depth - 1 - (int)MathF.Floor((py + 0.5f - top) / scale);
                pixels[py * Size + px] = x < 0 || z < 0 || x >= map.Width || z >= map.Depth ? s_background : Ground(map, colours, heights, tops, x, z);
            }

        // Canvas space: x to the right, y down, in pixels; world (x, z) maps to it with north at the top.
        Vector2 ToCanvas(float wx, float wz) => new(left + wx * scale, top + (map.Depth - wz) * scale);
        // The corners may come in any order, which the callers rely on: ToCanvas flips z, so a
        // box's Min corner lands below its Max corner. Partly covered pixels are blended in full,
        // and anything off the canvas is skipped.
        void Rect(Vector2 a, Vector2 b, Color c, float alpha)
        {
            for (var y = (int)MathF.Floor(MathF.Min(a.Y, b.Y)); y < (int)MathF.Ceiling(MathF.Max(a.Y, b.Y)); y++)
                for (var x = (int)MathF.Floor(MathF.Min(a.X, b.X)); x < (int)MathF.Ceiling(MathF.Max(a.X, b.X)); x++)
                    if ((uint)x < Size && (uint)y < Size)
                        pixels[y * Size + x] = Color.Lerp(pixels[y * Size + x], c, alpha);
        }
        // Pixels within the radius take the colour and the next one-pixel band takes the dark
        // outline. Both overwrite what is there, so a later dot can cover part of an earlier one.
        void Dot(float wx, float wz, float radius, Color c)
        {
            var centre = ToCanvas(wx, wz);
            for (var y = (int)(centre.Y - radius - 1); y <= (int)(centre.Y + radius + 1); y++)
                for (var x = (int)(centre.X - radius - 1); x <= (int)(centre.X + radius + 1); x++)
                {
                    // A negative coordinate becomes a huge unsigned number, so one comparison
                    // catches both ends.
                    if ((uint)x >= Size || (uint)y >= Size)
                        continue;
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                    if (d <= radius)
                        pixels[y * Size + x] = c;
                    else if (d <= radius + 1f)
                        pixels[y * Size + x] = s_outline;
                }
        }

        // Marks go from the broad and see-through to the small and solid; spawn dots come last so
        // that nothing hides them.
        foreach (var barrier in map.Barriers)
            Rect(ToCanvas(barrier.Box.Min.X, barrier.Box.Min.Z), ToCanvas(barrier.Box.Max.X, barrier.Box.Max.Z), TeamColor(barrier.Team), 0.75f);
        foreach (var pad in map.Helipads)
        {
            var h = pad.Size / 2f;
            Rect(ToCanvas(pad.Centre.X - h, pad.Centre.Z - h), ToCanvas(pad.Centre.X + h, pad.Centre.Z + h), s_helipad, 0.55f);
        }
        foreach (var vehicle in map.Vehicles)
        {
            var r = vehicle.Kind == VehicleSpawnKind.Ground ? 1f : 1.5f;
            // The dark square goes down first and the team square, 0.6 of its size, on top,
            // leaving a dark border. It must stay in this order.
            Rect(ToCanvas(vehicle.Position.X - r, vehicle.Position.Z - r), ToCanvas(vehicle.Position.X + r, vehicle.Position.Z + r), s_outline, 1f);
            Rect(ToCanvas(vehicle.Position.X - r * 0.6f, vehicle.Position.Z - r * 0.6f), ToCanvas(vehicle.Position.X + r * 0.6f, vehicle.Position.Z + r * 0.6f), TeamColor(vehicle.Team), 1f);
        }
        // Dots grow with the scale but keep a minimum so they stay visible on big maps: 64 columns
        // give scale 4 and radius 2.4, while 256 give scale 1 and radius 1.5.
        var dot = MathF.Max(1.5f, scale * 0.6f);
        foreach (var group in map.EnemyGroups)
            foreach (var p in group.Points)
                Dot(p.X, p.Z, dot, s_enemy);
        foreach (var spawn in map.Spawns)
            Dot(spawn.Position.X, spawn.Position.Z, dot, TeamColor(spawn.Team));

        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Only Korvex gets the first colour; any other team value falls to the second.
    /// </summary>
    private static Color TeamColor(Team team) => team == Team.Korvex ? TeamNames.Team1Color : TeamNames.Team2Color;

    /// <summary>Per column, the surface height seen from above, and the kind on top (ramps count as their kind).</summary>
    private static float[] Heights(MapFile map, out int[] tops)
    {
        var heights = new float[map.Width * map.Depth];
        tops = new int[map.Width * map.Depth];
        for (var z = 0; z < map.Depth; z++)
            for (var x = 0; x < map.Width; x++)
            {
                var level = map.TopLevel(x, z);
                // The surface is the top face of the highest block, one above its level. An empty
                // column gets MinLevel, so it counts as low ground when a neighbour compares
                // heights.
                heights[x + z * map.Width] = level is { } l ? l + 1 : BlockGrid.MinLevel;
                tops[x + z * map.Width] = level is { } y ? map.Blocks.Get(x, y, z) : 0;
            }
        // Ramps come after the blocks because each replaces a column's entry only where it rises
        // above what is already there.
        foreach (var ramp in map.Ramps)
        {
            // One is added to match the numbering of the block grid; a kind missing from the list
            // gives 0, which Ground draws as background.
            var kind = map.Kinds.ToList().IndexOf(ramp.Kind) + 1;
            for (var z = (int)ramp.Z0; z < (int)MathF.Ceiling(ramp.Z1); z++)
                for (var x = (int)ramp.X0; x < (int)MathF.Ceiling(ramp.X1); x++)
                {
                    // The share of the climb reached at the column's centre, counted from the low
                    // end of the run. For X0 = 4 and X1 = 8, column 4 gives 0.125 when Dx is
                    // positive and 0.875 when negative; with From 1 and To 3 that is a height of
                    // 1.25 or 2.75.
                    var t = ramp.Dx > 0 ? (x + 0.5f - ramp.X0) / (ramp.X1 - ramp.X0)
                        : ramp.Dx < 0 ? (ramp.X1 - x - 0.5f) / (ramp.X1 - ramp.X0)
                        : ramp.Dz > 0 ? (z + 0.5f - ramp.Z0) / (ramp.Z1 - ramp.Z0)
                        : (ramp.Z1 - z - 0.5f) / (ramp.Z1 - ramp.Z0);
                    var h = ramp.From + (ramp.To - ramp.From) * t;
                    var i = x + z * map.Width;
                    if (x < map.Width && z < map.Depth && h > heights[i])
                    {
                        heights[i] = h;
                        tops[i] = kind;
                    }
                }
        }
        return heights;
    }

    private static Color Ground(MapFile map, Color[] colours, float[] heights, int[] tops, int x, int z)
    {
        var i = x + z * map.Width;
        if (tops[i] == 0)
            return s_background;
        var c = colours[tops[i] - 1];
        var h = heights[i];
        // Higher is lighter; a higher neighbour to the north-west casts a shade, a lower one leaves a lit edge.
        var k = Math.Clamp(0.8f + h * 0.035f, 0.6f, 1.25f);
        // North is +z, so the north-west neighbour is x - 1, z + 1. Columns on the west and north
        // borders have none and keep the plain shade.
        if (x > 0 && z + 1 < map.Depth)
        {
            var step = heights[x - 1 + (z + 1) * map.Width] - h;
            // The half-unit threshold keeps gentle ramps smooth, while a full block's step is
            // shaded or lit.
            k *= step > 0.5f ? 0.7f : step < -0.5f ? 1.15f : 1f;
        }
        // The lit edge can bring k to 1.25 * 1.15, about 1.44, so each channel is capped at 1.
        return new Color(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k));
    }
}
