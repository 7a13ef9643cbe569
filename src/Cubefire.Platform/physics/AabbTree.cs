using System.Runtime.CompilerServices;

namespace Cubefire.Platform.Physics;

/// <summary>
/// Told about each leaf a ray reaches, with the distance at which the ray enters the leaf's box and whether that
/// box is the item's exact shape; returns the new maximum distance (shorter once something is hit).
/// </summary>
internal interface IRayLeafVisitor
{
    float Leaf(int item, float maxDistance, float enter, bool exact);
}

/// <summary>Told about each leaf whose box overlaps the query box; false stops the query.</summary>
internal interface IBoxLeafVisitor
{
    bool Leaf(int item);
}

/// <summary>
/// A bounding-volume hierarchy over axis-aligned boxes whose leaves are inserted, moved and removed one at a
/// time, kept balanced by rotations: it holds what moves (bodies, characters, moved colliders) and what was added
/// since the map's <see cref="StaticTree"/> was last built.
/// </summary>
internal sealed class AabbTree
{
    private struct Node
    {
        public Vector3 Min;
        // Leaf: -1 - item. Internal: first child.
        public int Child1;
        public Vector3 Max;
        // Leaf: 1 when the box is exactly the item's shape (an unturned static box), else 0. Internal: second child.
        public int Child2;
    }

    private readonly int[] _rayStack = new int[128];
    private readonly float[] _rayEnters = new float[128];
    private readonly int[] _boxStack = new int[128];
    private Node[] _nodes = new Node[64];
    private int[] _parent = new int[64];
    private int[] _height = new int[64];
    private int _root = -1;
    private int _free = -1;
    private int _used;

    public int LeafCount { get; private set; }

    public int Root => _root;

    public int Height => _root < 0 ? 0 : _height[_root];

    public int Insert(int item, Vector3 min, Vector3 max, bool exact = false)
    {
        var leaf = Allocate();
        _nodes[leaf] = new Node { Min = min, Max = max, Child1 = -1 - item, Child2 = exact ? 1 : 0 };
        _height[leaf] = 0;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        LeafCount--;
    }

    /// <summary>Moves a leaf to new bounds; returns false (and does nothing) when they lie inside its stored box.</summary>
    public bool Move(int leaf, Vector3 min, Vector3 max, float margin)
    {
        ref var node = ref _nodes[leaf];
        if (Contains(node.Min, node.Max, min, max) && (margin > 0f || (node.Min == min && node.Max == max)))
            return false;
        RemoveLeaf(leaf);
        var m = new Vector3(margin);
        node.Min = min - m;
        node.Max = max + m;
        node.Child2 = 0;
        InsertLeaf(leaf);
        return true;
    }

    public void GetBounds(int leaf, out Vector3 min, out Vector3 max)
    {
        min = _nodes[leaf].Min;
        max = _nodes[leaf].Max;
    }

    private static bool Contains(Vector3 outerMin, Vector3 outerMax, Vector3 min, Vector3 max) =>
        outerMin.X <= min.X && outerMin.Y <= min.Y && outerMin.Z <= min.Z &&
        outerMax.X >= max.X && outerMax.Y >= max.Y && outerMax.Z >= max.Z;

    private int Allocate()
    {
        if (_free >= 0)
        {
            var id = _free;
            _free = _parent[id];
            _parent[id] = -1;
            return id;
        }
        if (_used == _nodes.Length)
        {
            Array.Resize(ref _nodes, _used * 2);
            Array.Resize(ref _parent, _used * 2);
            Array.Resize(ref _height, _used * 2);
        }
        _parent[_used] = -1;
        return _used++;
    }

