/*
 * Build runs a fixed sequence: filter the colliders, sample each shape into a list of spans per
 * grid column, merge each list, read floors off the result, then link and erode them. The column
 * lists are scratch data that Rasterize fills and Merge rewrites in place. Floors live in parallel
 * arrays indexed by node, grouped by column, with columnStart marking where each column's slice
 * begins. Link runs twice, because Erode needs links to measure distances and then renumbers the
 * nodes it keeps. The class has no fields, so nothing carries over between builds.
 */
namespace Cubefire.Platform.Navigation;

/// <summary>
/// Makes a <see cref="NavGrid"/> from solid static colliders: each collider is cut into vertical spans per cell,
/// the tops of spans with enough headroom and a walkable slope become floors, neighbouring floors within a step
/// are linked, and floors nearer than the agent radius to a wall or drop are taken away.
/// </summary>
internal static class NavGridBuilder
{
    private struct SolidSpan
    {
        public float Bottom;
        public float Top;
        /// <summary>
        /// Vertical part of the surface normal at the top, which is the cosine of its slope: 1 is
        /// level, about 0.707 is 45 degrees. A value of -1 marks a top that blocks but is not to be
        /// stood on.
        /// </summary>
        public float TopNormalY;
    }

    public static NavGrid Build(IReadOnlyList<(Collider Collider, WorldShape Shape)> solids, NavMeshBuildSettings settings)
    {
        // The lower limit keeps the divisions by cell finite and bounds how many columns a small
        // setting can create.
        var cell = MathF.Max(0.05f, settings.cellSize);
        var slopeCos = MathF.Cos(settings.agentSlope * Mathx.Deg2Rad);
        var shapes = new List<(WorldShape Shape, Vector3 Min, Vector3 Max)>();
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var (collider, shape) in solids)
        {
            if (!Counts(collider, settings.layerMask))
                continue;
            shape.GetBounds(out var lo, out var hi);
            if (settings.bounds is { } limit && !limit.Intersects(Bounds.FromMinMax(lo, hi)))
                continue;
            shapes.Add((shape, lo, hi));
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        // Clipping shrinks the grid only. Shapes that stick out of the box keep their full bounds,
        // so Rasterize has to clamp its cell range.
        if (settings.bounds is { } box)
        {
            min = Vector3.Max(min, box.min);
            max = Vector3.Min(max, box.max);
        }
        // With no shapes min and max are still infinite, so this must come before the sizes are
        // computed. The single 0 in columnStart keeps the rule of one more entry than there are
        // columns.
        if (shapes.Count == 0 || min.X > max.X || min.Z > max.Z)
            return new NavGrid(cell, settings.agentClimb, 0, 0, 0, 0, [0], [], [], [], []);

        // Rounds up so a partly covered last cell is kept: 10.2 units at 0.25 gives 41 columns. At
        // least one remains when the extent is zero.
        var width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var columns = new List<SolidSpan>?[width * depth];
        foreach (var (shape, lo, hi) in shapes)
            Rasterize(shape, lo, hi, min.X, min.Z, cell, width, depth, columns);

        // Floors: tops of merged spans with a walkable slope and room above.
        var columnStart = new int[width * depth + 1];
        var heights = new List<float>();
        var xs = new List<int>();
        var zs = new List<int>();
        for (var c = 0; c < columns.Length; c++)
        {
            // Set before the empty check, so a column without floors gets an empty slice, its
            // start equal to the next column's start.
            columnStart[c] = heights.Count;
            var spans = columns[c];
            if (spans is null)
                continue;
            Merge(spans);
            for (var k = 0; k < spans.Count; k++)
            {
                // Merged spans are sorted and disjoint, so the next one's bottom is the first
                // obstacle overhead. The topmost span has open sky.
                var ceiling = k + 1 < spans.Count ? spans[k + 1].Bottom : float.PositiveInfinity;
                if (spans[k].TopNormalY < slopeCos || ceiling - spans[k].Top < settings.agentHeight)
                    continue;
                // Tested per floor and not per span, so a span whose top lies outside the box
                // still limits the headroom of the floor below it.
                if (settings.bounds is { } b && (spans[k].Top < b.min.Y || spans[k].Top > b.max.Y))
                    continue;
                heights.Add(spans[k].Top);
                xs.Add(c % width);
                zs.Add(c / width);
            }
        }
        columnStart[^1] = heights.Count;
        var grid = Link(cell, settings.agentClimb, min.X, min.Z, width, depth, columnStart, [.. heights], [.. xs], [.. zs]);
        return Erode(grid, settings.agentRadius);
    }

