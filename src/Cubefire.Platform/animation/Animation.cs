using System.Collections;

namespace Cubefire.Platform.Animation;

public enum PlayMode
{
    /// <summary>Stop the other clips of the same layer.</summary>
    StopSameLayer = 0,

    StopAll = 4,
}

public enum QueueMode
{
    /// <summary>Start once every other clip of the layer has finished.</summary>
    CompleteOthers = 0,

    PlayNow = 2,
}

/// <summary>One clip as an <see cref="Animation"/> plays it: its time, speed, weight, layer and joints.</summary>
public sealed class AnimationState
{
    private List<(Transform Root, bool Recursive)>? _mixingRoots;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    /// <summary>Whether the state is playing (its time runs and it takes part in the pose).</summary>
    public bool enabled { get; set; }

    public float weight { get; set; }

    /// <summary>Seconds since it started; it keeps counting past the end of a looping clip.</summary>
    public float time { get; set; }

    public float normalizedTime
    {
        get => time / clip.length;
        set => time = value * clip.length;
    }

    /// <summary>Playback speed; 1 is normal, negative plays backwards.</summary>
    public float speed { get; set; } = 1f;

    public float length => clip.length;

    public WrapMode wrapMode { get; set; }

    /// <summary>Higher layers are mixed first and take weight from the lower ones.</summary>
    public int layer { get; set; }

    internal float TargetWeight;
    internal float FadeSpeed;
    internal bool StopWhenFaded;
    internal bool QueuedClone;

    /// <summary>Limits the state to this joint (and, when recursive, everything below it), e.g. the arms for an upper-body pose.</summary>
    public void AddMixingTransform(Transform mix, bool recursive = true)
    {
        (_mixingRoots ??= []).RemoveAll(m => ReferenceEquals(m.Root, mix));
        _mixingRoots.Add((mix, recursive));
    }

    public void RemoveMixingTransform(Transform mix)
    {
        _mixingRoots?.RemoveAll(m => ReferenceEquals(m.Root, mix));
        if (_mixingRoots is { Count: 0 })
            _mixingRoots = null;
    }

    internal Func<Transform, bool>? Mask => _mixingRoots is null ? null : Allows;

    private bool Allows(Transform joint)
    {
        foreach (var (root, recursive) in _mixingRoots!)
            if (ReferenceEquals(root, joint) || (recursive && joint.IsChildOf(root)))
                return true;
        return false;
    }

    internal float SampleTime => clip.WrapTime(time, wrapMode);

    internal bool Ends => (wrapMode == WrapMode.Default ? clip.wrapMode : wrapMode) is WrapMode.Once or WrapMode.Default;

    public override string ToString() => $"state {name}{(enabled ? " playing" : "")} at {time:0.##}";
}

/// <summary>
/// Plays named clips on the joints of its object. Play and CrossFade replace what a layer shows (at once or over a
/// fade); Blend mixes a clip in at a weight; PlayQueued starts a clip when the others of its layer have finished.
/// Higher layers with mixing transforms show over lower ones (an upper-body pose over a walk). The pose is applied
/// each frame after Update, before LateUpdate, so LateUpdate may adjust joints on top of it.
/// </summary>
public sealed class Animation : Component, IEnumerable<AnimationState>
{
    private readonly List<AnimationState> _states = [];
    private readonly List<Queued> _queue = [];
    private AnimationClip? _clip;
    private PoseBlender? _pose;

    private readonly record struct Queued(string Name, float Fade, QueueMode Mode, PlayMode PlayMode);

