namespace Cubefire.Platform.Physics;

/// <summary>A collider as the physics scene keeps it: its world shape, bounds and place in the tree.</summary>
internal struct Proxy
{
    public WorldShape Shape;
    public Vector3 Min;
    public Vector3 Max;
    public Collider? Owner;
    // Leaf in the moving tree, or -1 (also while the proxy sits in the static tree).
    public int Leaf;
    public bool Static;
    public bool Trigger;
    // Solid for character controllers only (see Collider.blocksOnlyCharacters).
    public bool CharactersOnly;
    public bool Moves;
    public bool Dirty;
}

/// <summary>
/// The physics of one World: every enabled collider in a bounding-volume tree, the rigid bodies and character
/// controllers, layer and pair ignore rules, and the fixed-step simulation. Colliders report their own moves
/// through their transforms, so queries always see where things are now.
/// </summary>
public sealed partial class PhysicsScene : IFrameSystem
{
    // A moving collider's box is kept this much larger, so small moves do not touch the tree.
    private const float MoverMargin = 0.25f;

    private readonly World _world;
    private readonly AabbTree _tree = new();
    private readonly StaticTree _static = new();
    private int _pendingStatics;
    private Proxy[] _proxies = new Proxy[64];
    // Per proxy: the layer in the low five bits, TriggerBit for triggers, CharactersOnlyBit for what only blocks
    // characters. Kept apart so filters touch no objects.
    private int[] _filterBits = new int[64];
    internal const int TriggerBit = 1 << 5;
    internal const int CharactersOnlyBit = 1 << 6;
    private int _proxyCount;
    private readonly Stack<int> _freeProxies = new();
    private readonly List<int> _dirty = [];
    private readonly uint[] _layerIgnores = new uint[32];
    private readonly Dictionary<long, byte> _pairIgnores = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<CharacterController> _controllers = [];
    private bool _writingBack;
    private int _triggerCount;

    private PhysicsScene(World world) => _world = world;

    /// <summary>The physics of a World, made on first use.</summary>
    public static PhysicsScene Of(World world) => world.GetService(static w => new PhysicsScene(w));

    [ThreadStatic] private static World? s_cachedWorld;
    [ThreadStatic] private static PhysicsScene? s_cachedScene;

    /// <summary>The physics of the World running on this thread.</summary>
    public static PhysicsScene Current
    {
        get
        {
            var world = World.Current;
            if (!ReferenceEquals(world, s_cachedWorld) || s_cachedScene is null)
            {
                s_cachedScene = Of(world);
                s_cachedWorld = world;
            }
            return s_cachedScene;
        }
    }

    public int Order => 100;

    public Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries that do not say otherwise report triggers.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Contacts count within this distance; bodies rest on each other at about this gap.</summary>
    public float defaultContactOffset { get; set; } = 0.01f;

    /// <summary>Hits slower than this along the normal do not bounce.</summary>
    public float bounceThreshold { get; set; } = 2f;

    public float sleepThreshold { get; set; } = 0.005f;

    public int defaultSolverIterations { get; set; } = 8;

    public int ColliderCount => _tree.LeafCount + _static.Count - _static.Removed;

    internal World World => _world;

    internal ref Proxy ProxyAt(int id) => ref _proxies[id];

    // Tests walk the tree to prove its boxes and links hold together.
    internal string CheckTree() => _tree.Check();

    internal int StaticColliders => _static.Count - _static.Removed;

    /// <summary>Every enabled solid collider with its world shape, as of now.</summary>
    internal List<(Collider Collider, WorldShape Shape)> SolidShapes()
    {
        Sync();
        var result = new List<(Collider, WorldShape)>(_proxyCount);
        for (var i = 0; i < _proxyCount; i++)
            if (_proxies[i].Owner is { } owner && !_proxies[i].Trigger && !_proxies[i].CharactersOnly)
                result.Add((owner, _proxies[i].Shape));
        return result;
    }

    // ---- registration ----

    internal void Add(Collider collider)
    {
        if (collider.ProxyId >= 0)
            return;
        int id;
        if (_freeProxies.Count > 0)
        {
            id = _freeProxies.Pop();
        }
        else
        {
            if (_proxyCount == _proxies.Length)
            {
                Array.Resize(ref _proxies, _proxyCount * 2);
                Array.Resize(ref _filterBits, _proxyCount * 2);
            }
            id = _proxyCount++;
        }
        _proxies[id] = new Proxy { Owner = collider, Leaf = -1, Trigger = collider.isTrigger, CharactersOnly = collider.blocksOnlyCharacters };
        _filterBits[id] = FilterBits(collider);
        if (collider.isTrigger)
            _triggerCount++;
        collider.ProxyId = id;
        collider.Scene = this;
        Watch(collider.transform).Colliders.Add(collider);
        if (collider is CharacterController controller)
            _controllers.Add(controller);
        MarkDirty(id);
    }

