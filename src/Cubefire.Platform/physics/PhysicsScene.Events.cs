/*
 * Turns the contacts and trigger overlaps of a step into enter, stay and exit calls on components.
 * CollectTouches and UpdateTriggers each build this step's set of pairs, compare it with the last
 * step's set, queue events for both sides of a pair, and then swap the two dictionaries.
 * DeliverEvents later empties the queue and calls the components. RecordSweptTouch adds to the
 * coming set directly, so it must run before CollectTouches in the step. DropEventPairs takes a
 * collider out of the stored pairs, so no exit is queued for it.
 */
namespace Cubefire.Platform.Physics;

public sealed partial class PhysicsScene
{
    /// <summary>
    /// The order matters: DeliverTo treats kinds up to TriggerExit as trigger calls and later ones
    /// as collision calls.
    /// </summary>
    private enum EventKind : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    /// <summary>Two colliders touching in a step, as A saw it: normals point from B towards A.</summary>
    private sealed class Touch(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly List<ContactData> Points = new(Contacts.MaxPoints);
        public Vector3 RelativeVelocity;
        public Vector3 Impulse;
        /// <summary>
        /// Set when the pair was kept from an earlier step without fresh contacts, which suppresses
        /// its stay call.
        /// </summary>
        public bool Carried;
    }

    /// <summary>
    /// Touch is null for trigger events and set for collision events.
    /// </summary>
    private readonly record struct PhysicsEvent(EventKind Kind, Collider Self, Collider Other, Touch? Touch);

    private Dictionary<long, Touch> _touching = [];
    private Dictionary<long, Touch> _nextTouching = [];
    private Dictionary<long, (Collider A, Collider B)> _triggers = [];
    private Dictionary<long, (Collider A, Collider B)> _nextTriggers = [];
    private readonly List<PhysicsEvent> _events = [];
    private readonly List<int> _triggerCandidates = [];

    /// <summary>
    /// CollectTouches later merges its manifolds into the same entry, so a pair met by both a sweep
    /// and a manifold still yields one event per side.
    /// </summary>
    private void RecordSweptTouch(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity, Vector3 impulse)
    {
        var key = PairKey(self.Serial, other.Serial);
        if (!_nextTouching.TryGetValue(key, out var touch))
        {
            touch = new Touch(self, other) { RelativeVelocity = relativeVelocity };
            _nextTouching[key] = touch;
        }
        // An entry already stored may have the two colliders the other way round. Vectors are then
        // negated to fit its A: a normal of (0, 1, 0) is stored as (0, -1, 0).
        var sign = ReferenceEquals(touch.A, self) ? 1f : -1f;
        touch.Points.Add(new ContactData { Point = point, Normal = normal * sign, Separation = 0f });
        touch.Impulse += impulse * sign;
    }

    /// <summary>
    /// True only for a collider whose body is dynamic in the current solver list. The last
    /// comparison catches an old SolverIndex that now points at the entry of another body.
    /// </summary>
    private bool Simulated(Collider collider) =>
        collider.attachedRigidbody is { SolverIndex: >= 0 } body && body.SolverIndex < _solverCount && _solver[body.SolverIndex].Dynamic &&
        ReferenceEquals(_solver[body.SolverIndex].Body, body);

