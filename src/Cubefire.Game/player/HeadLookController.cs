namespace Cubefire.Game.Players;

/// <summary>A chain of bones, from <see cref="firstTransform"/> down to <see cref="lastTransform"/>, that bends to look.</summary>
public sealed class BendingSegment
{
    public Transform? firstTransform;
    public Transform? lastTransform;
    public float thresholdAngleDifference;
    public float bendingMultiplier = 0.6f;
    public float maxAngleDifference = 30f;
    public float maxBendingAngle = 80f;
    public float responsiveness = 5f;

    internal float angleH;
    internal float angleV;
    internal Vector3 dirUp;
    internal Vector3 referenceLookDir;
    internal Vector3 referenceUpDir;
    internal int chainLength;
    internal Quaternion[] origRotations = [];
    internal Transform[] chain = [];

    // The chain's rotations before and after the last bend: a bone nothing has moved since starts again from before.
    internal Quaternion[] unbent = [];
    internal Quaternion[] bent = [];
}

/// <summary>A bone inside a bending chain that keeps some of its animated rotation.</summary>
public sealed class NonAffectedJoints
{
    public Transform? joint;
    public float effect;
}

/// <summary>
/// Turns a remote copy's spine and head towards where its owner aims, on top of the animation: each segment
/// follows the target's direction within its limits, eased by its responsiveness, snapping closer when it falls
/// far behind, and spread over its bones.
/// </summary>
public sealed class HeadLookController : Component
{
    public Transform? rootNode;
    public List<BendingSegment> segments = [];
    public List<NonAffectedJoints> nonAffectedJoints = [];
    public Vector3 headLookVector = Rotation.Forward;
    public Vector3 headUpVector = Rotation.Up;

    /// <summary>The point looked at.</summary>
    public Transform? target;

    public float effect = 1f;
    public bool overrideAnimation;

    private Quaternion[] _kept = [];

    protected override void Start()
    {
        rootNode ??= transform;
        foreach (var segment in segments)
        {
            if (segment.firstTransform == null || segment.lastTransform == null || segment.firstTransform!.parent is not { } parent)
                continue;
            var chain = Chain(segment);
            segment.chain = [.. chain];
            segment.unbent = new Quaternion[chain.Count];
            segment.bent = new Quaternion[chain.Count];
            segment.chainLength = chain.Count;
            segment.origRotations = [.. chain.Select(t => t.localRotation)];
            var toParent = Quaternion.Inverse(parent.rotation);
            segment.referenceLookDir = Rotation.Rotate(toParent, Rotation.Rotate(rootNode!.rotation, Vector3.Normalize(headLookVector)));
            segment.referenceUpDir = Rotation.Rotate(toParent, Rotation.Rotate(rootNode.rotation, Vector3.Normalize(headUpVector)));
            segment.dirUp = segment.referenceUpDir;
        }
    }

    /// <summary>The bones of a segment from its last one up to its first one.</summary>
    private static List<Transform> Chain(BendingSegment segment)
    {
        var chain = new List<Transform>();
        for (var t = segment.lastTransform; t != null; t = t!.parent)
        {
            chain.Add(t!);
            if (t == segment.firstTransform)
                break;
        }
        return chain;
    }

    protected override void LateUpdate()
    {
        if (target == null || Time.deltaTime <= 0f)
            return;
        var dt = Time.deltaTime;
        if (_kept.Length != nonAffectedJoints.Count)
            _kept = new Quaternion[nonAffectedJoints.Count];
        for (var i = 0; i < _kept.Length; i++)
            _kept[i] = nonAffectedJoints[i].joint?.rotation ?? Quaternion.Identity;
        foreach (var segment in segments)
            Bend(segment, dt);
        for (var i = 0; i < _kept.Length; i++)
            if (nonAffectedJoints[i].joint is { } joint)
                joint.rotation = Rotation.Slerp(joint.rotation, _kept[i], nonAffectedJoints[i].effect);
    }

    private void Bend(BendingSegment segment, float dt)
    {
        if (segment.chainLength == 0 || segment.firstTransform!.parent is not { } parent)
            return;
        var chain = segment.chain;
        for (var i = 0; i < chain.Length; i++)
        {
            if (overrideAnimation)
                chain[i].localRotation = segment.origRotations[i];
            else if (chain[i].localRotation == segment.bent[i])
                chain[i].localRotation = segment.unbent[i];
            segment.unbent[i] = chain[i].localRotation;
        }

        var parentRotation = parent.rotation;
        var toTarget = target!.position - segment.lastTransform!.position;
        if (toTarget.LengthSquared() < 1e-6f)
            return;
        var goal = Rotation.Rotate(Quaternion.Inverse(parentRotation), Vector3.Normalize(toTarget));
        var up = segment.referenceUpDir;
        var look = segment.referenceLookDir;
        var right = Vector3.Cross(up, look);

        // The wanted turn: about the up axis, then up or down from the level plane.
        var flat = goal - up * Vector3.Dot(goal, up);
        var wantH = flat.LengthSquared() < 1e-8f ? 0f : Mathx.SignedAngle(look, flat, up);
        var wantV = flat.LengthSquared() < 1e-8f ? 0f : Mathx.SignedAngle(flat, goal, Vector3.Cross(up, flat));
        wantH = Shape(segment, wantH);
        wantV = Shape(segment, wantV);

        segment.angleH = Mathx.Lerp(segment.angleH, wantH, dt * segment.responsiveness);
        segment.angleV = Mathx.Lerp(segment.angleV, wantV, dt * segment.responsiveness);

        var lookGoal = Rotation.Rotate(Rotation.AngleAxis(segment.angleH, up) * Rotation.AngleAxis(segment.angleV, right), look);
        segment.dirUp = Mathx.Normalized(Vector3.Lerp(segment.dirUp, up, Mathx.Clamp01(dt * 5f)));
        var turn = parentRotation * Rotation.LookRotation(lookGoal, segment.dirUp) * Quaternion.Inverse(parentRotation * Rotation.LookRotation(look, up));
        var share = Rotation.Slerp(Quaternion.Identity, turn, effect / segment.chainLength);
        for (var i = 0; i < chain.Length; i++)
        {
            chain[i].rotation = share * chain[i].rotation;
            segment.bent[i] = chain[i].localRotation;
        }
    }

    /// <summary>Small differences are ignored, the bend is a share of the angle but never lags more than the limit, and it stops at the maximum.</summary>
    private static float Shape(BendingSegment segment, float angle)
    {
        var magnitude = MathF.Abs(angle);
        var sign = MathF.Sign(angle);
        var beyondThreshold = MathF.Max(0f, magnitude - segment.thresholdAngleDifference);
        var bent = MathF.Max(beyondThreshold * MathF.Abs(segment.bendingMultiplier), magnitude - segment.maxAngleDifference) * sign * MathF.Sign(segment.bendingMultiplier);
        return Math.Clamp(bent, -segment.maxBendingAngle, segment.maxBendingAngle);
    }
}
