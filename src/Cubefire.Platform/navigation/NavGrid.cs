namespace Cubefire.Platform.Navigation;

/// <summary>
/// The walkable surface as a grid of cells seen from above. A column may hold several floors (a bridge over a
/// street); each walkable floor is a node linked to its eight neighbours where an agent can step between them.
/// Nodes lie at least the agent radius away from walls and drops.
/// </summary>
internal sealed class NavGrid
{
    // Link order: +X, -X, +Z, -Z, then the diagonals +X+Z, -X+Z, +X-Z, -X-Z.
    public static readonly (int X, int Z)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, 1), (1, -1), (-1, -1)];

    public readonly float CellSize;
    public readonly float Climb;
    public readonly float OriginX;
    public readonly float OriginZ;
    public readonly int Width;
    public readonly int Depth;
    public readonly int[] ColumnStart;
    public readonly float[] Height;
    public readonly int[] NodeX;
    public readonly int[] NodeZ;
    public readonly int[] Links;

    public NavGrid(float cellSize, float climb, float originX, float originZ, int width, int depth, int[] columnStart, float[] height, int[] nodeX, int[] nodeZ, int[] links)
    {
        CellSize = cellSize;
        Climb = climb;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        ColumnStart = columnStart;
        Height = height;
        NodeX = nodeX;
        NodeZ = nodeZ;
        Links = links;
    }

    public int NodeCount => Height.Length;

    public Vector3 Position(int node) =>
        new(OriginX + (NodeX[node] + 0.5f) * CellSize, Height[node], OriginZ + (NodeZ[node] + 0.5f) * CellSize);

    public bool Cell(float x, float z, out int ix, out int iz)
    {
        ix = (int)MathF.Floor((x - OriginX) / CellSize);
        iz = (int)MathF.Floor((z - OriginZ) / CellSize);
        return ix >= 0 && iz >= 0 && ix < Width && iz < Depth;
    }

    /// <summary>The floor of a cell nearest in height to <paramref name="y"/> within <paramref name="reach"/>, or -1.</summary>
    public int NodeIn(int ix, int iz, float y, float reach)
    {
        if (ix < 0 || iz < 0 || ix >= Width || iz >= Depth)
            return -1;
        var column = ix + iz * Width;
        var best = -1;
        var bestGap = reach;
        for (var n = ColumnStart[column]; n < ColumnStart[column + 1]; n++)
        {
            var gap = MathF.Abs(Height[n] - y);
            if (gap <= bestGap)
            {
                bestGap = gap;
                best = n;
            }
        }
        return best;
    }

    public int NodeAt(Vector3 position, float reach) =>
        Cell(position.X, position.Z, out var ix, out var iz) ? NodeIn(ix, iz, position.Y, reach) : -1;

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>, searching outward ring by ring.</summary>
    public bool Nearest(Vector3 point, float maxDistance, out Vector3 position, out int node)
    {
        position = default;
        node = -1;
        Cell(point.X, point.Z, out var cx, out var cz);
        var rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        var best = maxDistance * maxDistance;
        for (var ring = 0; ring <= rings; ring++)
        {
            // Every cell of this ring is at least (ring - 1) cells away horizontally.
            var nearest = MathF.Max(0, ring - 1) * CellSize;
            if (nearest * nearest > best)
                break;
            for (var dz = -ring; dz <= ring; dz++)
                for (var dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring)
                        continue;
                    var ix = cx + dx;
                    var iz = cz + dz;
                    if (ix < 0 || iz < 0 || ix >= Width || iz >= Depth)
                        continue;
                    var column = ix + iz * Width;
                    for (var n = ColumnStart[column]; n < ColumnStart[column + 1]; n++)
                    {
                        var x0 = OriginX + ix * CellSize;
                        var z0 = OriginZ + iz * CellSize;
                        var q = new Vector3(Math.Clamp(point.X, x0, x0 + CellSize), Height[n], Math.Clamp(point.Z, z0, z0 + CellSize));
                        var d = Vector3.DistanceSquared(q, point);
                        if (d <= best)
                        {
                            best = d;
                            position = q;
                            node = n;
                        }
                    }
                }
        }
        return node >= 0;
    }

    /// <summary>
    /// Whether an agent can walk straight from <paramref name="from"/> (on node <paramref name="start"/>) to
    /// <paramref name="to"/>, stepping cell by cell across linked floors; <paramref name="end"/> is the floor it
    /// got to. Cells are walked in the order the segment crosses them, so points on cell borders need no care.
    /// </summary>
    public bool Walkable(int start, Vector3 from, Vector3 to, out int end, int maxCells = int.MaxValue)
    {
        end = start;
        var ix = NodeX[start];
        var iz = NodeZ[start];
        // The start point is taken as lying in the start floor's cell, even when it sits on its border.
        var x = Math.Clamp((from.X - OriginX) / CellSize, ix + 1e-4f, ix + 1 - 1e-4f);
        var z = Math.Clamp((from.Z - OriginZ) / CellSize, iz + 1e-4f, iz + 1 - 1e-4f);
        var dx = (to.X - OriginX) / CellSize - x;
        var dz = (to.Z - OriginZ) / CellSize - z;
        var stepX = dx > 0 ? 1 : -1;
        var stepZ = dz > 0 ? 1 : -1;
        var tMaxX = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : ((dx > 0 ? ix + 1 : ix) - x) / dx;
        var tMaxZ = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : ((dz > 0 ? iz + 1 : iz) - z) / dz;
        var tDeltaX = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : MathF.Abs(1f / dx);
        var tDeltaZ = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : MathF.Abs(1f / dz);
        var node = start;
        for (var cells = 0; tMaxX < 1f || tMaxZ < 1f; cells++)
        {
            if (cells >= maxCells)
                return false;
            int link;
            if (tMaxX < tMaxZ - 1e-6f)
            {
                link = stepX > 0 ? 0 : 1;
                tMaxX += tDeltaX;
            }
            else if (tMaxZ < tMaxX - 1e-6f)
            {
                link = stepZ > 0 ? 2 : 3;
                tMaxZ += tDeltaZ;
            }
            else
            {
                // Through a corner exactly: a diagonal link, which exists only when both sides are open.
                link = stepX > 0 ? (stepZ > 0 ? 4 : 6) : (stepZ > 0 ? 5 : 7);
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            var next = Links[node * 8 + link];
            if (next < 0)
                return false;
            node = next;
            end = node;
        }
        return true;
    }
}