    private void CollectTouches()
    {
        _staleManifolds.Clear();
        foreach (var (key, m) in _manifolds)
        {
            // A manifold not refreshed in this step is out of date. Its key is noted and removed
            // once the enumeration is over.
            if (m.Step != _stepCount)
            {
                _staleManifolds.Add(key);
                continue;
            }
            var touching = false;
            // One point within the contact offset is enough for a touch. A manifold with only
            // wider gaps stays stored but reports nothing.
            for (var k = 0; k < m.Count; k++)
                touching |= m.Points[k].Separation <= defaultContactOffset;
            if (!touching)
                continue;
            var pair = PairKey(m.A.Serial, m.B.Serial);
            // Several manifolds may belong to one pair of colliders; their points and impulses add
            // up in one Touch, which keeps the relative velocity of the first.
            if (!_nextTouching.TryGetValue(pair, out var touch))
            {
                touch = new Touch(m.A, m.B) { RelativeVelocity = m.RelativeVelocity };
                _nextTouching[pair] = touch;
            }
            var sign = ReferenceEquals(touch.A, m.A) ? 1f : -1f;
            for (var k = 0; k < m.Count; k++)
                if (m.Points[k].Separation <= defaultContactOffset)
                    touch.Points.Add(m.Points[k] with { Normal = m.Points[k].Normal * sign });
            touch.Impulse += m.Impulse * sign;
        }
        foreach (var key in _staleManifolds)
            _manifolds.Remove(key);

        // Pairs whose bodies slept through the step still touch; they get no stay call.
        foreach (var (key, touch) in _touching)
            if (!_nextTouching.ContainsKey(key) && touch.A.ProxyId >= 0 && touch.B.ProxyId >= 0 &&
                !Simulated(touch.A) && !Simulated(touch.B))
            {
                touch.Carried = true;
                // The old Touch is reused with its last points and impulse, so waking up later
                // gives a stay call and not a second enter.
                _nextTouching[key] = touch;
            }

        foreach (var (key, touch) in _nextTouching)
        {
            if (!_touching.ContainsKey(key))
            {
                touch.Carried = false;
                _events.Add(new PhysicsEvent(EventKind.CollisionEnter, touch.A, touch.B, touch));
                _events.Add(new PhysicsEvent(EventKind.CollisionEnter, touch.B, touch.A, touch));
            }
            else if (!touch.Carried)
            {
                _events.Add(new PhysicsEvent(EventKind.CollisionStay, touch.A, touch.B, touch));
                _events.Add(new PhysicsEvent(EventKind.CollisionStay, touch.B, touch.A, touch));
            }
        }
        // Pairs known last step and absent now have parted. A collider without a proxy gets no
        // exit call. The event carries the points and impulse last recorded for the pair.
        foreach (var (key, touch) in _touching)
            if (!_nextTouching.ContainsKey(key) && touch.A.ProxyId >= 0 && touch.B.ProxyId >= 0)
            {
                _events.Add(new PhysicsEvent(EventKind.CollisionExit, touch.A, touch.B, touch));
                _events.Add(new PhysicsEvent(EventKind.CollisionExit, touch.B, touch.A, touch));
            }
        (_touching, _nextTouching) = (_nextTouching, _touching);
        // The swap reuses both dictionaries. The coming one must be left empty here, because swept
        // touches are written into it before the next CollectTouches.
        _nextTouching.Clear();
    }

