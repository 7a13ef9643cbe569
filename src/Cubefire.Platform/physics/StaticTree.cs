/*
 * Answers ray and box queries over a fixed set of boxes, each known by an integer item number.
 * Build computes a centre for each box, then BuildNode and Split recursively partition an index
 * array into groups and write nodes into one flat array with the root at index 0. RayCast and
 * Query walk that array with an explicit stack and hand leaves to a struct visitor, which can
 * shorten the ray or stop the query. A bitset beside the nodes says which items are still live, so
 * Remove leaves the nodes as they are. Both walks share the same stack arrays, so one walk must
 * end before another starts on the same tree.
 */
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Cubefire.Platform.Physics;

/// <summary>
/// The map's colliders that have never moved, in a four-wide bounding-volume hierarchy built once with the
/// surface-area heuristic: each node holds the boxes of up to four children, tested together in one vector step.
/// Removing an item only marks it gone; the scene rebuilds the tree when enough has changed.
/// </summary>
internal sealed class StaticTree
{
    /// <summary>
    /// Stored by coordinate rather than by child: lane i of each vector belongs to child i, so one
    /// comparison tests four boxes.
    /// </summary>
    private struct Node4
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        // Child codes: an internal node's index, or ~(item * 2 + exact) for a leaf.
        public Vector128<int> Children;
        /// <summary>
        /// Bit i is set once slot i is filled. Empty lanes hold an all-zero box that a ray or query
        /// near the world origin could touch, so both walks mask their results with this.
        /// </summary>
        public int Valid;
    }

    private readonly record struct Entry(int Item, Vector3 Min, Vector3 Max, bool Exact);

    private Node4[] _nodes = [];
    private int _nodeCount;
    /// <summary>
    /// Kept between walks to avoid allocating. It must stay as long as _enters, because RayCast
    /// checks this length alone before writing to both; whichever walk grows one grows the other.
    /// </summary>
    private int[] _stack = new int[256];
    private float[] _enters = new float[256];
    /// <summary>
    /// One bit per item number, 64 to a word: item 70 is bit 6 of word 1.
    /// </summary>
    private ulong[] _alive = [];

    /// <summary>
    /// The number of items given to the last Build; Remove does not lower it, so live items number
    /// Count minus Removed.
    /// </summary>
    public int Count { get; private set; }

    public int Removed { get; private set; }

    /// <summary>
    /// Item numbers past the end of the bitset count as absent instead of throwing.
    /// </summary>
    public bool Contains(int item) => item >> 6 < _alive.Length && (_alive[item >> 6] & (1UL << (item & 63))) != 0;

    public void Remove(int item)
    {
        // Without this check, removing an item twice would count it twice in Removed.
        if (!Contains(item))
            return;
        _alive[item >> 6] &= ~(1UL << (item & 63));
        Removed++;
    }

    /// <summary>Replaces the whole tree with these items.</summary>
    public void Build(List<(int Item, Vector3 Min, Vector3 Max, bool Exact)> items, int itemCapacity)
    {
        // Rounds up to whole words, so a capacity of 65 gives two. Item numbers must be below
        // itemCapacity, or setting their bits below can run off the array.
        _alive = new ulong[(itemCapacity + 63) / 64];
        Count = items.Count;
        Removed = 0;
        _nodeCount = 0;
        if (items.Count == 0)
        {
            _nodes = [];
            return;
        }
        var entries = new Entry[items.Count];
        var centers = new Vector3[items.Count];
        // Splitting rearranges this index array alone; entries and centers stay put, so a subtree
        // is simply a range of order.
        var order = new int[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var (item, min, max, exact) = items[i];
            entries[i] = new Entry(item, min, max, exact);
            centers[i] = (min + max) * 0.5f;
            order[i] = i;
            _alive[item >> 6] |= 1UL << (item & 63);
        }
        // A starting guess at the node count; NewNode doubles the array if it runs out.
        _nodes = new Node4[Math.Max(1, items.Count / 2 + 1)];
        // Walks start at node 0 and treat it as an internal node, so even a lone item needs a
        // root, here with just slot 0 filled.
        if (items.Count == 1)
        {
            var n = NewNode();
            SetChild(ref _nodes[n], 0, Leaf(entries[0]), entries[0].Min, entries[0].Max);
            return;
        }
        var root = NewNode();
        BuildNode(root, entries, centers, order, 0, items.Count);
    }

    /// <summary>
    /// The complement makes a leaf code negative, while node indices are zero or more, so the sign
    /// tells them apart. Item 5 with exact set gives 5 * 2 + 1 = 11, stored as -12; on reading,
    /// ~(-12) is 11, 11 &gt;&gt; 1 is 5 and the low bit is 1.
    /// </summary>
    private static int Leaf(in Entry e) => ~(e.Item * 2 + (e.Exact ? 1 : 0));

    /// <summary>
    /// Returns an index, not a reference, because growing replaces the array and a reference taken
    /// earlier would still point into the old one.
    /// </summary>
    private int NewNode()
    {
        if (_nodeCount == _nodes.Length)
            Array.Resize(ref _nodes, _nodeCount * 2);
        ref var n = ref _nodes[_nodeCount];
        n = default;
        return _nodeCount++;
    }

    private static void SetChild(ref Node4 node, int slot, int code, Vector3 min, Vector3 max)
    {
        node.MinX = node.MinX.WithElement(slot, min.X);
        node.MinY = node.MinY.WithElement(slot, min.Y);
        node.MinZ = node.MinZ.WithElement(slot, min.Z);
        node.MaxX = node.MaxX.WithElement(slot, max.X);
        node.MaxY = node.MaxY.WithElement(slot, max.Y);
        node.MaxZ = node.MaxZ.WithElement(slot, max.Z);
        node.Children = node.Children.WithElement(slot, code);
        node.Valid |= 1 << slot;
    }

    // A node over entries [start, end): split in two with the heuristic, then split the larger halves again
    // until there are four groups (or single entries).
    private void BuildNode(int index, Entry[] entries, Vector3[] centers, int[] order, int start, int end)
    {
        Span<(int Start, int End)> groups = stackalloc (int, int)[4];
        var count = 1;
        groups[0] = (start, end);
        while (count < 4)
        {
            // Starting largest at 1 means single entries are not picked; if pick stays -1, the
            // range has run out before four groups, as with three entries.
            var pick = -1;
            var largest = 1;
            for (var g = 0; g < count; g++)
                if (groups[g].End - groups[g].Start > largest)
                {
                    largest = groups[g].End - groups[g].Start;
                    pick = g;
                }
            if (pick < 0)
                break;
            var (s, e) = groups[pick];
            var mid = Split(entries, centers, order, s, e);
            groups[pick] = (s, mid);
            // Five entries with equal centres go from [0,5) to [0,2) and [2,5), then [2,5) becomes
            // [2,3) and [3,5), then [0,2) becomes [0,1) and [1,2). The node ends with three leaves
            // and one child node of two entries.
            groups[count++] = (mid, e);
        }
        for (var g = 0; g < count; g++)
        {
            var (s, e) = groups[g];
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (var i = s; i < e; i++)
            {
                min = Vector3.Min(min, entries[order[i]].Min);
                max = Vector3.Max(max, entries[order[i]].Max);
            }
            if (e - s == 1)
            {
                SetChild(ref _nodes[index], g, Leaf(entries[order[s]]), min, max);
                continue;
            }
            // The child must be allocated before _nodes[index] is taken by reference on the next
            // line, since NewNode may replace the array.
            var child = NewNode();
            SetChild(ref _nodes[index], g, child, min, max);
            BuildNode(child, entries, centers, order, s, e);
        }
    }

    /// <summary>
    /// Reorders order[start, end) and returns the index where the right half begins. Both halves
    /// are non-empty for two or more entries, which the recursion in BuildNode relies on to end.
    /// </summary>
    private static int Split(Entry[] entries, Vector3[] centers, int[] order, int start, int end)
    {
        var count = end - start;
        var cMin = new Vector3(float.PositiveInfinity);
        var cMax = new Vector3(float.NegativeInfinity);
        for (var i = start; i < end; i++)
        {
            cMin = Vector3.Min(cMin, centers[order[i]]);
            cMax = Vector3.Max(cMax, centers[order[i]]);
        }
        // The spread of centres, not of whole boxes, picks the axis, so one huge box cannot
        // dominate the choice. Ties go to X, then Y.
        var extent = cMax - cMin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        // Small ranges go straight to the median split, and so do centres that nearly coincide,
        // where dividing by the extent would give a huge or infinite bin scale.
        if (extent[axis] > 1e-6f && count > 4)
        {
            var split = BestBinSplit(entries, centers, order, start, end, axis, cMin[axis], extent[axis]);
            if (split > float.NegativeInfinity)
            {
                // Two-ended partition: entries before i are left of the plane and entries after j
                // are not. When the indices cross, i is the first entry of the right half.
                var i = start;
                var j = end - 1;
                while (i <= j)
                {
                    if (centers[order[i]][axis] < split)
                    {
                        i++;
                    }
                    else
                    {
                        (order[i], order[j]) = (order[j], order[i]);
                        j--;
                    }
                }
                // Rounding can place a centre on the other side of the plane than its bin
                // suggested; if that leaves one half empty, the median split below takes over.
                if (i > start && i < end)
                    return i;
            }
        }
        // Sorting by centre and cutting at the middle index works even when all centres are equal,
        // because the cut goes by position and not by value.
        Array.Sort(order, start, count, Comparer<int>.Create((x, y) => centers[x][axis].CompareTo(centers[y][axis])));
        return start + count / 2;
    }

    /// <summary>
    /// Half the surface area; the missing factor of two scales all costs alike, so the comparison
    /// is unaffected.
    /// </summary>
    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// Sorts the centres into 16 equal bins and tries the 15 planes between them, costing each as
    /// count times area on the left plus the same on the right. Returns the cheapest plane's
    /// coordinate, or negative infinity when no plane has entries on both sides.
    /// </summary>
    private static float BestBinSplit(Entry[] entries, Vector3[] centers, int[] order, int start, int end, int axis, float origin, float extent)
    {
        const int bins = 16;
        Span<int> counts = stackalloc int[bins];
        Span<Vector3> mins = stackalloc Vector3[bins];
        Span<Vector3> maxs = stackalloc Vector3[bins];
        for (var b = 0; b < bins; b++)
        {
            mins[b] = new Vector3(float.PositiveInfinity);
            maxs[b] = new Vector3(float.NegativeInfinity);
        }
        var scale = bins / extent;
        for (var i = start; i < end; i++)
        {
            var e = order[i];
            // With origin 0 and extent 8 the scale is 2, so a centre at 3 lands in bin 6. The
            // largest centre, at 8, would land in bin 16, hence the clamp to 15.
            var b = Math.Min(bins - 1, (int)((centers[e][axis] - origin) * scale));
            counts[b]++;
            mins[b] = Vector3.Min(mins[b], entries[e].Min);
            maxs[b] = Vector3.Max(maxs[b], entries[e].Max);
        }
        Span<float> leftCost = stackalloc float[bins];
        var accMin = new Vector3(float.PositiveInfinity);
        var accMax = new Vector3(float.NegativeInfinity);
        var accCount = 0;
        for (var b = 0; b < bins - 1; b++)
        {
            accCount += counts[b];
            if (counts[b] > 0)
            {
                accMin = Vector3.Min(accMin, mins[b]);
                accMax = Vector3.Max(accMax, maxs[b]);
            }
            // Covers bins 0 to b. The zero case matters because an empty box has infinite area,
            // and zero times infinity is NaN, which would spoil the comparisons.
            leftCost[b] = accCount == 0 ? 0f : accCount * Area(accMin, accMax);
        }
        accMin = new Vector3(float.PositiveInfinity);
        accMax = new Vector3(float.NegativeInfinity);
        accCount = 0;
        var best = float.PositiveInfinity;
        var bestBin = -1;
        // Sweeps back from the right, so at each b the accumulator covers bins b to 15 and pairs
        // with leftCost[b - 1].
        for (var b = bins - 1; b > 0; b--)
        {
            accCount += counts[b];
            if (counts[b] > 0)
            {
                accMin = Vector3.Min(accMin, mins[b]);
                accMax = Vector3.Max(accMax, maxs[b]);
            }
            var cost = leftCost[b - 1] + (accCount == 0 ? 0f : accCount * Area(accMin, accMax));
            if (cost < best && accCount > 0 && accCount < end - start)
            {
                best = cost;
                bestBin = b;
            }
        }
        // The plane is the lower edge of bestBin, which goes to the right half: bin 6 with origin
        // 0 and scale 2 gives 3.
        return bestBin < 0 ? float.NegativeInfinity : origin + bestBin / scale;
    }

    /// <summary>
    /// Visits live leaves along a ray, nearest boxes first, pruning boxes beyond the current maximum distance;
    /// boxes grown by <paramref name="grow"/> make it the path of a swept shape.
    /// </summary>
    public void RayCast<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T visitor, Vector3 grow = default) where T : struct, IRayLeafVisitor
    {
        if (_nodeCount == 0)
            return;
        var inv = Geometry.SafeInverse(direction);
        // Moving the origin by grow has the same effect as enlarging each box. With the origin at
        // 0, grow 0.5 and a box from 2 to 3 along a unit +X ray, entry is 2 - 0.5 = 1.5 and exit
        // is 3 + 0.5 = 3.5.
        var lo = origin + grow;
        var hi = origin - grow;
        var loX = Vector128.Create(lo.X);
        var loY = Vector128.Create(lo.Y);
        var loZ = Vector128.Create(lo.Z);
        var hiX = Vector128.Create(hi.X);
        var hiY = Vector128.Create(hi.Y);
        var hiZ = Vector128.Create(hi.Z);
        var ix = Vector128.Create(inv.X);
        var iy = Vector128.Create(inv.Y);
        var iz = Vector128.Create(inv.Z);
        var zero = Vector128<float>.Zero;
        var nodes = _nodes;
        var stack = _stack;
        var enters = _enters;
        var sp = 0;
        stack[sp] = 0;
        enters[sp++] = 0f;
        Span<int> codes = stackalloc int[4];
        Span<float> distances = stackalloc float[4];
        Span<float> nearAll = stackalloc float[4];
        Span<int> childAll = stackalloc int[4];
        while (sp > 0)
        {
            sp--;
            // Checked again on popping, because a leaf visited since the push may have shortened
            // the ray.
            if (enters[sp] > maxDistance)
                continue;
            var code = stack[sp];
            if (code < 0)
            {
                var item = ~code >> 1;
                // The visitor's return value becomes the new limit, so returning the hit distance
                // prunes farther boxes, and returning the limit it was given changes nothing.
                if (Contains(item))
                    maxDistance = visitor.Leaf(item, maxDistance, enters[sp], (~code & 1) == 1);
                continue;
            }
            ref var node = ref nodes[code];
            var tx0 = (node.MinX - loX) * ix;
            var tx1 = (node.MaxX - hiX) * ix;
            var ty0 = (node.MinY - loY) * iy;
            var ty1 = (node.MaxY - hiY) * iy;
            var tz0 = (node.MinZ - loZ) * iz;
            var tz1 = (node.MaxZ - hiZ) * iz;
            // The ray is inside a box from the latest entry to the earliest exit over the three
            // axes. Taking the min and max of each pair handles negative directions, where the two
            // planes swap roles.
            var near = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(tx0, tx1), Vector128.MinNative(ty0, ty1)), Vector128.MinNative(tz0, tz1));
            var far = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(tx0, tx1), Vector128.MaxNative(ty0, ty1)), Vector128.MaxNative(tz0, tz1));
            // The box is hit if entry comes no later than exit, the exit is not behind the origin
            // and the entry is within the limit. An origin inside the box gives a negative entry
            // and still counts.
            var hit = Vector128.LessThanOrEqual(near, far) & Vector128.GreaterThanOrEqual(far, zero) & Vector128.LessThanOrEqual(near, Vector128.Create(maxDistance));
            var mask = (int)Vector128.ExtractMostSignificantBits(hit) & node.Valid;
            if (mask == 0)
                continue;
            // Push the hit children farthest first, so the nearest is taken next.
            near.CopyTo(nearAll);
            node.Children.CopyTo(childAll);
            var n = 0;
            while (mask != 0)
            {
                var slot = BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                var d = nearAll[slot];
                var k = n++;
                // Insertion sort into descending order: entries 4, 1, 3 become 4, 3, 1, and the
                // last one pushed is the first popped.
                while (k > 0 && distances[k - 1] < d)
                {
                    distances[k] = distances[k - 1];
                    codes[k] = codes[k - 1];
                    k--;
                }
                distances[k] = d;
                codes[k] = childAll[slot];
            }
            // One doubling is enough, since at most four children are added to a stack of 256 or
            // more. The locals must be reloaded, as Resize replaces the arrays.
            if (sp + n > stack.Length)
            {
                Array.Resize(ref _stack, stack.Length * 2);
                Array.Resize(ref _enters, enters.Length * 2);
                stack = _stack;
                enters = _enters;
            }
            for (var k = 0; k < n; k++)
            {
                stack[sp] = codes[k];
                enters[sp++] = distances[k];
            }
        }
    }

    /// <summary>Visits every live leaf whose box overlaps [min, max]; the visitor may stop the walk.</summary>
    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IBoxLeafVisitor
    {
        if (_nodeCount == 0)
            return;
        var minX = Vector128.Create(min.X);
        var minY = Vector128.Create(min.Y);
        var minZ = Vector128.Create(min.Z);
        var maxX = Vector128.Create(max.X);
        var maxY = Vector128.Create(max.Y);
        var maxZ = Vector128.Create(max.Z);
        var nodes = _nodes;
        var stack = _stack;
        var sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref nodes[stack[--sp]];
            // The comparisons include equality, so boxes that merely touch count as overlapping.
            var overlap = Vector128.LessThanOrEqual(node.MinX, maxX) & Vector128.GreaterThanOrEqual(node.MaxX, minX) &
                          Vector128.LessThanOrEqual(node.MinY, maxY) & Vector128.GreaterThanOrEqual(node.MaxY, minY) &
                          Vector128.LessThanOrEqual(node.MinZ, maxZ) & Vector128.GreaterThanOrEqual(node.MaxZ, minZ);
            var mask = (int)Vector128.ExtractMostSignificantBits(overlap) & node.Valid;
            while (mask != 0)
            {
                var slot = BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                var code = node.Children.GetElement(slot);
                // Leaves are handled at once rather than pushed, so the stack holds node indices
                // alone and order of distance plays no part.
                if (code < 0)
                {
                    var item = ~code >> 1;
                    // A visitor returning false ends the whole query, not just this branch.
                    if (Contains(item) && !visitor.Leaf(item))
                        return;
                    continue;
                }
                if (sp == stack.Length)
                {
                    Array.Resize(ref _stack, stack.Length * 2);
                    Array.Resize(ref _enters, _enters.Length * 2);
                    stack = _stack;
                }
                stack[sp++] = code;
            }
        }
    }
}
