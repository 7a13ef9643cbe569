namespace Cubefire.Platform.Animation;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,

    /// <summary>A bool that the first transition using it clears again.</summary>
    Trigger = 9,
}

public sealed record AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultFloat = 0f, int defaultInt = 0, bool defaultBool = false);

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

public sealed record AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter);

/// <summary>A way from one state to another: all conditions must hold (and, with exit time, the clip must have got that far).</summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState destination) => destinationState = destination;

    public AnimatorState destinationState { get; }

    public List<AnimatorCondition> conditions { get; } = [];

    public bool hasExitTime { get; set; }

    /// <summary>Normalised time of the source state at which the transition may start (with <see cref="hasExitTime"/>).</summary>
    public float exitTime { get; set; } = 0.9f;

    /// <summary>Length of the cross-fade, in seconds.</summary>
    public float duration { get; set; } = 0.25f;

    /// <summary>Normalised time the destination starts at.</summary>
    public float offset { get; set; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; } = true;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }
}

/// <summary>A named state that plays a clip.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimatorStateMachine machine)
    {
        this.name = name;
        Machine = machine;
    }

    internal AnimatorStateMachine Machine { get; }

    public string name { get; }

    public string tag { get; set; } = "";

    public AnimationClip? motion { get; set; }

    public float speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="speed"/>, when set.</summary>
    public string? speedParameter { get; set; }

    public List<AnimatorStateTransition> transitions { get; } = [];

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => $"state {name}";
}

/// <summary>The states of one layer, its default state and the transitions that may leave any state.</summary>
public sealed class AnimatorStateMachine
{
    private readonly List<AnimatorState> _states = [];

    public IReadOnlyList<AnimatorState> states => _states;

    public AnimatorState? defaultState { get; set; }

    public List<AnimatorStateTransition> anyStateTransitions { get; } = [];

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        if (_states.Any(s => s.name == name))
            throw new ArgumentException($"the layer already has a state {name}", nameof(name));
        var state = new AnimatorState(name, this) { motion = motion };
        _states.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorState? Find(string name) => _states.FirstOrDefault(s => s.name == name);

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>Joints a layer is allowed to move: each named joint with (optionally) everything below it.</summary>
public sealed class AvatarMask
{
    internal readonly List<(string Joint, bool Recursive)> Joints = [];

    public AvatarMask AddJoint(string joint, bool recursive = true)
    {
        Joints.Add((joint, recursive));
        return this;
    }
}

public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(string name) => this.name = name;

    public string name { get; }

    public AnimatorStateMachine stateMachine { get; } = new();

    /// <summary>How much of the joints it moves this layer takes over the layers below (the first layer always counts fully).</summary>
    public float defaultWeight { get; set; } = 1f;

    public AvatarMask? avatarMask { get; set; }
}

/// <summary>What an <see cref="Animator"/> runs: parameters and layers of states, or an override of them.</summary>
public abstract class RuntimeAnimatorController
{
    public string name { get; set; } = "controller";

    public abstract AnimationClip[] animationClips { get; }

    internal abstract AnimatorController Base { get; }

    /// <summary>The clip actually played for a state's own clip.</summary>
    internal virtual AnimationClip? Resolve(AnimationClip? clip) => clip;
}

/// <summary>A state machine made in code: parameters, then layers with states and transitions.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = [];
    private readonly List<AnimatorControllerLayer> _layers = [];

    public AnimatorController(string name = "controller")
    {
        this.name = name;
        AddLayer("Base Layer");
    }

    public IReadOnlyList<AnimatorControllerParameter> parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> layers => _layers;

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }

    public void AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (_parameters.Any(p => p.name == name))
            return;
        _parameters.Add(new AnimatorControllerParameter(name, type));
    }

    public void AddParameter(AnimatorControllerParameter parameter)
    {
        _parameters.RemoveAll(p => p.name == parameter.name);
        _parameters.Add(parameter);
    }

    public override AnimationClip[] animationClips =>
        [.. _layers.SelectMany(l => l.stateMachine.states).Select(s => s.motion).OfType<AnimationClip>().Distinct()];

    internal override AnimatorController Base => this;
}

/// <summary>
/// Runs another controller's state machine with some of its clips swapped for others, found by the original
/// clip's name: the way one enemy kind walks and strikes differently from another with the same logic.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(RuntimeAnimatorController controller)
    {
        runtimeAnimatorController = controller;
        name = controller.name + " override";
    }

    public RuntimeAnimatorController runtimeAnimatorController { get; set; }

    /// <summary>The clip played in place of the original clip of that name (null removes the override).</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => _overrides.TryGetValue(originalClipName, out var clip) ? clip : runtimeAnimatorController.animationClips.FirstOrDefault(c => c.name == originalClipName);
        set
        {
            if (value is null)
                _overrides.Remove(originalClipName);
            else
                _overrides[originalClipName] = value;
        }
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => this[original.name];
        set => this[original.name] = value;
    }

    public int overridesCount => runtimeAnimatorController.animationClips.Length;

    public void ApplyOverrides(IEnumerable<KeyValuePair<AnimationClip, AnimationClip>> overrides)
    {
        foreach (var (original, replacement) in overrides)
            this[original.name] = replacement;
    }

    public override AnimationClip[] animationClips =>
        [.. runtimeAnimatorController.animationClips.Select(c => Resolve(c)!)];

    internal override AnimatorController Base => runtimeAnimatorController.Base;

    internal override AnimationClip? Resolve(AnimationClip? clip)
    {
        var inner = runtimeAnimatorController.Resolve(clip);
        return inner is not null && _overrides.TryGetValue(inner.name, out var replacement) ? replacement : inner;
    }
}
