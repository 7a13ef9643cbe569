/*
 * Keeps the parent-child tree of scene objects and converts points, directions and placements
 * between local and world frames. Placement is stored relative to the parent, so a world setter
 * first converts its value into the parent's frame and then writes the local one. Local setters
 * end in Touch, which marks the subtree and tells watchers; world reads of position, rotation or
 * matrix go through Refresh, which rebuilds the cached values. SetParent checks a move, relinks
 * both sides, and then informs the World's SceneRegistry and Lifecycle.
 */
using System.Collections;

namespace Cubefire.Platform.Scene;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Placement of a scene object in its parent's frame. World values are derived lazily: a change marks the
/// subtree stale, and the next read recomputes from the root down.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// Null for a root. This link and the parent's child list are two sides of one relation, so
    /// SetParent changes both together.
    /// </summary>
    private Transform? _parent;
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// While this is false, the ancestors are up to date too: Refresh brings the parent up to date
    /// first, and Touch marks all descendants. That lets Refresh stop at the first fresh transform.
    /// It starts false because the default local values already match the identity caches.
    /// </summary>
    private bool _stale;

    /// <summary>Set on every change of placement; readers (physics, renderers) clear it when they have caught up.</summary>
    public bool hasChanged { get; set; } = true;

    // Hears about every change of this transform or an ancestor; physics keeps its collider index current through it.
    internal ITransformWatcher? Watcher;

    /// <summary>
    /// The live list, not a copy: World.DestroyNow removes a destroyed child directly from it.
    /// </summary>
    internal List<Transform> ChildList => _children;

    internal Transform[] ChildArray() => [.. _children];

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Enumerates a snapshot, so a loop body may reparent or destroy children without breaking the
    /// enumeration.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)ChildArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => localRotation = Rotation.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // With a parent at (10,0,0) scaled by 2 and unrotated, setting (14,0,0) stores the local
        // position (2,0,0).
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent times local, so the parent's inverse goes on the left to solve
        // for local.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>World scale, as the product of the scales up the chain (exact without skew).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    /// <summary>
    /// Inverted anew on each read. A zero scale on any axis up the chain leaves no inverse;
    /// identity is then returned, and points pass through the inverse conversions unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 forward
    {
        get => Vector3.Transform(Rotation.Forward, rotation);
        set => rotation = Rotation.LookRotation(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Rotation.Right, rotation);
        // Builds the whole rotation from the new axis alone, so any previous roll about that axis
        // is lost; the up setter works the same way.
        set => rotation = Rotation.FromToRotation(Rotation.Right, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Rotation.Up, rotation);
        set => rotation = Rotation.FromToRotation(Rotation.Up, value);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>A direction turned by the world rotation; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>A vector turned and scaled, without the translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    /// <summary>
    /// Self moves along this transform's own axes but in world units, because TransformDirection
    /// ignores scale.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var turn = Rotation.Euler(eulerAngles);
        // Multiplying on the right turns about the object's own axes; multiplying the world
        // rotation on the left turns about the world's axes.
        if (relativeTo == Space.Self)
            localRotation = _localRotation * turn;
        else
            rotation = turn * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var turn = Rotation.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self)
            localRotation = _localRotation * turn;
        else
            rotation = turn * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Rotation.AngleAxis(degrees, axis);
        // Orbits the offset from the pivot, then turns the object by the same amount so it keeps
        // the same side towards the pivot. Half a turn about Y around the origin takes (1,0,0) to
        // (-1,0,0).
        position = point + Vector3.Transform(position - point, turn);
        rotation = turn * rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // was.
        if (direction.LengthSquared() > 1e-12f)
            rotation = Rotation.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Rotation.Up);

    public void LookAt(Transform target) => LookAt(target.position, Rotation.Up);

    /// <summary>Moves this transform under a new parent; by default its world placement stays where it is.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent))
            return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. A
        // cycle would make the root, Touch and Refresh walks endless.
        for (var t = newParent; t is not null; t = t._parent)
            if (ReferenceEquals(t, this))
                throw new InvalidOperationException($"{name} cannot become a child of its own descendant");
        if (newParent is not null && !ReferenceEquals(newParent.sceneObject.World, sceneObject.World))
            throw new InvalidOperationException("a transform cannot be parented across Worlds");
        if (newParent is not null && newParent.sceneObject.Dormant != sceneObject.Dormant)
            throw new InvalidOperationException(
                $"{name} cannot be parented under {newParent.name}: an inspected template and a scene do not mix; instantiate the template instead");

        // World values and the scene must be read before relinking, since afterwards they would be
        // derived through the new parent. ParentChanged needs the old scene to place an object
        // that has become a root.
        var worldPosition = position;
        var worldRotation = rotation;
        var worldScale = lossyScale;
        var oldScene = sceneObject.scene;

        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);

        // Writes the fields directly so that the single Touch below covers all three. When false,
        // the local values are kept and the world placement follows the new parent.
        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = newParent.InverseTransformPoint(worldPosition);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
                _localScale = SafeDivide(worldScale, newParent.lossyScale);
            }
        }
        Touch();
        sceneObject.World.Scenes.ParentChanged(sceneObject, oldScene, newParent is null);
        sceneObject.World.Lifecycle.RefreshActive(sceneObject);
    }

    /// <summary>
    /// Divides per axis, keeping the world value where the parent's scale is zero, which avoids
    /// infinity or NaN: (2,2,2) over (4,1,0) gives (0.5,2,2).
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0f ? a.X : a.X / b.X, b.Y == 0f ? a.Y : a.Y / b.Y, b.Z == 0f ? a.Z : a.Z / b.Z);

    public void DetachChildren()
    {
        // Walks a copy because each SetParent call removes the child from the list.
        foreach (var child in ChildArray())
            child.SetParent(null, true);
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with a matching name wins and there is no backtracking: if two
            // children are called A and only the second holds B, "A/B" finds nothing.
            foreach (var child in current._children)
                if (child.name == part)
                {
                    next = child;
                    break;
                }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself; deeper descendants count as
        // well.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other))
                return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
            return;
        // Removal comes first, so the clamp uses the shortened list: in [A,B,C], moving A to
        // int.MaxValue clamps to 2 and gives [B,C,A]. Order does not affect placement, so no Touch
        // is needed.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // Walks the whole subtree every time: each descendant's hasChanged must be raised even when it is already stale.
    private void Touch()
    {
        hasChanged = true;
        _stale = true;
        // Descendants are not marked yet at this point, so a placement read from a child in this
        // callback could be out of date.
        Watcher?.TransformChanged(this);
        foreach (var child in _children)
            child.Touch();
    }

    private void Refresh()
    {
        if (!_stale)
            return;
        // Vectors multiply from the left, so scale applies first, then rotation, then translation.
        // Local (1,0,0) with scale 2 and position (5,0,0) lands at (7,0,0); translating first
        // would scale the offset as well.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _parent.Refresh();
            _localToWorld = local * _parent._localToWorld;
            // Rotation is tracked apart from the matrix, which also carries scale and possibly
            // skew; normalizing stops rounding errors from building up down the chain.
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _stale = false;
    }
}

/// <summary>Told that a transform's world placement may have changed (it must not read the transform back there), or its object's layer.</summary>
internal interface ITransformWatcher
{
    /// <summary>
    /// Called by Touch, parents before their children, and possibly several times before the next
    /// read: SetPositionAndRotation causes two calls.
    /// </summary>
    void TransformChanged(Transform transform);

    void LayerChanged(SceneObject obj);
}
