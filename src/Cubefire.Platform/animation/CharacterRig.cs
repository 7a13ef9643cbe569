namespace Cubefire.Platform.Animation;

/// <summary>
/// The joints of the game's box characters, as <see cref="BoxModel.Humanoid"/> builds them and as every clip of
/// <see cref="CharacterClips"/> moves them. The character's object stands on its feet at its origin facing +Z;
/// its joints are child objects found by these names, each placed at its pivot:
/// <list type="bullet">
/// <item>"Hips": the pelvis, 0.9 above the feet; moving it lowers the whole body (crouch, prone).</item>
/// <item>"Torso": on the hips, 0.15 up; "Head" on the torso, 0.56 up.</item>
/// <item>"LeftArm" and "RightArm": on the torso at the shoulders (x ∓0.34, 0.5 up), hanging down at rest.</item>
/// <item>"LeftLeg" and "RightLeg": on the hips at x ∓0.13, hanging down at rest.</item>
/// </list>
/// At rest every joint is unturned. Turning a limb by −90° about X swings it forward (an arm raised ahead, a knee
/// lifted); −Z turns the left arm outwards, +Z the right one.
/// </summary>
public static class CharacterRig
{
    public const string Hips = "Hips";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string LeftArm = "LeftArm";
    public const string RightArm = "RightArm";
    public const string LeftLeg = "LeftLeg";
    public const string RightLeg = "RightLeg";

    public const float HipHeight = 0.9f;

    public static readonly IReadOnlyList<string> Joints = [Hips, Torso, Head, LeftArm, RightArm, LeftLeg, RightLeg];

    /// <summary>The joints an upper-body layer takes over: the arms, with the torso and head when aiming.</summary>
    public static readonly IReadOnlyList<string> UpperBody = [Torso, Head, LeftArm, RightArm];

    /// <summary>Finds a joint below a character's object.</summary>
    public static Transform? Find(Transform character, string joint)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(character);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.name == joint)
                return t;
            for (var i = 0; i < t.childCount; i++)
                queue.Enqueue(t.GetChild(i));
        }
        return null;
    }

    /// <summary>An avatar mask of the upper body, for an animator layer of arm poses.</summary>
    public static AvatarMask UpperBodyMask(bool withTorso = false)
    {
        var mask = new AvatarMask().AddJoint(LeftArm).AddJoint(RightArm);
        if (withTorso)
            mask.AddJoint(Torso, recursive: false).AddJoint(Head);
        return mask;
    }
}