    internal void Remove(Collider collider)
    {
        var id = collider.ProxyId;
        if (id < 0)
            return;
        ref var p = ref _proxies[id];
        if (p.Trigger)
            _triggerCount--;
        if (p.Leaf >= 0 || p.Static)
            WakeAround(p.Min, p.Max, null);
        if (p.Static)
            _static.Remove(id);
        else if (p.Leaf >= 0)
            _tree.Remove(p.Leaf);
        if (p.Leaf >= 0 && !p.Moves)
            _pendingStatics--;
        p = new Proxy { Leaf = -1 };
        _freeProxies.Push(id);
        collider.ProxyId = -1;
        collider.Scene = null;
        if (collider.transform.Watcher is TransformLink link)
            link.Colliders.Remove(collider);
        if (collider is CharacterController controller)
            _controllers.Remove(controller);
        DropEventPairs(collider);
    }

    /// <summary>A destroyed collider leaves its ignore rules behind.</summary>
    internal void Forget(Collider collider)
    {
        if (_pairIgnores.Count == 0)
            return;
        foreach (var key in _pairIgnores.Keys.ToArray())
            if ((int)(key >> 32) == collider.Serial || (int)key == collider.Serial)
                _pairIgnores.Remove(key);
    }

    internal void ShapeChanged(Collider collider)
    {
        if (collider.ProxyId < 0)
            return;
        ref var p = ref _proxies[collider.ProxyId];
        if (p.Trigger != collider.isTrigger)
            _triggerCount += collider.isTrigger ? 1 : -1;
        p.Trigger = collider.isTrigger;
        p.CharactersOnly = collider.blocksOnlyCharacters;
        _filterBits[collider.ProxyId] = FilterBits(collider);
        MarkDirty(collider.ProxyId);
    }

    private static int FilterBits(Collider collider) =>
        collider.sceneObject.layer | (collider.isTrigger ? TriggerBit : 0) | (collider.blocksOnlyCharacters ? CharactersOnlyBit : 0);

    internal int FilterBitsOf(int id) => _filterBits[id];

    internal void AddBody(Rigidbody body)
    {
        if (!_bodies.Contains(body))
            _bodies.Add(body);
        Watch(body.transform).Body = body;
        RefreshOwnership(body.transform);
    }

    internal void RemoveBody(Rigidbody body)
    {
        _bodies.Remove(body);
        if (body.transform.Watcher is TransformLink link && ReferenceEquals(link.Body, body))
            link.Body = null;
        RefreshOwnership(body.transform);
    }

    // Colliders below a body that appeared or left must find their body again.
    private static void RefreshOwnership(Transform root)
    {
        foreach (var collider in root.sceneObject.GetComponentsInChildren<Collider>(true))
            if (collider.isActiveAndEnabled)
            {
                collider.ResolveBody();
                collider.Scene?.MarkDirty(collider.ProxyId);
            }
    }

    private TransformLink Watch(Transform transform)
    {
        if (transform.Watcher is TransformLink link)
            return link;
        link = new TransformLink(this);
        transform.Watcher = link;
        return link;
    }

    /// <summary>Ties a transform's moves to the colliders and body on it.</summary>
    private sealed class TransformLink(PhysicsScene scene) : ITransformWatcher
    {
        public readonly List<Collider> Colliders = new(1);
        public Rigidbody? Body;

        public void TransformChanged(Transform transform)
        {
            foreach (var c in Colliders)
                if (c.ProxyId >= 0)
                    scene.MarkDirty(c.ProxyId);
            if (Body is not null && !scene._writingBack)
                Body.TransformMovedOutside();
        }

        public void LayerChanged(SceneObject obj)
        {
            foreach (var c in Colliders)
                if (c.ProxyId >= 0)
                    scene._filterBits[c.ProxyId] = FilterBits(c);
        }
    }

    private void MarkDirty(int id)
    {
        ref var p = ref _proxies[id];
        if (p.Dirty || p.Owner is null)
            return;
        p.Dirty = true;
        _dirty.Add(id);
    }

    /// <summary>Brings every moved or changed collider's shape and tree box up to date.</summary>
    internal void Sync()
    {
        if (_dirty.Count > 0)
        {
            var physicsMove = _writingBack;
            for (var i = 0; i < _dirty.Count; i++)
            {
                var id = _dirty[i];
                ref var p = ref _proxies[id];
                if (!p.Dirty || p.Owner is null)
                    continue;
                p.Dirty = false;
                UpdateProxy(id, ref p, physicsMove);
            }
            _dirty.Clear();
        }
        // New map blocks wait in the moving tree; once they are many, or the static tree has lost many, it is rebuilt.
        var staticLive = _static.Count - _static.Removed;
        if ((_pendingStatics > 256 && _pendingStatics * 4 > staticLive) || (_static.Removed > 1024 && _static.Removed * 2 > _static.Count))
            RebuildStatic();
    }