    // Characters and loose bodies are not ground: a collider counts when nothing above it moves it about.
    private static bool Counts(Collider collider, int layerMask)
    {
        // A layer mask or rigidbody mismatch is decided on the collider itself; the loop below
        // then checks its own object and each ancestor, so a part nested under an agent is left
        // out too.
        if (collider is CharacterController || collider.attachedRigidbody is not null || !PhysicsScene.LayerIn(collider, layerMask))
            return false;
        for (var t = collider.transform; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<NavMeshAgent>() is not null || t.sceneObject.GetComponent<CharacterController>() is not null)
                return false;
        return true;
    }

    /// <summary>
    /// Adds at most one span per cell for the shape, running from its lowest to its highest sampled
    /// point, so hollows inside a single shape count as solid.
    /// </summary>
    private static void Rasterize(in WorldShape shape, Vector3 lo, Vector3 hi, float originX, float originZ, float cell, int width, int depth,
        List<SolidSpan>?[] columns)
    {
        var x0 = Math.Max(0, (int)MathF.Floor((lo.X - originX) / cell));
        var z0 = Math.Max(0, (int)MathF.Floor((lo.Z - originZ) / cell));
        var x1 = Math.Min(width - 1, (int)MathF.Floor((hi.X - originX) / cell));
        var z1 = Math.Min(depth - 1, (int)MathF.Floor((hi.Z - originZ) / cell));
        // Rays start one unit outside the shape and are long enough to cross it. For heights 0 to
        // 3 they start at 4 and -1 with a reach of 5.
        var above = hi.Y + 1f;
        var below = lo.Y - 1f;
        var reach = hi.Y - lo.Y + 2f;
        Span<(float X, float Z)> corners = stackalloc (float, float)[4];
        for (var iz = z0; iz <= z1; iz++)
            for (var ix = x0; ix <= x1; ix++)
            {
                var cx = originX + (ix + 0.5f) * cell;
                var cz = originZ + (iz + 0.5f) * cell;
                SolidSpan span;
                if (Column(shape, cx, cz, above, below, reach, out var top, out var bottom, out var normalY))
                {
                    span = new SolidSpan { Bottom = bottom, Top = top, TopNormalY = normalY };
                }
                else
                {
                    // The shape may still clip the cell without covering its centre: a wall edge, a thin post. A box
                    // that only touches the cell's side (a block wall on a cell border) does not.
                    var half = new Vector3(cell * 0.49f, (hi.Y - lo.Y) * 0.5f + 0.01f, cell * 0.49f);
                    var column = WorldShape.Box(new Vector3(cx, (lo.Y + hi.Y) * 0.5f, cz), Quaternion.Identity, half);
                    if (!Geometry.ShapesOverlap(shape, column))
                        continue;
                    // Samples sit just inside the overlap box, whose half width is 0.49 of a cell,
                    // so they stay off the cell border as well.
                    var inset = cell * 0.45f;
                    corners[0] = (cx - inset, cz - inset);
                    corners[1] = (cx + inset, cz - inset);
                    corners[2] = (cx - inset, cz + inset);
                    corners[3] = (cx + inset, cz + inset);
                    // Starts inside out so the first hit replaces both ends. If no corner hits,
                    // Top stays below Bottom, which the check after the loop relies on.
                    span = new SolidSpan { Bottom = float.PositiveInfinity, Top = float.NegativeInfinity, TopNormalY = -1f };
                    foreach (var (px, pz) in corners)
                        if (Column(shape, px, pz, above, below, reach, out top, out bottom, out normalY))
                        {
                            span.Bottom = MathF.Min(span.Bottom, bottom);
                            if (top > span.Top)
                            {
                                span.Top = top;
                                span.TopNormalY = normalY;
                            }
                        }
                    // The shape overlaps the cell but slipped between all the rays, like a thin
                    // post. Its whole height is taken as solid, with a top that fails the slope
                    // test.
                    if (span.Top < span.Bottom)
                        span = new SolidSpan { Bottom = lo.Y, Top = hi.Y, TopNormalY = -1f };
                }
                (columns[ix + iz * width] ??= new List<SolidSpan>(2)).Add(span);
            }
    }

    private static bool Column(in WorldShape shape, float x, float z, float above, float below, float reach, out float top, out float bottom, out float normalY)
    {
        top = bottom = normalY = 0f;
        if (!Geometry.Raycast(shape, new Vector3(x, above, z), -Rotation.Up, reach, out var down, out var normal))
            return false;
        top = above - down;
        normalY = normal.Y;
        // When the upward ray finds nothing, the span has zero thickness at its top.
        bottom = Geometry.Raycast(shape, new Vector3(x, below, z), Rotation.Up, reach, out var up, out _) ? below + up : top;
        return true;
    }

