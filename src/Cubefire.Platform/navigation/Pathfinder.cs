namespace Cubefire.Platform.Navigation;

/// <summary>
/// Paths over the grid in two levels. The grid is cut into square sectors; where floors of two sectors touch,
/// a portal pair is placed in the middle of each touching stretch, and the best walks between the portals of one
/// sector are worked out once. A path is then an A* over the portals (with the start and goal tied to the
/// portals of their own sectors), filled in from the stored walks and string-pulled: corners are kept only where
/// the straight walk from the previous corner would leave walkable ground. A goal no floor of the start can reach
/// is replaced by the reachable floor nearest to it, which gives a partial path.
/// </summary>
internal sealed class Pathfinder
{
    private const int SectorSize = 16;
    // Straight runs are split at least this often, which bounds the cost of the line-of-sight checks.
    private const int MaxStraightCells = 48;

    private readonly NavGrid _grid;
    private readonly int _sectorsX;
    private readonly int[] _sector;
    private readonly int[] _component;

    // Per-node search state, valid where the stamp matches the current search.
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private int _search;
    private (float F, int Node)[] _heap = new (float, int)[256];
    private int _heapCount;

    // The portal graph: abstract node a stands on grid node _portalNode[a].
    private readonly int[] _portalOf;
    private readonly List<int> _portalNode = [];
    private readonly List<int>[] _sectorPortals;
    private int[] _edgeStart = [];
    private int[] _edgeTo = [];
    private float[] _edgeCost = [];
    private int[] _edgeWalk = [];
    private readonly List<int> _walks = [];

    // Abstract search state, two extra slots for the start and the goal.
    private float[] _ag = [];
    private int[] _aparent = [];
    private int[] _aseen = [];
    private int[] _aclosed = [];
    private int _asearch;

    private readonly List<int> _nodes = [];
    private readonly List<(int Portal, float Cost)> _startLinks = [];
    private readonly List<(int Portal, float Cost)> _goalLinks = [];
    private readonly Dictionary<int, List<int>> _startWalks = [];
    private readonly Dictionary<int, List<int>> _goalWalks = [];

    public Pathfinder(NavGrid grid)
    {
        _grid = grid;
        var count = grid.NodeCount;
        _g = new float[count];
        _parent = new int[count];
        _seen = new int[count];
        _closed = new int[count];
        _sectorsX = Math.Max(1, (grid.Width + SectorSize - 1) / SectorSize);
        var sectorsZ = Math.Max(1, (grid.Depth + SectorSize - 1) / SectorSize);
        _sector = new int[count];
        for (var n = 0; n < count; n++)
            _sector[n] = grid.NodeX[n] / SectorSize + grid.NodeZ[n] / SectorSize * _sectorsX;
        _component = Components(grid);
        _portalOf = new int[count];
        Array.Fill(_portalOf, -1);
        _sectorPortals = new List<int>[_sectorsX * sectorsZ];
        for (var s = 0; s < _sectorPortals.Length; s++)
            _sectorPortals[s] = [];
        BuildPortals();
        Expanded = 0;
    }

    public NavGrid Grid => _grid;

    /// <summary>Nodes taken off an open list since the counter was last cleared (the per-frame path budget).</summary>
    public int Expanded { get; set; }

    private static int[] Components(NavGrid grid)
    {
        var component = new int[grid.NodeCount];
        Array.Fill(component, -1);
        var queue = new Queue<int>();
        var id = 0;
        for (var n = 0; n < grid.NodeCount; n++)
        {
            if (component[n] >= 0)
                continue;
            component[n] = id;
            queue.Enqueue(n);
            while (queue.Count > 0)
            {
                var m = queue.Dequeue();
                for (var k = 0; k < 8; k++)
                {
                    var next = grid.Links[m * 8 + k];
                    if (next >= 0 && component[next] < 0)
                    {
                        component[next] = id;
                        queue.Enqueue(next);
                    }
                }
            }
            id++;
        }
        return component;
    }

    private float StepCost(int from, int link, int to)
    {
        var flat = link < 4 ? _grid.CellSize : _grid.CellSize * 1.41421356f;
        var rise = _grid.Height[to] - _grid.Height[from];
        return MathF.Sqrt(flat * flat + rise * rise);
    }

    // ---- building the portal graph ----

