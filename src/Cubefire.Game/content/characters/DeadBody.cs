using Cubefire.Game.Players;

namespace Cubefire.Game.Content.Characters;

/// <summary>
/// The body a character leaves: its boxes, in its colours, each loose under physics so the soldier falls apart,
/// a camera that watches from behind and above (the victim looks through it), and the respawn countdown.
/// </summary>
public static class DeadBody
{
    public const int RespawnSeconds = 5;

    /// <summary>The parts that fall on their own; the smaller ones (boots, eyes, helmet) stay on their part.</summary>
    private static readonly string[] s_loose =
        [CharacterRig.Hips, CharacterRig.Torso, CharacterRig.Head, CharacterRig.LeftArm, CharacterRig.RightArm, CharacterRig.LeftLeg, CharacterRig.RightLeg];

    /// <param name="watched">whether the body carries the camera the victim looks through</param>
    public static SceneObject Build(BoxPalette palette, bool watched = true)
    {
        var root = new SceneObject("DeadBody");
        var countdown = root.AddComponent<RagdollController>();
        countdown.timer = RespawnSeconds;
        root.AddComponent<BodyRest>();
        root.AddComponent<FallApart>();

        var parts = BoxModel.Humanoid(palette);
        var joints = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        var boxes = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var part in parts)
        {
            var joint = (part.Parent is null ? Vector3.Zero : joints[part.Parent]) + part.Joint;
            joints[part.Name] = joint;
            if (s_loose.Contains(part.Name))
            {
                var piece = BoxModel.AddBox(root.transform, part.Name, joint + part.Offset, part.Size, part.Material);
                piece.sceneObject.AddComponent<BoxCollider>().size = part.Size;
                var body = piece.sceneObject.AddComponent<Rigidbody>();
                body.mass = part.Size.X * part.Size.Y * part.Size.Z * 60f + 0.5f;
                boxes[part.Name] = piece.transform;
            }
            else if (part.Parent is { } parent && boxes.TryGetValue(parent, out var holder))
            {
                // A detail rides on its part's box, placed where it sat on the standing soldier.
                var parentCentre = holder.localPosition;
                BoxModel.AddBox(holder, part.Name, joint + part.Offset - parentCentre, part.Size, part.Material);
            }
        }

        if (!watched)
            return root;
        var eye = new SceneObject("BodyCamera", root.transform) { tag = Camera.MainCameraTag };
        eye.transform.localPosition = new Vector3(0f, 3.2f, -4f);
        eye.transform.LookAt(eye.transform.position + new Vector3(0f, -2.6f, 4f));
        var camera = eye.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 600f;
        countdown.cam = camera;
        return root;
    }
}

/// <summary>Sets a body's loose boxes tumbling apart, without knocking into one another.</summary>
public sealed class FallApart : Component
{
    protected override void Start()
    {
        var pieces = GetComponentsInChildren<Rigidbody>();
        var colliders = pieces.Select(p => p.GetComponent<Collider>()).OfType<Collider>().ToArray();
        for (var i = 0; i < colliders.Length; i++)
            for (var j = i + 1; j < colliders.Length; j++)
                Physics.IgnoreCollision(colliders[i], colliders[j]);
        foreach (var piece in pieces)
        {
            var outward = piece.transform.position - transform.position;
            outward.Y = 0f;
            piece.velocity = Mathx.Normalized(outward) * Random.Range(0.5f, 1.5f) + Rotation.Up * Random.Range(0.5f, 1.5f) + transform.forward * -1f;
            piece.angularVelocity = Random.insideUnitSphere * 4f;
        }
    }
}