    private void UpdateTriggers()
    {
        _nextTriggers.Clear();
        // With no triggers now and no pairs from the last step, nothing can enter, stay or exit.
        // The crossed lists are still emptied so that old entries do not surface in a later step.
        if (_triggerCount == 0 && _triggers.Count == 0)
        {
            foreach (var controller in _controllers)
                controller.CrossedTriggers.Clear();
            return;
        }
        // Searches start from colliders of bodies and from controllers only, so two colliders with
        // neither never form a trigger pair.
        foreach (var body in _bodies)
            foreach (var collider in body.Colliders)
                if (collider.ProxyId >= 0)
                    FindTriggerPairs(collider, body, null);
        foreach (var controller in _controllers)
        {
            if (controller.ProxyId < 0)
                continue;
            FindTriggerPairs(controller, null, controller);
            // A controller can pass right through a thin trigger and no longer overlap it at the
            // end of its move. The crossed list still yields an enter call now and, if it stays
            // clear, an exit call next step.
            foreach (var crossed in controller.CrossedTriggers)
                if (crossed.ProxyId >= 0 && crossed.isTrigger && MayCollide(controller, crossed))
                    _nextTriggers[PairKey(controller.Serial, crossed.Serial)] = (controller, crossed);
            controller.CrossedTriggers.Clear();
        }
        foreach (var (key, pair) in _nextTriggers)
        {
            var kind = _triggers.ContainsKey(key) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            _events.Add(new PhysicsEvent(kind, pair.A, pair.B, null));
            _events.Add(new PhysicsEvent(kind, pair.B, pair.A, null));
        }
        foreach (var (key, pair) in _triggers)
            if (!_nextTriggers.ContainsKey(key) && pair.A.ProxyId >= 0 && pair.B.ProxyId >= 0)
            {
                _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.A, pair.B, null));
                _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.B, pair.A, null));
            }
        (_triggers, _nextTriggers) = (_nextTriggers, _triggers);
        _nextTriggers.Clear();
    }

    /// <summary>
    /// Exactly one of body and controller is given; it decides which colliders count as the
    /// caller's own and are skipped.
    /// </summary>
    private void FindTriggerPairs(Collider collider, Rigidbody? body, CharacterController? controller)
    {
        var pid = collider.ProxyId;
        // The list is shared between calls and CollectCandidates only appends, so it has to be
        // emptied first.
        _triggerCandidates.Clear();
        CollectCandidates(_proxies[pid].Min, _proxies[pid].Max, _triggerCandidates);
        foreach (var qid in _triggerCandidates)
        {
            if (qid == pid)
                continue;
            ref var p = ref _proxies[pid];
            ref var q = ref _proxies[qid];
            if ((!p.Trigger && !q.Trigger) || p.CharactersOnly || q.CharactersOnly)
                continue;
            var other = q.Owner!;
            if (body is not null && ReferenceEquals(other.attachedRigidbody, body))
                continue;
            if (controller is not null && other.transform.IsChildOf(controller.transform))
                continue;
            // Candidates come from box overlap alone, so the exact shape test decides, after the
            // cheaper checks.
            if (!MayCollide(collider, other) || !Geometry.ShapesOverlap(p.Shape, q.Shape))
                continue;
            _nextTriggers[PairKey(collider.Serial, other.Serial)] = (collider, other);
        }
    }

    /// <summary>A collider that is switched off or destroyed leaves its pairs without exit calls.</summary>
    private void DropEventPairs(Collider collider)
    {
        RemovePairs(_touching, collider);
        RemovePairs(_triggers, collider);
        List<long>? gone = null;
        // Manifolds are matched by their colliders, and the keys are removed after the loop.
        foreach (var (key, m) in _manifolds)
            if (ReferenceEquals(m.A, collider) || ReferenceEquals(m.B, collider))
                (gone ??= []).Add(key);
        if (gone is not null)
            foreach (var key in gone)
                _manifolds.Remove(key);
    }

    private static void RemovePairs<T>(Dictionary<long, T> pairs, Collider collider)
    {
        if (pairs.Count == 0)
            return;
        List<long>? gone = null;
        // A key holds one serial in its upper 32 bits and the other in its lower 32. Key
        // 12884901895 is 3 * 2^32 + 7, so it matches serial 3 and serial 7.
        foreach (var key in pairs.Keys)
            if ((int)(key >> 32) == collider.Serial || (int)key == collider.Serial)
                (gone ??= []).Add(key);
        if (gone is not null)
            foreach (var key in gone)
                pairs.Remove(key);
    }

    private void DeliverEvents()
    {
        if (_events.Count == 0)
            return;
        // Handlers run foreign code that may queue new events. Working from an array with the list
        // already cleared leaves those for the next delivery.
        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            // Checked per event, because an earlier handler in this same loop may have destroyed
            // either collider.
            if (!e.Self.IsAlive || !e.Other.IsAlive)
                continue;
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerStay:
                case EventKind.TriggerExit:
                    Deliver(e.Self, e.Kind, e.Other, null);
                    break;
                default:
                    Deliver(e.Self, e.Kind, e.Other, MakeCollision(e.Self, e.Other, e.Touch!));
                    break;
            }
        }
    }

    private static Collision MakeCollision(Collider self, Collider other, Touch touch)
    {
        // Each side sees the touch from its own point of view: if A gets relative velocity (0, -5,
        // 0), B gets (0, 5, 0), with normals and impulse negated likewise.
        var sign = ReferenceEquals(touch.A, self) ? 1f : -1f;
        var points = new ContactPoint[touch.Points.Count];
        for (var i = 0; i < points.Length; i++)
        {
            var c = touch.Points[i];
            points[i] = new ContactPoint(c.Point, c.Normal * sign, c.Separation, self, other);
        }
        return new Collision(other, points, touch.RelativeVelocity * sign, touch.Impulse * sign);
    }

    // Calls go to the components of the collider's object and, when it differs, of its rigid body's object.
    private static void Deliver(Collider self, EventKind kind, Collider other, Collision? collision)
    {
        DeliverTo(self.sceneObject, kind, other, collision);
        var body = self.attachedRigidbody;
        if (body is not null && !ReferenceEquals(body.sceneObject, self.sceneObject))
            DeliverTo(body.sceneObject, kind, other, collision);
    }

    private static void DeliverTo(SceneObject target, EventKind kind, Collider other, Collision? collision)
    {
        if (!target.activeInHierarchy)
            return;
        using var components = new PooledCopy<Component>(target.Components);
        foreach (var c in components.Items)
        {
            // Tested just before each call, since a previous component's handler may have
            // destroyed this one.
            if (!c.IsAlive || !c.Awoken || !PhysicsCallbacks.Has(c, kind <= EventKind.TriggerExit ? PhysicsCallbacks.Trigger : PhysicsCallbacks.Collision))
                continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: c.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: c.OnCollisionEnter(collision!); break;
                    case EventKind.CollisionStay: c.OnCollisionStay(collision!); break;
                    default: c.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception error)
            {
                // The failure is logged and the loop goes on, so one faulty handler does not cost
                // the other components their calls.
                Log.Error(error, $"{kind} of {c.GetType().Name} on {target.name} failed");
            }
        }
    }
}