    /// <summary>
    /// Joins spans that overlap or lie within 0.01 of each other: 0 to 1, 0.5 to 2 and 4 to 5
    /// become 0 to 2 and 4 to 5. A floor buried under a wall standing on it vanishes this way. The
    /// list must not be empty, or RemoveRange gets a negative count.
    /// </summary>
    private static void Merge(List<SolidSpan> spans)
    {
        spans.Sort(static (a, b) => a.Bottom.CompareTo(b.Bottom));
        var write = 0;
        for (var i = 1; i < spans.Count; i++)
        {
            var current = spans[write];
            var next = spans[i];
            if (next.Bottom <= current.Top + 0.01f)
            {
                if (next.Top > current.Top)
                {
                    // The slope goes with whichever surface is highest, so both fields change
                    // together. On equal tops the earlier span's slope stays.
                    current.Top = next.Top;
                    current.TopNormalY = next.TopNormalY;
                }
                spans[write] = current;
            }
            else
            {
                spans[++write] = next;
            }
        }
        spans.RemoveRange(write + 1, spans.Count - write - 1);
    }

    private static NavGrid Link(float cell, float climb, float originX, float originZ, int width, int depth, int[] columnStart, float[] heights, int[] xs, int[] zs)
    {
        var links = new int[heights.Length * 8];
        Array.Fill(links, -1);
        // The grid holds this same links array, so it fills up as the loops below write. NodeIn
        // reads only heights and columns, so it can be used already.
        var grid = new NavGrid(cell, climb, originX, originZ, width, depth, columnStart, heights, xs, zs, links);
        for (var n = 0; n < heights.Length; n++)
            for (var k = 0; k < 4; k++)
            {
                var (sx, sz) = NavGrid.Steps[k];
                // NodeIn gives -1 outside the grid or when no floor is within climb, and that is
                // the mark for an edge.
                links[n * 8 + k] = grid.NodeIn(xs[n] + sx, zs[n] + sz, heights[n], climb);
            }
        // A diagonal step needs both of the straight steps around the corner to be open.
        for (var n = 0; n < heights.Length; n++)
            for (var k = 4; k < 8; k++)
            {
                var (sx, sz) = NavGrid.Steps[k];
                var alongX = links[n * 8 + (sx > 0 ? 0 : 1)];
                var alongZ = links[n * 8 + (sz > 0 ? 2 : 3)];
                if (alongX < 0 || alongZ < 0)
                    continue;
                var target = grid.NodeIn(xs[n] + sx, zs[n] + sz, heights[n], climb);
                // Both ways round the corner must end on the same floor as the direct step. For
                // +X+Z that means +X then +Z, and +Z then +X. This needs the straight links of all
                // nodes, hence the separate pass.
                if (target >= 0 && links[alongX * 8 + (sz > 0 ? 2 : 3)] == target && links[alongZ * 8 + (sx > 0 ? 0 : 1)] == target)
                    links[n * 8 + k] = target;
            }
        return grid;
    }

    /// <summary>Drops floors closer to an edge (a wall, a drop, the grid's end) than the agent radius.</summary>
    private static NavGrid Erode(NavGrid grid, float radius)
    {
        var count = grid.NodeCount;
        // Steps to the nearest edge floor, found by a breadth-first search that starts from all
        // edge floors at once.
        var distance = new int[count];
        Array.Fill(distance, int.MaxValue);
        var queue = new Queue<int>();
        // A missing diagonal counts too: it is how a floor beside an obstacle's corner is found.
        for (var n = 0; n < count; n++)
            for (var k = 0; k < 8; k++)
                if (grid.Links[n * 8 + k] < 0)
                {
                    distance[n] = 0;
                    queue.Enqueue(n);
                    break;
                }
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            for (var k = 0; k < 8; k++)
            {
                var m = grid.Links[n * 8 + k];
                if (m >= 0 && distance[m] > distance[n] + 1)
                {
                    distance[m] = distance[n] + 1;
                    queue.Enqueue(m);
                }
            }
        }
        // A border floor's centre is half a cell from its edge.
        var keep = new bool[count];
        // With cells of 0.25 and a radius of 0.5, distances 0, 1 and 2 give 0.125, 0.375 and
        // 0.625, so the two outer rings go.
        for (var n = 0; n < count; n++)
            keep[n] = (distance[n] + 0.5f) * grid.CellSize >= radius;
        var columnStart = new int[grid.ColumnStart.Length];
        var heights = new List<float>(count);
        var xs = new List<int>(count);
        var zs = new List<int>(count);
        for (var c = 0; c + 1 < grid.ColumnStart.Length; c++)
        {
            columnStart[c] = heights.Count;
            for (var n = grid.ColumnStart[c]; n < grid.ColumnStart[c + 1]; n++)
                if (keep[n])
                {
                    heights.Add(grid.Height[n]);
                    xs.Add(grid.NodeX[n]);
                    zs.Add(grid.NodeZ[n]);
                }
        }
        columnStart[^1] = heights.Count;
        // Dropping floors shifts the node numbers, so the old links cannot be copied and are
        // worked out again from the kept floors.
        return Link(grid.CellSize, grid.Climb, grid.OriginX, grid.OriginZ, grid.Width, grid.Depth, columnStart, [.. heights], [.. xs], [.. zs]);
    }
}