    /// <summary>The clip <see cref="Play()"/> plays; setting it adds it as a state of its own name when missing.</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && Find(value.name) is null)
                AddClip(value, value.name);
        }
    }

    public bool playAutomatically { get; set; } = true;

    /// <summary>Wrap mode given to clips added from now on (Default keeps the clip's own).</summary>
    public WrapMode wrapMode { get; set; }

    public bool isPlaying => _states.Any(s => s.enabled);

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    private AnimationState? Find(string name)
    {
        foreach (var s in _states)
            if (s.name == name)
                return s;
        return null;
    }

    public void AddClip(AnimationClip clip) => AddClip(clip, clip.name);

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var existing = Find(newName);
        if (existing is not null)
            _states.Remove(existing);
        var state = new AnimationState(newName, clip);
        if (wrapMode != WrapMode.Default)
            state.wrapMode = wrapMode;
        _states.Add(state);
    }

    public void RemoveClip(string name)
    {
        var state = Find(name);
        if (state is not null)
            _states.Remove(state);
    }

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    public int GetClipCount() => _states.Count(s => !s.QueuedClone);

    public bool IsPlaying(string name) => Find(name) is { enabled: true };

    /// <summary>Plays the default clip.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer) => _clip is not null && Play(_clip.name, mode);

    /// <summary>Shows a clip at once at full weight; a clip already playing goes on from where it is.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = Find(name);
        if (state is null)
            return false;
        StopOthers(state, mode, fade: 0f);
        Start(state);
        state.weight = 1f;
        state.TargetWeight = 1f;
        state.FadeSpeed = 0f;
        state.StopWhenFaded = false;
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds while the others of its layer fade out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = Find(name);
        if (state is null)
        {
            Log.Error($"The animation state {name} could not be played because it does not exist on {this.name}");
            return;
        }
        if (fadeLength <= 0f)
        {
            Play(name, mode);
            return;
        }
        StopOthers(state, mode, fadeLength);
        Start(state);
        FadeTo(state, 1f, fadeLength, stopWhenFaded: false);
    }

    /// <summary>Fades a clip towards a weight without touching the others.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var state = Find(name);
        if (state is null)
            return;
        Start(state);
        FadeTo(state, targetWeight, fadeLength, stopWhenFaded: targetWeight <= 0f);
    }

    /// <summary>Plays a clip after the others of its layer finish (or now); a copy is used so a clip can follow itself.</summary>
    public AnimationState? PlayQueued(string name, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Enqueue(name, 0f, queue, mode);

    public AnimationState? CrossFadeQueued(string name, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Enqueue(name, MathF.Max(0f, fadeLength), queue, mode);

    private AnimationState? Enqueue(string name, float fade, QueueMode queue, PlayMode mode)
    {
        var original = Find(name);
        if (original is null)
            return null;
        if (queue == QueueMode.PlayNow)
        {
            var clone = Clone(original);
            Launch(clone, fade, mode);
            return clone;
        }
        _queue.Add(new Queued(name, fade, queue, mode));
        return original;
    }

    private AnimationState Clone(AnimationState original)
    {
        var clone = new AnimationState(original.name + " (queued)", original.clip)
        {
            wrapMode = original.wrapMode,
            speed = original.speed,
            layer = original.layer,
            QueuedClone = true,
        };
        _states.Add(clone);
        return clone;
    }

    private void Launch(AnimationState state, float fade, PlayMode mode)
    {
        StopOthers(state, mode, fade);
        Start(state);
        state.time = 0f;
        if (fade > 0f)
        {
            state.weight = 0f;
            FadeTo(state, 1f, fade, stopWhenFaded: false);
        }
        else
        {
            state.weight = state.TargetWeight = 1f;
            state.FadeSpeed = 0f;
        }
    }

    public void Stop()
    {
        foreach (var s in _states)
            StopState(s);
        _queue.Clear();
    }

    /// <summary>Stops a clip and sets it back to its start.</summary>
    public void Stop(string name)
    {
        var state = Find(name);
        if (state is not null)
            StopState(state);
    }

    public void Rewind()
    {
        foreach (var s in _states)
            s.time = 0f;
    }

    public void Rewind(string name)
    {
        if (Find(name) is { } state)
            state.time = 0f;
    }

    /// <summary>Applies the current pose now, without moving time on.</summary>
    public void Sample() => ApplyPose();

    private static void Start(AnimationState state)
    {
        if (!state.enabled)
        {
            state.enabled = true;
            state.time = state.speed < 0f ? state.length : 0f;
        }
    }

    private static void FadeTo(AnimationState state, float target, float fadeLength, bool stopWhenFaded)
    {
        state.TargetWeight = target;
        state.FadeSpeed = fadeLength > 0f ? 1f / fadeLength : float.PositiveInfinity;
        state.StopWhenFaded = stopWhenFaded;
        if (float.IsPositiveInfinity(state.FadeSpeed))
            state.weight = target;
    }

    private void StopOthers(AnimationState keep, PlayMode mode, float fade)
    {
        foreach (var s in _states)
        {
            if (ReferenceEquals(s, keep) || !s.enabled || (mode == PlayMode.StopSameLayer && s.layer != keep.layer))
                continue;
            if (fade > 0f)
                FadeTo(s, 0f, fade, stopWhenFaded: true);
            else
                StopState(s);
        }
    }

    private static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.weight = 0f;
        s.TargetWeight = 0f;
        s.time = 0f;
        s.StopWhenFaded = false;
    }

    protected internal override void OnEnable() => AnimationSystem.Of(sceneObject.World).Add(this);

    protected internal override void OnDisable() => AnimationSystem.Of(sceneObject.World).Remove(this);

    protected internal override void Start()
    {
        if (playAutomatically && _clip is not null && !isPlaying)
            Play();
    }

    /// <summary>Moves time and fades on, starts queued clips and applies the pose.</summary>
    internal void Advance(float dt)
    {
        if (dt > 0f)
        {
            using var states = new PooledCopy<AnimationState>(_states);
            foreach (var s in states.Items)
            {
                if (!s.enabled)
                    continue;
                s.time += dt * s.speed;
                if (s.FadeSpeed > 0f)
                {
                    s.weight = Mathx.MoveTowards(s.weight, s.TargetWeight, s.FadeSpeed * dt);
                    if (s.weight == s.TargetWeight)
                        s.FadeSpeed = 0f;
                }
                var ended = s.Ends && (s.speed >= 0f ? s.time >= s.length : s.time <= 0f);
                if (ended || (s.StopWhenFaded && s.weight <= 0f))
                {
                    if (ended)
                        s.time = s.speed >= 0f ? s.length : 0f;
                    // The last pose of a finished clip stays on the joints.
                    SampleFinal(s);
                    StopState(s);
                    if (s.QueuedClone)
                        _states.Remove(s);
                }
            }
        }
        RunQueue();
        ApplyPose();
    }

    private void SampleFinal(AnimationState s)
    {
        if (s.weight <= 0f)
            return;
        var pose = _pose ??= new PoseBlender(transform);
        pose.Begin();
        pose.Add(s.clip, s.SampleTime, 1f, s.Mask);
        pose.EndLayer(s.weight);
        pose.Apply();
    }

    private void RunQueue()
    {
        for (var i = 0; i < _queue.Count; i++)
        {
            var q = _queue[i];
            var original = Find(q.Name);
            if (original is null)
            {
                _queue.RemoveAt(i--);
                continue;
            }
            // It may start once nothing else of its layer plays, or, with a fade, when the rest end within it.
            var ready = true;
            foreach (var s in _states)
            {
                if (!s.enabled || s.layer != original.layer || s.StopWhenFaded)
                    continue;
                var left = s.Ends ? (s.speed >= 0f ? s.length - s.time : s.time) / MathF.Max(1e-4f, MathF.Abs(s.speed)) : float.PositiveInfinity;
                if (left > q.Fade)
                {
                    ready = false;
                    break;
                }
            }
            if (!ready)
                continue;
            _queue.RemoveAt(i--);
            Launch(Clone(original), q.Fade, q.PlayMode);
        }
    }

    private readonly List<int> _layers = [];
    private static readonly IComparer<int> s_highestFirst = Comparer<int>.Create(static (a, b) => b.CompareTo(a));

    private void ApplyPose()
    {
        var pose = _pose ??= new PoseBlender(transform);
        pose.Begin();
        // The layers that play, highest first.
        var layers = _layers;
        layers.Clear();
        foreach (var s in _states)
            if (s.enabled && s.weight > 0f && !layers.Contains(s.layer))
                layers.Add(s.layer);
        layers.Sort(s_highestFirst);
        foreach (var layer in layers)
        {
            foreach (var s in _states)
                if (s.enabled && s.weight > 0f && s.layer == layer)
                    pose.Add(s.clip, s.SampleTime, s.weight, s.Mask);
            pose.EndLayer();
        }
        pose.Apply();
    }

    public IEnumerator<AnimationState> GetEnumerator() => ((IEnumerable<AnimationState>)_states.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