    private void BuildPortals()
    {
        var edges = new List<(int From, int To, float Cost, int Walk)>();
        // Crossings of the +X and +Z sector borders, grouped into runs of neighbouring crossings.
        foreach (var (link, along) in new[] { (0, 2), (2, 0) })
        {
            var crossings = new List<(int From, int To)>();
            for (var n = 0; n < _grid.NodeCount; n++)
            {
                var m = _grid.Links[n * 8 + link];
                if (m >= 0 && _sector[m] != _sector[n])
                    crossings.Add((n, m));
            }
            var used = new HashSet<int>();
            foreach (var (n, m) in crossings)
            {
                if (used.Contains(n))
                    continue;
                // Walk back to the start of this run, then collect it forwards.
                var first = n;
                for (var back = _grid.Links[first * 8 + (along ^ 1)]; back >= 0 && IsCrossing(back, link, n); back = _grid.Links[first * 8 + (along ^ 1)])
                    first = back;
                var run = new List<int>();
                for (var cur = first; cur >= 0 && IsCrossing(cur, link, n); cur = _grid.Links[cur * 8 + along])
                {
                    run.Add(cur);
                    used.Add(cur);
                }
                var middle = run[run.Count / 2];
                var other = _grid.Links[middle * 8 + link];
                var a = Portal(middle);
                var b = Portal(other);
                var cost = StepCost(middle, link, other);
                edges.Add((a, b, cost, -1));
                edges.Add((b, a, cost, -1));
            }
        }
        // Best walks between the portals of each sector.
        foreach (var portals in _sectorPortals)
            foreach (var a in portals)
            {
                SectorDijkstra(_portalNode[a]);
                foreach (var b in portals)
                {
                    var target = _portalNode[b];
                    if (a == b || _seen[target] != _search)
                        continue;
                    var walk = _walks.Count;
                    _walks.Add(0);
                    var length = 0;
                    for (var cur = target; cur != _portalNode[a]; cur = _parent[cur])
                    {
                        _walks.Add(cur);
                        length++;
                    }
                    _walks[walk] = length;
                    edges.Add((a, b, _g[target], walk));
                }
            }
        var portalCount = _portalNode.Count;
        _edgeStart = new int[portalCount + 1];
        foreach (var e in edges)
            _edgeStart[e.From + 1]++;
        for (var i = 0; i < portalCount; i++)
            _edgeStart[i + 1] += _edgeStart[i];
        _edgeTo = new int[edges.Count];
        _edgeCost = new float[edges.Count];
        _edgeWalk = new int[edges.Count];
        var fill = (int[])_edgeStart.Clone();
        foreach (var e in edges)
        {
            var at = fill[e.From]++;
            _edgeTo[at] = e.To;
            _edgeCost[at] = e.Cost;
            _edgeWalk[at] = e.Walk;
        }
        _ag = new float[portalCount + 2];
        _aparent = new int[portalCount + 2];
        _aseen = new int[portalCount + 2];
        _aclosed = new int[portalCount + 2];
    }

    private bool IsCrossing(int node, int link, int sample)
    {
        var m = _grid.Links[node * 8 + link];
        return m >= 0 && _sector[node] == _sector[sample] && _sector[m] == _sector[_grid.Links[sample * 8 + link]];
    }

    private int Portal(int node)
    {
        if (_portalOf[node] >= 0)
            return _portalOf[node];
        var id = _portalNode.Count;
        _portalNode.Add(node);
        _portalOf[node] = id;
        _sectorPortals[_sector[node]].Add(id);
        return id;
    }

    /// <summary>Shortest walks from a node to every node of its sector without leaving it.</summary>
    private void SectorDijkstra(int source) => Search(source, _sector[source], -1);

    /// <summary>Best-first search from a node, kept within a sector unless -1, heading for a goal unless -1.</summary>
    private void Search(int start, int sector, int goal)
    {
        _search++;
        _heapCount = 0;
        Vector3? goalPos = goal >= 0 ? _grid.Position(goal) : null;
        _g[start] = 0f;
        _parent[start] = start;
        _seen[start] = _search;
        Push(0f, start);
        while (_heapCount > 0)
        {
            var (_, node) = Pop();
            if (_closed[node] == _search)
                continue;
            _closed[node] = _search;
            Expanded++;
            if (node == goal)
                break;
            Relax(node, sector, goalPos);
        }
    }

    /// <summary>Offers a closed node's neighbours (within a sector, unless -1) to the open list, aimed at a goal if given.</summary>
    private void Relax(int node, int sector, Vector3? goal)
    {
        for (var k = 0; k < 8; k++)
        {
            var next = _grid.Links[node * 8 + k];
            if (next < 0 || (sector >= 0 && _sector[next] != sector) || _closed[next] == _search)
                continue;
            var g = _g[node] + StepCost(node, k, next);
            if (_seen[next] == _search && g >= _g[next])
                continue;
            _seen[next] = _search;
            _g[next] = g;
            _parent[next] = node;
            Push(goal is { } target ? g + Vector3.Distance(_grid.Position(next), target) : g, next);
        }
    }

