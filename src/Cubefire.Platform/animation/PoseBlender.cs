namespace Cubefire.Platform.Animation;

/// <summary>
/// Mixes clip poses onto the joints below one object. Layers are mixed from the highest down: each takes what it
/// needs of every joint's weight and leaves the rest to the layers below; weight nobody takes falls back to the
/// joint's rest pose (its placement when it was first animated). Within a layer, each joint's value is the
/// weighted mean of the clips that move it. Joints that no playing clip moves are left alone.
/// </summary>
internal sealed class PoseBlender(Transform root)
{
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly List<Transform?> _joints = [];
    private readonly List<Quaternion> _restRotation = [];
    private readonly List<Vector3> _restPosition = [];
    private Vector4[] _layerRotation = [];
    private Vector3[] _layerPosition = [];
    private float[] _layerRotationWeight = [];
    private float[] _layerPositionWeight = [];
    private Vector4[] _rotation = [];
    private Vector3[] _position = [];
    private float[] _rotationLeft = [];
    private float[] _positionLeft = [];
    private readonly List<int> _touched = [];
    private bool[] _isTouched = [];

    public Transform Root => root;

    /// <summary>The joint index for a name, or -1 when there is no such object below the root.</summary>
    public int Bind(string name)
    {
        if (_byName.TryGetValue(name, out var index))
        {
            var t = _joints[index];
            if (t == null || !t.IsChildOf(root))
            {
                // The joint went away or moved elsewhere: look again.
                t = Find(root, name);
                _joints[index] = t;
                if (t is not null)
                {
                    _restRotation[index] = t.localRotation;
                    _restPosition[index] = t.localPosition;
                }
            }
            return t is null ? -1 : index;
        }
        var found = Find(root, name);
        index = _joints.Count;
        _byName[name] = index;
        _joints.Add(found);
        _restRotation.Add(found?.localRotation ?? Quaternion.Identity);
        _restPosition.Add(found?.localPosition ?? Vector3.Zero);
        Grow(_joints.Count);
        return found is null ? -1 : index;
    }

    public Transform? Joint(int index) => _joints[index];

    // Breadth first, so the nearest joint of a name wins.
    private static Transform? Find(Transform root, string name)
    {
        if (root.name == name)
            return root;
        var queue = new Queue<Transform>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            for (var i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (c.name == name)
                    return c;
                queue.Enqueue(c);
            }
        }
        return null;
    }

    private void Grow(int count)
    {
        if (_rotation.Length >= count)
            return;
        var size = Math.Max(8, count * 2);
        Array.Resize(ref _layerRotation, size);
        Array.Resize(ref _layerPosition, size);
        Array.Resize(ref _layerRotationWeight, size);
        Array.Resize(ref _layerPositionWeight, size);
        Array.Resize(ref _rotation, size);
        Array.Resize(ref _position, size);
        Array.Resize(ref _rotationLeft, size);
        Array.Resize(ref _positionLeft, size);
        Array.Resize(ref _isTouched, size);
    }

    public void Begin()
    {
        foreach (var j in _touched)
            _isTouched[j] = false;
        _touched.Clear();
    }

    private void Touch(int j)
    {
        if (_isTouched[j])
            return;
        _isTouched[j] = true;
        _touched.Add(j);
        _rotation[j] = Vector4.Zero;
        _position[j] = Vector3.Zero;
        _rotationLeft[j] = 1f;
        _positionLeft[j] = 1f;
        _layerRotation[j] = Vector4.Zero;
        _layerPosition[j] = Vector3.Zero;
        _layerRotationWeight[j] = 0f;
        _layerPositionWeight[j] = 0f;
    }

    /// <summary>Adds a clip at a (wrapped) time with a weight; <paramref name="allowed"/> limits it to some joints.</summary>
    public void Add(AnimationClip clip, float time, float weight, Func<Transform, bool>? allowed = null)
    {
        if (weight <= 0f)
            return;
        foreach (var track in clip.tracks)
        {
            var j = Bind(track.joint);
            if (j < 0)
                continue;
            if (allowed is not null && !allowed(_joints[j]!))
                continue;
            Touch(j);
            if (track.HasRotation)
            {
                var q = _restRotation[j] * track.Rotation(time);
                var v = new Vector4(q.X, q.Y, q.Z, q.W);
                if (Vector4.Dot(v, AsVector(_restRotation[j])) < 0f)
                    v = -v;
                _layerRotation[j] += v * weight;
                _layerRotationWeight[j] += weight;
            }
            if (track.HasPosition)
            {
                _layerPosition[j] += (_restPosition[j] + track.Offset(time)) * weight;
                _layerPositionWeight[j] += weight;
            }
        }
    }

    /// <summary>Closes a layer: it takes up to <paramref name="layerWeight"/> of what each joint has left.</summary>
    public void EndLayer(float layerWeight = 1f)
    {
        foreach (var j in _touched)
        {
            var w = _layerRotationWeight[j];
            if (w > 0f)
            {
                var mean = Vector4.Normalize(_layerRotation[j] / w);
                var take = MathF.Min(1f, w) * layerWeight * _rotationLeft[j];
                _rotation[j] += mean * take;
                _rotationLeft[j] -= take;
            }
            var pw = _layerPositionWeight[j];
            if (pw > 0f)
            {
                var take = MathF.Min(1f, pw) * layerWeight * _positionLeft[j];
                _position[j] += _layerPosition[j] / pw * take;
                _positionLeft[j] -= take;
            }
            _layerRotation[j] = Vector4.Zero;
            _layerPosition[j] = Vector3.Zero;
            _layerRotationWeight[j] = 0f;
            _layerPositionWeight[j] = 0f;
        }
    }

    public void Apply()
    {
        foreach (var j in _touched)
        {
            var t = _joints[j];
            if (t == null)
                continue;
            if (_rotationLeft[j] < 1f)
            {
                var v = _rotation[j] + AsVector(_restRotation[j]) * _rotationLeft[j];
                t.localRotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
            }
            if (_positionLeft[j] < 1f)
                t.localPosition = _position[j] + _restPosition[j] * _positionLeft[j];
        }
    }

    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
