/*
 * Fills a block grid with seeded random kinds and checks that the boxes merged from cells of one
 * class cover the wanted cells once and nothing else. The test walks the boxes cell by cell,
 * counts the visits, then compares the counts with what the grid holds.
 */
using Cubefire.Game.Content.Maps;

namespace Cubefire.Game.Tests.content;

public class BlockGridTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Merged_boxes_cover_every_cell_of_a_class_exactly_once(int seed)
    {
        var random = new System.Random(seed);
        var grid = new BlockGrid(13, 9);
        // About four cells in five follow the pattern: x 9, y 1 gives kind 1 + (2 + 1) % 3 = 1.
        // The rest draw 0 to 3, as Next leaves out its upper bound.
        for (var y = -2; y <= 5; y++)
            for (var z = 0; z < grid.Depth; z++)
                for (var x = 0; x < grid.Width; x++)
                    // Mostly long runs of one kind, with holes and odd cells in between.
                    grid.Set(x, y, z, random.NextDouble() < 0.8 ? (byte)(1 + (x / 4 + y) % 3) : (byte)random.Next(0, 4));
        // Kinds 1 and 2 collide alike, kind 3 is left out.
        static byte ClassOf(byte kind) => kind is 0 or 3 ? (byte)0 : (byte)1;

        var boxes = grid.Boxes(ClassOf);
        var covered = new Dictionary<(int, int, int), int>();
        foreach (var (x0, y0, z0, sx, sy, sz, c) in boxes)
            for (var y = y0; y < y0 + sy; y++)
                for (var z = z0; z < z0 + sz; z++)
                    for (var x = x0; x < x0 + sx; x++)
                    {
                        Assert.Equal(c, ClassOf(grid.Get(x, y, z)));
                        // A count rather than a set, so that two overlapping boxes show up as 2.
                        covered[(x, y, z)] = covered.GetValueOrDefault((x, y, z)) + 1;
                    }
        for (var y = BlockGrid.MinLevel; y <= BlockGrid.MaxLevel; y++)
            for (var z = 0; z < grid.Depth; z++)
                for (var x = 0; x < grid.Width; x++)
                {
                    var kind = grid.Get(x, y, z);
                    // Kinds 0 and 3 expect 0, which is also what GetValueOrDefault gives for a
                    // cell no box touched.
                    var expected = kind != 0 && ClassOf(kind) != 0 ? 1 : 0;
                    Assert.Equal(expected, covered.GetValueOrDefault((x, y, z)));
                }
        // Merging is the point: far fewer boxes than cells.
        Assert.True(boxes.Count * 3 < covered.Count, $"{boxes.Count} boxes for {covered.Count} cells");
    }
}
