/*
 * Steps a layered state machine, poses the joints from the clips of its states and works out root
 * motion. Assigning a controller calls Rebind, which fills the parameter tables and builds one
 * LayerState per layer. While enabled, the component is registered with AnimationSystem, whose
 * calls to Advance step the layers, then apply the pose, then move the root. Parameters set by the
 * game are read by Holds when StepLayer tests transitions, and Take clears the triggers a
 * transition used. Play, CrossFade and transitions write the same LayerState fields, so a change
 * to how fades are stored affects them together.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Cubefire.Platform.Animation;

/// <summary>Where a layer of an animator is: its state, how far through it, and how long its clip is.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _layer;
    /// <summary>
    /// Null in a default value, which the Animator's getters return for a bad layer index or a
    /// missing state; the name test then gives false and the hashes give 0.
    /// </summary>
    private readonly string _name;

    internal AnimatorStateInfo(string layer, string name, string tag, float normalizedTime, float length, float speed, bool loop)
    {
        _layer = layer;
        _name = name;
        this.tag = tag;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>Whether the state is called <paramref name="name"/>, either by itself or as "Layer.State".</summary>
    public bool IsName(string name) =>
        _name is not null && (name == _name || (name.Length == _layer.Length + 1 + _name.Length && name.StartsWith(_layer, StringComparison.Ordinal) &&
                                                 name[_layer.Length] == '.' && name.EndsWith(_name, StringComparison.Ordinal)));

    public bool IsTag(string tag) => this.tag == tag;

    public string tag { get; }

    /// <summary>Loops done plus the fraction of the current one.</summary>
    public float normalizedTime { get; }

    public float length { get; }

    public float speed { get; }

    public bool loop { get; }

    public int shortNameHash => _name is null ? 0 : Animator.StringToHash(_name);

    public int fullPathHash => _name is null ? 0 : Animator.StringToHash(_layer + "." + _name);
}

/// <summary>
/// Runs a state machine (<see cref="RuntimeAnimatorController"/>) on the joints of its object: parameters set by
/// the game choose transitions between named states, each state plays a clip, transitions cross-fade. A trigger
/// stays set until a transition uses it, and then it is cleared, so one trigger gives one transition. Root motion
/// from the clips is added up each frame; it moves the object when <see cref="applyRootMotion"/> is set, unless a
/// component of the object overrides <see cref="Component.OnAnimatorMove"/>, which is then called instead.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Shared by all animators and keyed by component type, so the reflection in OverridesMove
    /// isn't repeated for every component each frame.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> s_movesRoot = new();

    private RuntimeAnimatorController? _controller;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    /// <summary>
    /// Says which table holds a name. Rebind fills it together with the value tables, so Holds can
    /// index those directly once the type is found here.
    /// </summary>
    private readonly Dictionary<string, AnimatorControllerParameterType> _types = new(StringComparer.Ordinal);
    private LayerState[] _layers = [];
    private PoseBlender? _pose;

    /// <summary>
    /// Next is non-null exactly while a fade runs, and NextTime, Fade and FadeLength matter only
    /// then. Time and NextTime are unwrapped seconds, so they keep growing over loops; ApplyPose
    /// wraps them when it samples.
    /// </summary>
    private sealed class LayerState
    {
        public AnimatorControllerLayer Layer = null!;
        public AnimatorState? Current;
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        public float Fade;
        public float FadeLength;
        public float Weight;
        /// <summary>
        /// Built by ApplyPose on first use and kept until Rebind replaces the LayerState.
        /// </summary>
        public Func<Transform, bool>? Mask;
    }

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    public float speed { get; set; } = 1f;

    public bool applyRootMotion { get; set; }

    /// <summary>How far the clips' root motion moves the object this frame, in world space.</summary>
    public Vector3 deltaPosition { get; private set; }

    public Quaternion deltaRotation { get; private set; } = Quaternion.Identity;

    public Vector3 velocity { get; private set; }

    public Vector3 angularVelocity { get; private set; }

    public Vector3 rootPosition => transform.position + deltaPosition;

    /// <summary>
    /// The turn goes on the left, about the world's up axis, the same order in which MoveRoot
    /// applies it.
    /// </summary>
    public Quaternion rootRotation => deltaRotation * transform.rotation;

    public int layerCount => _layers.Length;

    public int parameterCount => _types.Count;

    /// <summary>
    /// The controller's definitions with their default values, in a new array; current values come
    /// from the Get methods.
    /// </summary>
    public AnimatorControllerParameter[] parameters => _controller?.Base.parameters.ToArray() ?? [];

    /// <summary>A stable number for a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        // This is the FNV-1a hash taken over UTF-16 units. It relies on the multiplication
        // wrapping around, and unlike string.GetHashCode it gives the same number in every run.
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in name)
                hash = (hash ^ c) * 16777619;
            return hash;
        }
    }

    /// <summary>Puts every layer back in its default state and every parameter to its default.</summary>
    public void Rebind()
    {
        _floats.Clear();
        _ints.Clear();
        _bools.Clear();
        _triggers.Clear();
        _types.Clear();
        if (_controller is null)
        {
            _layers = [];
            return;
        }
        var controller = _controller.Base;
        foreach (var p in controller.parameters)
        {
            _types[p.name] = p.type;
            // Triggers have no case because they have no default: clearing _triggers above already
            // leaves them unset.
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float: _floats[p.name] = p.defaultFloat; break;
                case AnimatorControllerParameterType.Int: _ints[p.name] = p.defaultInt; break;
                case AnimatorControllerParameterType.Bool: _bools[p.name] = p.defaultBool; break;
            }
        }
        // New LayerState objects drop running fades, cached masks and weights set by the game. The
        // first layer gets weight 1 whatever its defaultWeight says.
        _layers = [.. controller.layers.Select((l, i) => new LayerState
        {
            Layer = l,
            Current = l.stateMachine.defaultState,
            Weight = i == 0 ? 1f : l.defaultWeight,
        })];
    }

    // ---- parameters ----

    public void SetBool(string name, bool value)
    {
        if (Check(name, AnimatorControllerParameterType.Bool))
            _bools[name] = value;
    }

    /// <summary>
    /// Falls back on the triggers, so a trigger that is set and not yet used reads true; an unknown
    /// name reads false without a log entry.
    /// </summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) ? v : _triggers.Contains(name);

    public void SetFloat(string name, float value)
    {
        if (Check(name, AnimatorControllerParameterType.Float))
            _floats[name] = value;
    }

    /// <summary>Moves a float towards a value, taking about <paramref name="dampTime"/> seconds to get there.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!Check(name, AnimatorControllerParameterType.Float))
            return;
        var current = _floats.TryGetValue(name, out var v) ? v : 0f;
        // Each call covers the fraction deltaTime / dampTime of the gap that is left. From 0
        // towards 1 with dampTime 0.1 and deltaTime 0.02 the value goes 0.2, 0.36, 0.49 and is
        // about 0.67 after 0.1 s, so it nears the target and lands on it only when deltaTime
        // reaches dampTime.
        _floats[name] = dampTime <= 0f ? value : current + (value - current) * Mathx.Clamp01(deltaTime / dampTime);
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInteger(string name, int value)
    {
        if (Check(name, AnimatorControllerParameterType.Int))
            _ints[name] = value;
    }

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetTrigger(string name)
    {
        if (Check(name, AnimatorControllerParameterType.Trigger))
            _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    private bool Check(string name, AnimatorControllerParameterType type)
    {
        // The type must match exactly: SetInteger on a Float parameter is logged and leaves the
        // value as it was.
        if (_types.TryGetValue(name, out var actual) && actual == type)
            return true;
        Log.Error($"Parameter '{name}' does not exist as a {type} on the animator of {this.name}");
        return false;
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)layerIndex >= (uint)_layers.Length || _layers[layerIndex].Current is not { } state)
            return default;
        return Info(_layers[layerIndex], state, _layers[layerIndex].Time);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if ((uint)layerIndex >= (uint)_layers.Length || _layers[layerIndex].Next is not { } state)
            return default;
        return Info(_layers[layerIndex], state, _layers[layerIndex].NextTime);
    }

    private AnimatorStateInfo Info(LayerState layer, AnimatorState state, float time)
    {
        var clip = Clip(state);
        // A state without a clip counts as 1 s long, here and wherever a length is needed. Clip
        // lengths are at least 0.0001, so the division below never meets zero; 3 s into a 2 s clip
        // gives a normalizedTime of 1.5.
        var length = clip?.length ?? 1f;
        return new AnimatorStateInfo(layer.Layer.name, state.name, state.tag, time / length, length, StateSpeed(state), clip?.isLooping ?? false);
    }

    public bool IsInTransition(int layerIndex) => (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].Next is not null;

    /// <summary>
    /// Requires a valid index and throws on one out of range, as GetLayerWeight does.
    /// </summary>
    public string GetLayerName(int layerIndex) => _layers[layerIndex].Layer.name;

    public int GetLayerIndex(string layerName) => Array.FindIndex(_layers, l => l.Layer.name == layerName);

    public float GetLayerWeight(int layerIndex) => _layers[layerIndex].Weight;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        // The first layer is left out because ApplyPose always mixes it at full weight; other
        // indexes out of range are ignored.
        if (layerIndex > 0 && layerIndex < _layers.Length)
            _layers[layerIndex].Weight = Mathx.Clamp01(weight);
    }

    /// <summary>Jumps a layer (-1: the first layer that has the state) straight to a state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (FindState(stateName, layer) is not var (l, state))
            return;
        var clip = Clip(state);
        l.Current = state;
        // Ends a running fade; without this StepLayer would go on to replace the new state with
        // the old destination.
        l.Next = null;
        // Negative infinity marks an argument left out, which starts the state at 0 even when it
        // is already the current one.
        if (!float.IsNegativeInfinity(normalizedTime))
            l.Time = normalizedTime * (clip?.length ?? 1f);
        else
            l.Time = 0f;
    }

    /// <summary>Cross-fades a layer to a state over a fraction of the destination's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (FindState(stateName, layer) is not var (l, state))
            return;
        var length = Clip(state)?.length ?? 1f;
        // Begin wants seconds: 0.25 of a 2 s clip makes a fade of 0.5 s.
        Begin(l, state, normalizedTransitionDuration * length, normalizedTimeOffset);
    }

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (FindState(stateName, layer) is var (l, state))
            Begin(l, state, fixedTransitionDuration, normalizedTimeOffset);
    }

    private (LayerState, AnimatorState)? FindState(string stateName, int layer)
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer)
                continue;
            var name = stateName;
            var dot = stateName.IndexOf('.');
            // A "Layer.State" name loses its prefix only on the layer so called; other layers look
            // up the whole string. Only the first dot splits, and a leading dot is no prefix.
            if (dot > 0 && stateName[..dot] == _layers[i].Layer.name)
                name = stateName[(dot + 1)..];
            if (_layers[i].Layer.stateMachine.Find(name) is { } state)
                return (_layers[i], state);
        }
        Log.Error($"Animator on {this.name} has no state {stateName}");
        return null;
    }

    private AnimationClip? Clip(AnimatorState state) => _controller?.Resolve(state.motion);

    /// <summary>
    /// GetFloat gives 0 for a name that is not a Float parameter, so such a speedParameter makes
    /// the state stand still.
    /// </summary>
    private float StateSpeed(AnimatorState state) =>
        state.speed * (state.speedParameter is { } p ? GetFloat(p) : 1f);

    protected internal override void OnEnable() => AnimationSystem.Of(sceneObject.World).Add(this);

    protected internal override void OnDisable() => AnimationSystem.Of(sceneObject.World).Remove(this);

    /// <summary>Moves the animator on by a time of one's own choosing (it also moves on by itself each frame).</summary>
    public void Update(float deltaTime) => Advance(deltaTime);

    internal void Advance(float dt)
    {
        if (_controller is null || _layers.Length == 0)
            return;
        // Scales clip time, fades and root displacement alike, so a speed of 0 freezes all three.
        dt *= speed;
        // Layers share the triggers and step in index order, so a trigger taken by a lower layer
        // is gone before a higher one tests it.
        foreach (var layer in _layers)
            StepLayer(layer, dt);
        ApplyPose();
        MoveRoot(dt);
    }

    private void StepLayer(LayerState layer, float dt)
    {
        if (layer.Current is null)
            return;
        // Passes needs the time on both sides of the step to see whether an exit time was crossed.
        var before = layer.Time;
        layer.Time += dt * StateSpeed(layer.Current);
        if (layer.Next is not null)
        {
            layer.NextTime += dt * StateSpeed(layer.Next);
            // Fades run on the animator's time without the states' own speeds, so FadeLength holds
            // however fast either clip plays.
            layer.Fade += dt;
            if (layer.Fade >= layer.FadeLength)
            {
                layer.Current = layer.Next;
                // The destination goes on from the time it reached during the fade, so its motion
                // doesn't jump.
                layer.Time = layer.NextTime;
                layer.Next = null;
            }
            // No transition is tested during a fade, nor in the step that ends it; a trigger set
            // meanwhile stays set for the next step.
            return;
        }
        // Transitions from any state come first, then the current state's own, each in the order they were added.
        foreach (var t in layer.Layer.stateMachine.anyStateTransitions)
        {
            // Without this check, a condition that stays true would start the state again each
            // time no fade is running.
            if (!t.canTransitionToSelf && ReferenceEquals(t.destinationState, layer.Current))
                continue;
            if (Passes(t, layer, before))
            {
                Take(layer, t);
                // One transition per step; testing more would use up further triggers and
                // overwrite the fade just begun.
                return;
            }
        }
        foreach (var t in layer.Current.transitions)
            if (Passes(t, layer, before))
            {
                Take(layer, t);
                return;
            }
    }

    private bool Passes(AnimatorStateTransition t, LayerState layer, float timeBefore)
    {
        if (t.hasExitTime)
        {
            var length = Clip(layer.Current!)?.length ?? 1f;
            // Both are counted in clip lengths. With exitTime 0.9, then 1.85 and now 1.95, the
            // floors are 0 and 1, so the second loop's exit point was crossed. The extra clause
            // covers a step that starts right on the exit time, such as exitTime 0 in a state
            // starting at 0. Below 1, conditions must hold in the very step of the crossing; from
            // 1 up the test stays true, so they may come true later.
            var now = layer.Time / length;
            var then = timeBefore / length;
            // Below 1 the exit time comes round once per loop; from 1 up it is passed once.
            var reached = t.exitTime < 1f
                ? MathF.Floor(now - t.exitTime) > MathF.Floor(then - t.exitTime) || (then <= t.exitTime && now >= t.exitTime)
                : now >= t.exitTime;
            if (!reached)
                return false;
        }
        else if (t.conditions.Count == 0)
        {
            // With neither exit time nor conditions nothing would hold the transition back, so it
            // is never taken.
            return false;
        }
        // All conditions must hold; an empty list passes, which leaves the exit time as the only
        // test.
        foreach (var c in t.conditions)
            if (!Holds(c))
                return false;
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        // A condition on an unknown parameter fails, which blocks its transition without a log
        // entry.
        if (!_types.TryGetValue(c.parameter, out var type))
            return false;
        switch (type)
        {
            case AnimatorControllerParameterType.Trigger:
                // Only reads the trigger, because a later condition may still fail; Take clears
                // it. Any mode other than If asks for the trigger to be unset.
                return c.mode == AnimatorConditionMode.If ? _triggers.Contains(c.parameter) : !_triggers.Contains(c.parameter);
            case AnimatorControllerParameterType.Bool:
                return c.mode == AnimatorConditionMode.If ? _bools[c.parameter] : c.mode == AnimatorConditionMode.IfNot && !_bools[c.parameter];
            default:
                // Integers are compared as floats, and Equals and NotEqual compare exactly, with
                // no tolerance.
                var value = type == AnimatorControllerParameterType.Int ? _ints[c.parameter] : _floats[c.parameter];
                return c.mode switch
                {
                    AnimatorConditionMode.Greater => value > c.threshold,
                    AnimatorConditionMode.Less => value < c.threshold,
                    AnimatorConditionMode.Equals => value == c.threshold,
                    AnimatorConditionMode.NotEqual => value != c.threshold,
                    _ => false,
                };
        }
    }

    private void Take(LayerState layer, AnimatorStateTransition t)
    {
        // Clears just the triggers this transition names; others stay set for later steps or
        // layers.
        foreach (var c in t.conditions)
            if (_types.TryGetValue(c.parameter, out var type) && type == AnimatorControllerParameterType.Trigger)
                _triggers.Remove(c.parameter);
        Begin(layer, t.destinationState, t.duration, t.offset);
    }

    private void Begin(LayerState layer, AnimatorState destination, float fadeSeconds, float normalizedOffset)
    {
        // The offset is a fraction of the destination: 0.5 of a 2 s clip starts it at 1 s.
        var length = Clip(destination)?.length ?? 1f;
        // Without a current state there is nothing to fade from. Handling zero and negative fades
        // here also keeps FadeLength above 0 whenever Next is set, which the divisions in
        // ApplyPose and MoveRoot rely on.
        if (fadeSeconds <= 0f || layer.Current is null)
        {
            layer.Current = destination;
            layer.Time = normalizedOffset * length;
            layer.Next = null;
            return;
        }
        // Called during a fade, this drops the earlier destination and fades from Current anew.
        layer.Next = destination;
        layer.NextTime = normalizedOffset * length;
        layer.Fade = 0f;
        layer.FadeLength = fadeSeconds;
    }

    private void ApplyPose()
    {
        var pose = _pose ??= new PoseBlender(transform);
        pose.Begin();
        // Highest layer first, since layers mixed earlier take weight from the lower ones; the
        // first layer comes last and fills what is left.
        for (var i = _layers.Length - 1; i >= 0; i--)
        {
            var layer = _layers[i];
            if (layer.Current is null || layer.Weight <= 0f)
                continue;
            var mask = layer.Mask ??= MaskOf(layer.Layer.avatarMask);
            var fade = layer.Next is null ? 0f : Mathx.Clamp01(layer.Fade / layer.FadeLength);
            // The two weights add up to 1: 0.25 s into a 1 s fade gives 0.75 and 0.25. A state has
            // no end here, so a non-looping clip keeps being sampled at its last pose while its
            // time runs on. A state without a clip adds nothing.
            if (Clip(layer.Current) is { } current)
                pose.Add(current, current.WrapTime(layer.Time, current.wrapMode == WrapMode.Default ? WrapMode.ClampForever : current.wrapMode), 1f - fade, mask);
            if (layer.Next is not null && Clip(layer.Next) is { } next)
                pose.Add(next, next.WrapTime(layer.NextTime, next.wrapMode == WrapMode.Default ? WrapMode.ClampForever : next.wrapMode), fade, mask);
            pose.EndLayer(i == 0 ? 1f : layer.Weight);
        }
        pose.Apply();
    }

    private Func<Transform, bool>? MaskOf(AvatarMask? mask)
    {
        if (mask is null)
            return null;
        // Needs the blender that ApplyPose creates before it asks for a mask.
        var pose = _pose!;
        // Names that Bind doesn't find are dropped. The array keeps the found joints, so the names
        // aren't bound again for each joint tested. If none is found the mask allows no joint,
        // whereas a null mask sets no limit.
        var roots = mask.Joints.Select(j => (Joint: pose.Bind(j.Joint) is var index and >= 0 ? pose.Joint(index) : null, j.Recursive))
            .Where(j => j.Joint is not null).ToArray();
        return t => roots.Any(r => ReferenceEquals(r.Joint, t) || (r.Recursive && t.IsChildOf(r.Joint!)));
    }

    // Root motion is the first layer's clips' steady walk and turn, weighted like their poses.
    private void MoveRoot(float dt)
    {
        var move = Vector3.Zero;
        var turn = 0f;
        if (_layers.Length > 0 && _layers[0].Current is not null)
        {
            var layer = _layers[0];
            var fade = layer.Next is null ? 0f : Mathx.Clamp01(layer.Fade / layer.FadeLength);
            if (Clip(layer.Current!) is { } current)
            {
                var s = StateSpeed(layer.Current!);
                // Weighted like the pose so feet and ground speed agree: fading from a walk at 2
                // units per second to a run at 6, a quarter done and at speed 1, gives 1.5 + 1.5 =
                // 3.
                move += current.rootVelocity * s * (1f - fade);
                turn += current.rootTurnSpeed * s * (1f - fade);
            }
            if (layer.Next is not null && Clip(layer.Next) is { } next)
            {
                var s = StateSpeed(layer.Next);
                move += next.rootVelocity * s * fade;
                turn += next.rootTurnSpeed * s * fade;
            }
        }
        // Uses the object's rotation before this frame's turn is applied.
        deltaPosition = transform.TransformDirection(move) * dt;
        deltaRotation = Rotation.Euler(0f, turn * dt, 0f);
        // The step length, which already contains the animator's speed, cancels out, so this is
        // the clips' velocity in world space. A zero or negative step gives zero.
        velocity = dt > 0f ? deltaPosition / dt : Vector3.Zero;
        // Radians per second, while rootTurnSpeed is in degrees.
        angularVelocity = new Vector3(0f, turn * Mathx.Deg2Rad, 0f);
        var handled = false;
        // Copied because a callback may add or remove components during the loop; the IsAlive test
        // below skips one destroyed by an earlier callback.
        using var components = new PooledCopy<Component>(sceneObject.Components);
        foreach (var c in components.Items)
        {
            if (!c.IsAlive || !s_movesRoot.GetOrAdd(c.GetType(), OverridesMove))
                continue;
            // Set before the call, so a callback that throws still keeps the built-in movement
            // from running.
            handled = true;
            try
            {
                c.OnAnimatorMove();
            }
            catch (Exception error)
            {
                Log.Error(error, $"OnAnimatorMove of {c.GetType().Name} on {name} failed");
            }
        }
        if (!handled && applyRootMotion)
        {
            transform.position += deltaPosition;
            transform.rotation = deltaRotation * transform.rotation;
        }
    }

    /// <summary>
    /// GetMethod returns the most derived version, so a declaring type of Component means nobody
    /// overrode it. A class that inherits an override counts too, and EmptyTypes picks the overload
    /// without parameters.
    /// </summary>
    private static bool OverridesMove(Type type) =>
        type.GetMethod(nameof(OnAnimatorMove), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } m &&
        m.DeclaringType != typeof(Component);
}