    // ---- queries ----

    /// <summary>
    /// Corners from <paramref name="from"/> to <paramref name="to"/> (points on the grid at nodes
    /// <paramref name="start"/> and <paramref name="goal"/>).
    /// </summary>
    public NavMeshPathStatus Find(int start, Vector3 from, int goal, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var status = NavMeshPathStatus.PathComplete;
        if (_component[goal] != _component[start])
        {
            goal = NearestInComponent(to, _component[start]);
            to = _grid.Position(goal);
            status = NavMeshPathStatus.PathPartial;
        }
        _nodes.Clear();
        if (!(_sector[start] == _sector[goal] && SectorPath(start, goal)))
            PortalPath(start, goal);
        Smooth(from, to, corners);
        return status;
    }

    // Searches outward ring by ring from the point's cell for a floor of the given component.
    private int NearestInComponent(Vector3 point, int component)
    {
        _grid.Cell(point.X, point.Z, out var cx, out var cz);
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        var rings = Math.Max(_grid.Width, _grid.Depth) + Math.Max(Math.Abs(cx), Math.Abs(cz));
        for (var ring = 0; ring <= rings; ring++)
        {
            var nearest = Math.Max(0, ring - 1) * _grid.CellSize;
            if (nearest * nearest > bestDistance)
                break;
            for (var dz = -ring; dz <= ring; dz++)
                for (var dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring)
                        continue;
                    int ix = cx + dx, iz = cz + dz;
                    if (ix < 0 || iz < 0 || ix >= _grid.Width || iz >= _grid.Depth)
                        continue;
                    var column = ix + iz * _grid.Width;
                    for (var n = _grid.ColumnStart[column]; n < _grid.ColumnStart[column + 1]; n++)
                    {
                        if (_component[n] != component)
                            continue;
                        var d = Vector3.DistanceSquared(_grid.Position(n), point);
                        if (d < bestDistance)
                        {
                            bestDistance = d;
                            best = n;
                        }
                    }
                }
        }
        return best;
    }

    // Within one sector: a plain search that may not leave it.
    private bool SectorPath(int start, int goal)
    {
        SectorDijkstra(start);
        if (_seen[goal] != _search)
            return false;
        for (var n = goal; n != start; n = _parent[n])
            _nodes.Add(n);
        _nodes.Add(start);
        _nodes.Reverse();
        return true;
    }

    private void PortalPath(int start, int goal)
    {
        var portalCount = _portalNode.Count;
        var startSlot = portalCount;
        var goalSlot = portalCount + 1;
        TieToPortals(start, _startLinks, _startWalks);
        TieToPortals(goal, _goalLinks, _goalWalks);
        var goalPos = _grid.Position(goal);

        _asearch++;
        _heapCount = 0;
        _ag[startSlot] = 0f;
        _aparent[startSlot] = -1;
        _aseen[startSlot] = _asearch;
        Push(0f, startSlot);
        var found = false;
        while (_heapCount > 0)
        {
            var (_, a) = Pop();
            if (_aclosed[a] == _asearch)
                continue;
            _aclosed[a] = _asearch;
            Expanded++;
            if (a == goalSlot)
            {
                found = true;
                break;
            }
            if (a == startSlot)
            {
                foreach (var (portal, cost) in _startLinks)
                    Relax(a, portal, cost, goalPos);
                continue;
            }
            for (var e = _edgeStart[a]; e < _edgeStart[a + 1]; e++)
                Relax(a, _edgeTo[e], _edgeCost[e], goalPos);
            foreach (var (portal, cost) in _goalLinks)
                if (portal == a)
                    Relax(a, goalSlot, cost, goalPos);
        }
        if (!found)
        {
            // Same component but no way through the portals (should not happen); walk the plain grid.
            GridPath(start, goal);
            return;
        }

        // Unwind the portals, then stitch the walks between them together.
        var chain = new List<int>();
        for (var a = goalSlot; a >= 0; a = _aparent[a])
            chain.Add(a);
        chain.Reverse();
        _nodes.Add(start);
        for (var i = 1; i < chain.Count; i++)
        {
            var from = chain[i - 1];
            var to = chain[i];
            if (from == startSlot)
                AppendReversed(_startWalks[to]);
            else if (to == goalSlot)
                AppendForward(_goalWalks[from], goal);
            else
                AppendEdge(from, to);
        }
    }

    private void Relax(int from, int to, float cost, Vector3 goalPos)
    {
        var g = _ag[from] + cost;
        if (_aclosed[to] == _asearch || (_aseen[to] == _asearch && g >= _ag[to]))
            return;
        _aseen[to] = _asearch;
        _ag[to] = g;
        _aparent[to] = from;
        var at = to < _portalNode.Count ? _grid.Position(_portalNode[to]) : goalPos;
        Push(g + Vector3.Distance(at, goalPos), to);
    }

    // The walks from a node to the portals of its sector (each stored from the portal back to the node).
    private void TieToPortals(int node, List<(int Portal, float Cost)> links, Dictionary<int, List<int>> walks)
    {
        links.Clear();
        walks.Clear();
        SectorDijkstra(node);
        foreach (var portal in _sectorPortals[_sector[node]])
        {
            var target = _portalNode[portal];
            if (_seen[target] != _search)
                continue;
            links.Add((portal, _g[target]));
            var walk = new List<int>();
            for (var cur = target; cur != node; cur = _parent[cur])
                walk.Add(cur);
            walks[portal] = walk;
        }
    }

    // Start to portal: the walk is stored portal-first, so it is added back to front.
    private void AppendReversed(List<int> walk)
    {
        for (var i = walk.Count - 1; i >= 0; i--)
            _nodes.Add(walk[i]);
    }

    // Portal to goal: the walk from the goal to the portal, stored portal-first, is the goal-bound order reversed.
    private void AppendForward(List<int> walk, int goal)
    {
        for (var i = 1; i < walk.Count; i++)
            _nodes.Add(walk[i]);
        if (walk.Count > 0 || _nodes[^1] != goal)
            _nodes.Add(goal);
    }

    private void AppendEdge(int from, int to)
    {
        for (var e = _edgeStart[from]; e < _edgeStart[from + 1]; e++)
        {
            if (_edgeTo[e] != to)
                continue;
            var walk = _edgeWalk[e];
            if (walk < 0)
            {
                _nodes.Add(_portalNode[to]);
                return;
            }
            // Stored from the far portal back towards the near one.
            var length = _walks[walk];
            for (var i = length; i >= 1; i--)
                _nodes.Add(_walks[walk + i]);
            return;
        }
    }

    // A plain A* over the whole grid, for the rare case the portals miss a way.
    private void GridPath(int start, int goal)
    {
        Search(start, -1, goal);
        var end = _closed[goal] == _search ? goal : start;
        for (var n = end; n != start; n = _parent[n])
            _nodes.Add(n);
        _nodes.Add(start);
        _nodes.Reverse();
    }

    private void Push(float f, int node)
    {
        if (_heapCount == _heap.Length)
            Array.Resize(ref _heap, _heap.Length * 2);
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heap[parent].F <= f)
                break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, node);
    }

    private (float F, int Node) Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _heapCount)
                break;
            if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F)
                child++;
            if (_heap[child].F >= last.F)
                break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0)
            _heap[i] = last;
        return top;
    }

    // Only the nodes where the grid path turns are tried as corners: on a straight run between two turns the
    // walk is already straight.
    private void Smooth(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Add(from);
        var anchorNode = _nodes[0];
        var anchor = from;
        var lastVisible = 0;
        for (var i = 1; i < _nodes.Count; i++)
        {
            var last = i == _nodes.Count - 1;
            if (!last && !Turns(i))
                continue;
            if (_grid.Walkable(anchorNode, anchor, _grid.Position(_nodes[i]), out _, MaxStraightCells))
            {
                lastVisible = i;
                continue;
            }
            // The previous candidate is the corner; if none was visible, the node just before this one is.
            var corner = lastVisible > 0 && _nodes[lastVisible] != anchorNode ? lastVisible : i - 1;
            anchorNode = _nodes[corner];
            anchor = _grid.Position(anchorNode);
            corners.Add(anchor);
            lastVisible = corner;
            i = corner;
        }
        if (!_grid.Walkable(anchorNode, anchor, to, out _, MaxStraightCells) && _nodes[^1] != anchorNode)
            corners.Add(_grid.Position(_nodes[^1]));
        if (Vector3.DistanceSquared(corners[^1], to) > 1e-8f || corners.Count == 1)
            corners.Add(to);
    }

    private bool Turns(int i)
    {
        int a = _nodes[i - 1], b = _nodes[i], c = _nodes[i + 1];
        return _grid.NodeX[b] - _grid.NodeX[a] != _grid.NodeX[c] - _grid.NodeX[b] ||
               _grid.NodeZ[b] - _grid.NodeZ[a] != _grid.NodeZ[c] - _grid.NodeZ[b];
    }
}
