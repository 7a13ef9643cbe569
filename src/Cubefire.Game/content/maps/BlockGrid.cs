namespace Cubefire.Game.Content.Maps;

/// <summary>
/// The blocks of a map: one byte per cell (0 is air, otherwise the kind's number from 1). Cell (x, y, z) fills
/// the unit box from (x, y, z) to (x + 1, y + 1, z + 1).
/// </summary>
internal sealed class BlockGrid
{
    public const int MinLevel = -8;
    public const int MaxLevel = 63;
    public const int Levels = MaxLevel - MinLevel + 1;

    private readonly byte[] _cells;

    public BlockGrid(int width, int depth)
    {
        Width = width;
        Depth = depth;
        _cells = new byte[width * depth * Levels];
    }

    public int Width { get; }

    public int Depth { get; }

    public bool Contains(int x, int y, int z) =>
        (uint)x < (uint)Width && (uint)z < (uint)Depth && y >= MinLevel && y <= MaxLevel;

    private int Index(int x, int y, int z) => x + Width * (z + Depth * (y - MinLevel));

    public byte Get(int x, int y, int z) => Contains(x, y, z) ? _cells[Index(x, y, z)] : (byte)0;

    public void Set(int x, int y, int z, byte kind) => _cells[Index(x, y, z)] = kind;

    /// <summary>The highest level in a column whose block passes the test, or null.</summary>
    public int? TopLevel(int x, int z, Func<byte, bool> counts)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth)
            return null;
        for (var y = MaxLevel; y >= MinLevel; y--)
        {
            var k = _cells[Index(x, y, z)];
            if (k != 0 && counts(k))
                return y;
        }
        return null;
    }

    /// <summary>
    /// Covers every cell of a class with few large boxes. <paramref name="classOf"/> maps a kind to its class
    /// (0 leaves the cell out); boxes never mix classes. Greedy: a run along x, widened along z while whole rows
    /// match, then raised along y while whole layers match.
    /// </summary>
    public List<(int X, int Y, int Z, int SizeX, int SizeY, int SizeZ, byte Class)> Boxes(Func<byte, byte> classOf)
    {
        var boxes = new List<(int, int, int, int, int, int, byte)>();
        var classes = new byte[_cells.Length];
        for (var i = 0; i < _cells.Length; i++)
            classes[i] = _cells[i] == 0 ? (byte)0 : classOf(_cells[i]);
        for (var y = MinLevel; y <= MaxLevel; y++)
            for (var z = 0; z < Depth; z++)
                for (var x = 0; x < Width; x++)
                {
                    var c = classes[Index(x, y, z)];
                    if (c == 0)
                        continue;
                    var sx = 1;
                    while (x + sx < Width && classes[Index(x + sx, y, z)] == c)
                        sx++;
                    var sz = 1;
                    while (z + sz < Depth && RowIs(classes, c, x, sx, y, z + sz))
                        sz++;
                    var sy = 1;
                    while (y + sy <= MaxLevel && LayerIs(classes, c, x, sx, y + sy, z, sz))
                        sy++;
                    for (var dy = 0; dy < sy; dy++)
                        for (var dz = 0; dz < sz; dz++)
                            for (var dx = 0; dx < sx; dx++)
                                classes[Index(x + dx, y + dy, z + dz)] = 0;
                    boxes.Add((x, y, z, sx, sy, sz, c));
                }
        return boxes;
    }

    private bool RowIs(byte[] classes, byte c, int x, int sx, int y, int z)
    {
        for (var dx = 0; dx < sx; dx++)
            if (classes[Index(x + dx, y, z)] != c)
                return false;
        return true;
    }

    private bool LayerIs(byte[] classes, byte c, int x, int sx, int y, int z, int sz)
    {
        for (var dz = 0; dz < sz; dz++)
            if (!RowIs(classes, c, x, sx, y, z + dz))
                return false;
        return true;
    }
}