    private void RebuildStatic()
    {
        var items = new List<(int, Vector3, Vector3, bool)>(_static.Count + _pendingStatics);
        for (var id = 0; id < _proxyCount; id++)
        {
            ref var p = ref _proxies[id];
            if (p.Owner is null)
                continue;
            if (p.Leaf >= 0 && !p.Moves)
            {
                _tree.Remove(p.Leaf);
                p.Leaf = -1;
                p.Static = true;
            }
            if (p.Static)
                items.Add((id, p.Min, p.Max, p.Shape.Kind == ShapeKind.Box && p.Shape.AxisAligned));
        }
        _pendingStatics = 0;
        _static.Build(items, _proxyCount);
    }

    private void UpdateProxy(int id, ref Proxy p, bool physicsMove)
    {
        var owner = p.Owner!;
        p.Shape = owner.ComputeShape();
        p.Shape.GetBounds(out var min, out var max);
        var oldMin = p.Min;
        var oldMax = p.Max;
        p.Min = min;
        p.Max = max;
        var changed = oldMin != min || oldMax != max;
        if (p.Static)
        {
            if (!changed)
                return;
            // A map piece that moves leaves the static tree for good.
            _static.Remove(id);
            p.Static = false;
            p.Moves = true;
            if (_sleepingBodies > 0 && !physicsMove)
                WakeAround(Vector3.Min(oldMin, min), Vector3.Max(oldMax, max), owner.attachedRigidbody);
            p.Leaf = _tree.Insert(id, min - new Vector3(MoverMargin), max + new Vector3(MoverMargin));
            return;
        }
        if (p.Leaf < 0)
        {
            p.Moves = owner is CharacterController || owner.attachedRigidbody is not null;
            var m = new Vector3(p.Moves ? MoverMargin : 0f);
            var exact = !p.Moves && p.Shape.Kind == ShapeKind.Box && p.Shape.AxisAligned;
            p.Leaf = _tree.Insert(id, min - m, max + m, exact);
            if (!p.Moves)
                _pendingStatics++;
            return;
        }
        if (!p.Moves && changed)
        {
            p.Moves = true;
            _pendingStatics--;
        }
        if (_sleepingBodies > 0 && !physicsMove && changed)
            WakeAround(Vector3.Min(oldMin, min), Vector3.Max(oldMax, max), owner.attachedRigidbody);
        _tree.Move(p.Leaf, min, max, p.Moves ? MoverMargin : 0f);
    }

    // ---- ignore rules ----

    /// <summary>Stops (or restores) contacts between every collider of two layers; queries are not affected.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _layerIgnores[layer1] |= 1u << layer2;
            _layerIgnores[layer2] |= 1u << layer1;
        }
        else
        {
            _layerIgnores[layer1] &= ~(1u << layer2);
            _layerIgnores[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_layerIgnores[layer1] & (1u << layer2)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= 32)
            throw new ArgumentOutOfRangeException(nameof(layer), "layers run from 0 to 31");
    }

    /// <summary>Stops (or restores) contacts between two colliders; kept until one of them is destroyed.</summary>
    public void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (collider1 == null || collider2 == null)
            return;
        var key = PairKey(collider1.Serial, collider2.Serial);
        if (ignore)
            _pairIgnores[key] = 0;
        else
            _pairIgnores.Remove(key);
    }

    public bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        _pairIgnores.ContainsKey(PairKey(collider1.Serial, collider2.Serial));

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Whether two colliders may touch under the layer and pair rules.</summary>
    internal bool MayCollide(Collider a, Collider b) =>
        (_layerIgnores[a.sceneObject.layer] & (1u << b.sceneObject.layer)) == 0 &&
        (_pairIgnores.Count == 0 || !_pairIgnores.ContainsKey(PairKey(a.Serial, b.Serial)));

    internal bool QueryTriggers(QueryTriggerInteraction interaction) => interaction switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };

    internal static bool LayerIn(Collider collider, int layerMask) => (layerMask & (1 << collider.sceneObject.layer)) != 0;

    internal bool Passes(int id, int layerMask, bool triggers)
    {
        var bits = _filterBits[id];
        return (bits & CharactersOnlyBit) == 0 && (triggers || (bits & TriggerBit) == 0) && (layerMask & (1 << (bits & 31))) != 0;
    }
}