    private void Release(int id)
    {
        _height[id] = -1;
        _parent[id] = _free;
        _free = id;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private bool IsLeaf(int id) => _nodes[id].Child1 < 0;

    private void InsertLeaf(int leaf)
    {
        if (_root < 0)
        {
            _root = leaf;
            _parent[leaf] = -1;
            return;
        }
        var lMin = _nodes[leaf].Min;
        var lMax = _nodes[leaf].Max;
        var index = _root;
        while (!IsLeaf(index))
        {
            ref var n = ref _nodes[index];
            var area = Area(n.Min, n.Max);
            var combined = Area(Vector3.Min(n.Min, lMin), Vector3.Max(n.Max, lMax));
            var cost = 2f * combined;
            var inheritance = 2f * (combined - area);
            var cost1 = ChildCost(n.Child1, lMin, lMax) + inheritance;
            var cost2 = ChildCost(n.Child2, lMin, lMax) + inheritance;
            if (cost < cost1 && cost < cost2)
                break;
            index = cost1 < cost2 ? n.Child1 : n.Child2;
        }
        var sibling = index;
        var oldParent = _parent[sibling];
        var newParent = Allocate();
        _parent[newParent] = oldParent;
        _nodes[newParent] = new Node
        {
            Min = Vector3.Min(lMin, _nodes[sibling].Min),
            Max = Vector3.Max(lMax, _nodes[sibling].Max),
            Child1 = sibling,
            Child2 = leaf,
        };
        _height[newParent] = _height[sibling] + 1;
        if (oldParent >= 0)
        {
            if (_nodes[oldParent].Child1 == sibling)
                _nodes[oldParent].Child1 = newParent;
            else
                _nodes[oldParent].Child2 = newParent;
        }
        else
        {
            _root = newParent;
        }
        _parent[sibling] = newParent;
        _parent[leaf] = newParent;
        Refit(_parent[leaf]);
    }

    private float ChildCost(int child, Vector3 lMin, Vector3 lMax)
    {
        ref var c = ref _nodes[child];
        var merged = Area(Vector3.Min(c.Min, lMin), Vector3.Max(c.Max, lMax));
        return IsLeaf(child) ? merged : merged - Area(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = -1;
            return;
        }
        var parent = _parent[leaf];
        var grandParent = _parent[parent];
        var sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grandParent >= 0)
        {
            if (_nodes[grandParent].Child1 == parent)
                _nodes[grandParent].Child1 = sibling;
            else
                _nodes[grandParent].Child2 = sibling;
            _parent[sibling] = grandParent;
            Release(parent);
            Refit(grandParent);
        }
        else
        {
            _root = sibling;
            _parent[sibling] = -1;
            Release(parent);
        }
        _parent[leaf] = -1;
    }

    private void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            var c1 = n.Child1;
            var c2 = n.Child2;
            _height[index] = 1 + Math.Max(_height[c1], _height[c2]);
            n.Min = Vector3.Min(_nodes[c1].Min, _nodes[c2].Min);
            n.Max = Vector3.Max(_nodes[c1].Max, _nodes[c2].Max);
            index = _parent[index];
        }
    }

    /// <summary>One rotation where the two subtrees of a node differ in height by more than one; returns the subtree's new root.</summary>
    private int Balance(int a)
    {
        if (IsLeaf(a) || _height[a] < 2)
            return a;
        var b = _nodes[a].Child1;
        var c = _nodes[a].Child2;
        var balance = _height[c] - _height[b];
        if (balance > 1)
            return Rotate(a, c, b, true);
        if (balance < -1)
            return Rotate(a, b, c, false);
        return a;
    }

    // Lifts the taller child `up` into a's place; a keeps `other` and the shorter grandchild.
    private int Rotate(int a, int up, int other, bool upIsSecond)
    {
        var f = _nodes[up].Child1;
        var g = _nodes[up].Child2;
        _nodes[up].Child1 = a;
        _parent[up] = _parent[a];
        _parent[a] = up;
        var p = _parent[up];
        if (p >= 0)
        {
            if (_nodes[p].Child1 == a)
                _nodes[p].Child1 = up;
            else
                _nodes[p].Child2 = up;
        }
        else
        {
            _root = up;
        }
        var (keep, give) = _height[f] > _height[g] ? (f, g) : (g, f);
        _nodes[up].Child2 = keep;
        if (upIsSecond)
            _nodes[a].Child2 = give;
        else
            _nodes[a].Child1 = give;
        _parent[give] = a;
        ref var na = ref _nodes[a];
        na.Min = Vector3.Min(_nodes[other].Min, _nodes[give].Min);
        na.Max = Vector3.Max(_nodes[other].Max, _nodes[give].Max);
        _height[a] = 1 + Math.Max(_height[other], _height[give]);
        ref var nu = ref _nodes[up];
        nu.Min = Vector3.Min(na.Min, _nodes[keep].Min);
        nu.Max = Vector3.Max(na.Max, _nodes[keep].Max);
        _height[up] = 1 + Math.Max(_height[a], _height[keep]);
        return up;
    }

    /// <summary>
    /// Visits leaves along a ray, nearest boxes first, skipping boxes beyond the current maximum distance. Boxes
    /// grown by <paramref name="grow"/> turn the ray into the path of a swept shape of that half size.
    /// </summary>
    public void RayCast<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T visitor, Vector3 grow = default) where T : struct, IRayLeafVisitor
    {
        if (_root < 0)
            return;
        var inv = Geometry.SafeInverse(direction);
        var nodes = _nodes;
        // Moving the ray origin back by the grow amount on both sides is the same as growing every box.
        var lo = origin + grow;
        var hi = origin - grow;
        if (!RayBox(lo, hi, inv, nodes[_root].Min, nodes[_root].Max, maxDistance, out var rootEnter))
            return;
        // The tree belongs to one World, which runs on one thread, so the scratch stacks can be shared.
        var stack = _rayStack;
        var enters = _rayEnters;
        var sp = 0;
        var current = _root;
        var currentEnter = rootEnter;
        while (true)
        {
            if (currentEnter <= maxDistance)
            {
                ref var node = ref nodes[current];
                if (node.Child1 < 0)
                {
                    maxDistance = visitor.Leaf(-1 - node.Child1, maxDistance, currentEnter, node.Child2 == 1);
                }
                else
                {
                    var c1 = node.Child1;
                    var c2 = node.Child2;
                    var hit1 = RayBox(lo, hi, inv, nodes[c1].Min, nodes[c1].Max, maxDistance, out var e1);
                    var hit2 = RayBox(lo, hi, inv, nodes[c2].Min, nodes[c2].Max, maxDistance, out var e2);
                    if (hit1 && hit2)
                    {
                        // Go on with the nearer child at once; the farther one waits on the stack.
                        if (sp == stack.Length)
                        {
                            RayCastDeep(lo, hi, inv, maxDistance, c1, c2, ref visitor);
                            goto next;
                        }
                        var nearFirst = e1 <= e2;
                        stack[sp] = nearFirst ? c2 : c1;
                        enters[sp++] = nearFirst ? e2 : e1;
                        current = nearFirst ? c1 : c2;
                        currentEnter = nearFirst ? e1 : e2;
                        continue;
                    }
                    if (hit1 || hit2)
                    {
                        current = hit1 ? c1 : c2;
                        currentEnter = hit1 ? e1 : e2;
                        continue;
                    }
                }
            }
        next:
            if (sp == 0)
                return;
            sp--;
            current = stack[sp];
            currentEnter = enters[sp];
        }
    }

    // Slab test of a ray against a box grown by g, with lo = origin + g and hi = origin - g precomputed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayBox(Vector3 lo, Vector3 hi, Vector3 inv, Vector3 min, Vector3 max, float maxDistance, out float enter)
    {
        var t0 = (min - lo) * inv;
        var t1 = (max - hi) * inv;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        // Plain comparisons: the library max and min also sort out NaN and signed zeros, which costs here.
        enter = Geometry.Max3(near);
        var exit = Geometry.Min3(far);
        return enter <= exit && exit >= 0f && enter <= maxDistance;
    }

    private void RayCastDeep<T>(Vector3 lo, Vector3 hi, Vector3 inv, float maxDistance, int c1, int c2, ref T visitor) where T : struct, IRayLeafVisitor
    {
        var stack = new Stack<int>();
        stack.Push(c1);
        stack.Push(c2);
        while (stack.Count > 0)
        {
            ref var node = ref _nodes[stack.Pop()];
            if (!RayBox(lo, hi, inv, node.Min, node.Max, maxDistance, out var enter))
                continue;
            if (node.Child1 < 0)
            {
                maxDistance = visitor.Leaf(-1 - node.Child1, maxDistance, enter, node.Child2 == 1);
                continue;
            }
            stack.Push(node.Child1);
            stack.Push(node.Child2);
        }
    }

    /// <summary>Visits every leaf whose box overlaps [min, max].</summary>
    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IBoxLeafVisitor
    {
        if (_root < 0)
            return;
        var nodes = _nodes;
        var stack = _boxStack;
        var sp = 0;
        stack[sp++] = _root;
        var deep = (Stack<int>?)null;
        while (sp > 0 || deep is { Count: > 0 })
        {
            var id = sp > 0 ? stack[--sp] : deep!.Pop();
            ref var node = ref nodes[id];
            if (node.Min.X > max.X || node.Min.Y > max.Y || node.Min.Z > max.Z ||
                node.Max.X < min.X || node.Max.Y < min.Y || node.Max.Z < min.Z)
                continue;
            if (node.Child1 < 0)
            {
                if (!visitor.Leaf(-1 - node.Child1))
                    return;
                continue;
            }
            if (sp + 2 <= stack.Length)
            {
                stack[sp++] = node.Child1;
                stack[sp++] = node.Child2;
            }
            else
            {
                deep ??= new Stack<int>();
                deep.Push(node.Child1);
                deep.Push(node.Child2);
            }
        }
    }

    internal string Check()
    {
        var errors = new System.Text.StringBuilder();
        var leaves = 0;
        void Walk(int n, int parent)
        {
            if (_parent[n] != parent) errors.Append($"parent of {n} is {_parent[n]} not {parent}; ");
            if (IsLeaf(n)) { leaves++; return; }
            var a = _nodes[n].Child1; var b = _nodes[n].Child2;
            foreach (var c in new[] { a, b })
                if (!Contains(_nodes[n].Min, _nodes[n].Max, _nodes[c].Min, _nodes[c].Max)) errors.Append($"node {n} does not hold {c}; ");
            Walk(a, n); Walk(b, n);
        }
        if (_root >= 0) Walk(_root, -1);
        if (leaves != LeafCount) errors.Append($"{leaves} leaves reached of {LeafCount}");
        return errors.ToString();
    }
}
