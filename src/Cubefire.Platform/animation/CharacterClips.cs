/*
 * Builds a character's animation clips from curves computed in code. Standard calls one maker per
 * clip; a maker creates the clip, usually lays down a whole-body pose through Body, CrouchBody or
 * ProneBody, then adds the joints that move. Hold, Keys and Wave each turn their numbers into a
 * curve and pass it to Set, which stores it in one slot of a joint's track. A later call for the
 * same joint and axis replaces the earlier curve, so base poses must come before the details laid
 * over them. No state is kept between calls, so each call builds new clips.
 */
namespace Cubefire.Platform.Animation;

/// <summary>
/// The box characters' motions, made from a few keyed curves each: standing, walking and running in four
/// directions, crouching and lying prone (still and moving), a jump pose, the upper-body holds for rifles,
/// pistols and knives, firing recoil, reloading, a knife swing and a throw, and for enemies a strike, a flinch
/// and a fall. Clip names are those the character templates look up; locomotion clips carry root motion.
/// </summary>
public static class CharacterClips
{
    /// <summary>
    /// These go straight into rootVelocity, while the cycle lengths stand in the makers. The two
    /// together set the ground covered per stride: walking gives 1.6 * 0.9 = 1.44 and running 4.2 *
    /// 0.6 = 2.52. Change one without the other and the feet seem to slide.
    /// </summary>
    public const float WalkSpeed = 1.6f;
    public const float RunSpeed = 4.2f;
    public const float CrouchSpeed = 1.0f;
    public const float ProneSpeed = 0.6f;

    private enum Heading { Front, Back, Left, Right }

    /// <summary>Every clip of the set, by name.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Standard()
    {
        var clips = new List<AnimationClip>
        {
            Idle("stayIdle"),
            Walk("walkFront", Heading.Front), Walk("walkBack", Heading.Back), Walk("walkLeft", Heading.Left), Walk("walkRight", Heading.Right),
            Run("runFront"),
            CrouchIdle("crouchIdle"),
            Crouch("crouchFront", Heading.Front), Crouch("crouchBack", Heading.Back), Crouch("crouchLeft", Heading.Left), Crouch("crouchRight", Heading.Right),
            ProneIdle("proneIdle"),
            Prone("proneFront", Heading.Front), Prone("proneBack", Heading.Back), Prone("proneLeft", Heading.Left), Prone("proneRight", Heading.Right),
            JumpPose("jumpPose"),
            GunIdle("gunIdle"), PistolIdle("pistolIdle"), KnifeIdle("knifeIdle"),
            FireStill("fireStill"), Reload("reload"), KnifeHit("knifeHit"), ThrowNade("throwNade"),
            Strike("Attack"), React("React"), Death("Death"),
        };
        // ToDictionary throws if two clips share a name, so a new entry in the list needs a name
        // of its own. Lookup is by exact case: "Attack" is found, "attack" is not.
        return clips.ToDictionary(c => c.name, StringComparer.Ordinal);
    }

    /// <summary>One clip of <see cref="Standard"/>, under another name when asked.</summary>
    public static AnimationClip Get(string name, string? asName = null)
    {
        // The whole set is built anew for each call, so a caller that wants many clips does less
        // work by calling Standard once and keeping the result.
        var clip = Standard().TryGetValue(name, out var found) ? found : throw new ArgumentException($"there is no clip {name}", nameof(name));
        // Renaming touches only this caller's clip, as it was built for this call. The name
        // matters beyond display: AnimatorOverrideController finds replacements by clip name, so
        // clips with equal names share one override.
        if (asName is not null)
            clip.name = asName;
        return clip;
    }

    public static AnimationClip Idle(string name)
    {
        var c = new AnimationClip(name, 2f, WrapMode.Loop);
        Body(c, hipsDrop: 0f);
        // One sine period fills the 2 second clip, so the last key matches the first and the loop
        // has no jump. The wave on the hips' height below replaces the constant that Body put
        // there.
        Wave(c, CharacterRig.Torso, 'x', 0f, 1.5f, 2f);
        Wave(c, CharacterRig.Hips, 'p', 0f, 0.01f, 2f);
        Hold(c, CharacterRig.LeftArm, 'z', -4f);
        Hold(c, CharacterRig.RightArm, 'z', 4f);
        return c;
    }

    private static AnimationClip Walk(string name, Heading heading) =>
        Stride(name, heading, cycle: 0.9f, legSwing: 28f, armSwing: 18f, speed: WalkSpeed, lean: 0f, hipsDrop: 0f, legBase: 0f, armBase: 0f);

    public static AnimationClip Run(string name)
    {
        // Legs swing 45 either side of -5, so from -50 to 40.
        var c = Stride(name, Heading.Front, cycle: 0.6f, legSwing: 45f, armSwing: 40f, speed: RunSpeed, lean: 12f, hipsDrop: 0.04f, legBase: -5f, armBase: -20f);
        // The head pitches against the 12 of lean to keep the face nearer level. It has to follow
        // Stride, whose call to Body sets this same slot to 0.
        Hold(c, CharacterRig.Head, 'x', -8f);
        return c;
    }

    public static AnimationClip CrouchIdle(string name)
    {
        var c = new AnimationClip(name, 2f, WrapMode.Loop);
        // The drop of 0.38, torso lean of 25, legs at -75, and head and arms at -20 are the values
        // Crouch passes to Stride. Keep both sets equal, or the body shifts when a fade goes
        // between still and moving.
        CrouchBody(c);
        Wave(c, CharacterRig.Torso, 'x', 25f, 1.5f, 2f);
        Hold(c, CharacterRig.LeftLeg, 'x', -75f);
        Hold(c, CharacterRig.RightLeg, 'x', -75f);
        return c;
    }

    private static AnimationClip Crouch(string name, Heading heading)
    {
        var c = Stride(name, heading, cycle: 1.1f, legSwing: 15f, armSwing: 6f, speed: CrouchSpeed, lean: 25f, hipsDrop: 0.38f, legBase: -75f, armBase: -20f);
        Hold(c, CharacterRig.Head, 'x', -20f);
        return c;
    }

    public static AnimationClip ProneIdle(string name)
    {
        var c = new AnimationClip(name, 3f, WrapMode.Loop);
        ProneBody(c);
        // Arms at 170 and head at -80 are also the centre values in Prone, so starting to crawl
        // does not change the posture.
        Hold(c, CharacterRig.LeftArm, 'x', 170f);
        Hold(c, CharacterRig.RightArm, 'x', 170f);
        Wave(c, CharacterRig.Head, 'x', -80f, 2f, 3f);
        return c;
    }

    private static AnimationClip Prone(string name, Heading heading)
    {
        // All the waves below use this same 1.2 as their period; a different clip length needs
        // them changed too, or the loop no longer closes.
        var c = new AnimationClip(name, 1.2f, WrapMode.Loop);
        ProneBody(c);
        Hold(c, CharacterRig.Head, 'x', -80f);
        // Only the arms reverse for crawling backwards. Left and right use the same limb motion as
        // forward and differ only in root velocity.
        var sign = heading == Heading.Back ? -1f : 1f;
        // Elbows and knees take turns: the arms reach ahead in turn, the legs push out to the side.
        Wave(c, CharacterRig.LeftArm, 'x', 170f, 15f * sign, 1.2f);
        Wave(c, CharacterRig.RightArm, 'x', 170f, 15f * sign, 1.2f, 0.5f);
        // The half-period shift makes the legs mirror each other, because their centres are
        // mirrored too: a quarter of the way through, the left is at -8 - 10 = -18 and the right
        // at 8 + 10 = 18.
        Wave(c, CharacterRig.LeftLeg, 'z', -8f, 10f, 1.2f, 0.5f);
        Wave(c, CharacterRig.RightLeg, 'z', 8f, 10f, 1.2f);
        Wave(c, CharacterRig.Hips, 'y', 0f, 4f, 1.2f);
        c.rootVelocity = Direction(heading) * ProneSpeed;
        return c;
    }

    public static AnimationClip JumpPose(string name)
    {
        // All curves here are constant, so the length does not affect the pose; ClampForever keeps
        // it for as long as the character stays in the air.
        var c = new AnimationClip(name, 0.4f, WrapMode.ClampForever);
        Body(c, hipsDrop: 0f);
        Hold(c, CharacterRig.LeftLeg, 'x', -40f);
        Hold(c, CharacterRig.RightLeg, 'x', 15f);
        Hold(c, CharacterRig.LeftArm, 'x', -35f);
        Hold(c, CharacterRig.RightArm, 'x', -35f);
        Hold(c, CharacterRig.LeftArm, 'z', -20f);
        Hold(c, CharacterRig.RightArm, 'z', 20f);
        return c;
    }

    /// <summary>
    /// FireStill and Reload begin and end on these arm angles (-85 right, -80 and 30 left). Change
    /// them together, or the arms jump when a shot or reload starts.
    /// </summary>
    public static AnimationClip GunIdle(string name) => Hands(name, right: (-85f, -5f, 0f), left: (-80f, 30f, 0f), torsoYaw: 10f);

    public static AnimationClip PistolIdle(string name) => Hands(name, right: (-90f, 0f, 0f), left: (-85f, 35f, 0f), torsoYaw: 0f);

    /// <summary>
    /// KnifeHit starts and ends at this right arm angle of -45.
    /// </summary>
    public static AnimationClip KnifeIdle(string name) => Hands(name, right: (-45f, -10f, 0f), left: (-10f, 0f, -5f), torsoYaw: 0f);

    public static AnimationClip FireStill(string name)
    {
        var c = new AnimationClip(name, 0.2f, WrapMode.Once);
        // The kick peaks at 0.05 s and takes the remaining 0.15 s to settle back to the aiming
        // angle.
        Keys(c, CharacterRig.RightArm, 'x', (0f, -85f), (0.05f, -100f), (0.2f, -85f));
        Keys(c, CharacterRig.LeftArm, 'x', (0f, -80f), (0.05f, -92f), (0.2f, -80f));
        Hold(c, CharacterRig.LeftArm, 'y', 30f);
        Keys(c, CharacterRig.Torso, 'x', (0f, 0f), (0.05f, -4f), (0.2f, 0f));
        return c;
    }

    public static AnimationClip Reload(string name)
    {
        var c = new AnimationClip(name, 1.6f, WrapMode.Once);
        // A value given at two successive times makes a pause: the left hand stays down from 0.5
        // to 0.7 s, is back on the weapon by 1.2 s and rests there while the right arm returns.
        Keys(c, CharacterRig.LeftArm, 'x', (0f, -80f), (0.5f, -15f), (0.7f, -15f), (1.2f, -80f), (1.6f, -80f));
        Keys(c, CharacterRig.LeftArm, 'y', (0f, 30f), (0.5f, 0f), (0.7f, 0f), (1.2f, 30f), (1.6f, 30f));
        Keys(c, CharacterRig.RightArm, 'x', (0f, -85f), (0.4f, -70f), (1.2f, -70f), (1.6f, -85f));
        Keys(c, CharacterRig.RightArm, 'z', (0f, 0f), (0.4f, 20f), (1.2f, 20f), (1.6f, 0f));
        Keys(c, CharacterRig.Head, 'x', (0f, 0f), (0.5f, 15f), (1.2f, 15f), (1.6f, 0f));
        return c;
    }

    public static AnimationClip KnifeHit(string name)
    {
        var c = new AnimationClip(name, 0.5f, WrapMode.Once);
        // The arm is raised for 0.2 s, then comes down 140 in 0.15 s, while the torso turns from
        // -15 to 15 along with it.
        Keys(c, CharacterRig.RightArm, 'x', (0f, -45f), (0.2f, -160f), (0.35f, -20f), (0.5f, -45f));
        Keys(c, CharacterRig.Torso, 'y', (0f, 0f), (0.2f, -15f), (0.35f, 15f), (0.5f, 0f));
        return c;
    }

    public static AnimationClip ThrowNade(string name)
    {
        var c = new AnimationClip(name, 0.9f, WrapMode.Once);
        // From 150 to -110 the curve runs down through 0, a sweep of 260 in 0.2 s. Writing the end
        // as 250 would describe the same angle but swing the arm the other way round.
        Keys(c, CharacterRig.RightArm, 'x', (0f, -20f), (0.35f, 150f), (0.55f, -110f), (0.9f, -20f));
        Keys(c, CharacterRig.Torso, 'x', (0f, 0f), (0.35f, -10f), (0.55f, 15f), (0.9f, 0f));
        Hold(c, CharacterRig.LeftArm, 'x', -60f);
        return c;
    }

    /// <summary>A two-armed downward strike, for enemies that fight hand to hand.</summary>
    public static AnimationClip Strike(string name)
    {
        var c = new AnimationClip(name, 0.8f, WrapMode.Once);
        // Both arms share the same keys, so they rise and fall together; the blow itself is the
        // stretch from 0.35 to 0.5 s, when the torso also goes from leaning back to leaning
        // forward.
        Keys(c, CharacterRig.LeftArm, 'x', (0f, -80f), (0.35f, -160f), (0.5f, -40f), (0.8f, -80f));
        Keys(c, CharacterRig.RightArm, 'x', (0f, -80f), (0.35f, -160f), (0.5f, -40f), (0.8f, -80f));
        Keys(c, CharacterRig.Torso, 'x', (0f, 5f), (0.35f, -10f), (0.5f, 20f), (0.8f, 5f));
        return c;
    }

    public static AnimationClip React(string name)
    {
        var c = new AnimationClip(name, 0.4f, WrapMode.Once);
        // Each curve starts and ends at 0 with its peak at 0.1 s: a quick jolt and a recovery
        // three times as long.
        Keys(c, CharacterRig.Torso, 'x', (0f, 0f), (0.1f, -20f), (0.4f, 0f));
        Keys(c, CharacterRig.Head, 'x', (0f, 0f), (0.1f, -15f), (0.4f, 0f));
        Keys(c, CharacterRig.LeftArm, 'z', (0f, 0f), (0.1f, -25f), (0.4f, 0f));
        Keys(c, CharacterRig.RightArm, 'z', (0f, 0f), (0.1f, 25f), (0.4f, 0f));
        return c;
    }

    public static AnimationClip Death(string name)
    {
        // ClampForever leaves the body lying at the last keys; a looping or one-shot mode would
        // not keep it down.
        var c = new AnimationClip(name, 0.8f, WrapMode.ClampForever);
        // Negative x tips the body backwards, the opposite of the 90 that ProneBody uses, and the
        // height falls by the same 0.75 as there.
        Keys(c, CharacterRig.Hips, 'x', (0f, 0f), (0.8f, -88f));
        Keys(c, CharacterRig.Hips, 'p', (0f, 0f), (0.8f, -0.75f));
        Keys(c, CharacterRig.LeftArm, 'z', (0f, 0f), (0.8f, -60f));
        Keys(c, CharacterRig.RightArm, 'z', (0f, 0f), (0.8f, 60f));
        Hold(c, CharacterRig.LeftLeg, 'x', 0f);
        Hold(c, CharacterRig.RightLeg, 'x', 0f);
        return c;
    }

    // ---- building blocks ----

    private static AnimationClip Stride(string name, Heading heading, float cycle, float legSwing, float armSwing, float speed, float lean, float hipsDrop,
        float legBase, float armBase)
    {
        var c = new AnimationClip(name, cycle, WrapMode.Loop);
        // Walking backwards is walking forwards with time running the other way.
        var sign = heading == Heading.Back ? -1f : 1f;
        // Sideways steps swing the legs about z and keep the arms still at armBase, so armSwing
        // has no effect on them.
        var sideways = heading is Heading.Left or Heading.Right;
        Body(c, hipsDrop);
        Hold(c, CharacterRig.Torso, 'x', lean);
        if (sideways)
        {
            var side = heading == Heading.Left ? -1f : 1f;
            // Centre and amplitude are both half of legSwing, so a leg swings to one side only.
            // Walking right with 28, the left leg runs between -28 and 0 and the right leg mirrors
            // it between 28 and 0.
            Wave(c, CharacterRig.LeftLeg, 'z', -legSwing * 0.5f * side, legSwing * 0.5f, cycle);
            Wave(c, CharacterRig.RightLeg, 'z', legSwing * 0.5f * side, legSwing * 0.5f, cycle, 0.5f);
            Hold(c, CharacterRig.LeftLeg, 'x', legBase);
            Hold(c, CharacterRig.RightLeg, 'x', legBase);
            Wave(c, CharacterRig.Torso, 'z', 0f, 3f * side, cycle);
            Hold(c, CharacterRig.LeftArm, 'x', armBase);
            Hold(c, CharacterRig.RightArm, 'x', armBase);
        }
        else
        {
            // Negating a sine's amplitude equals running it backwards, which is how sign gives the
            // reversed walk. The phase of 0.5 puts the legs in opposition and pairs each arm with
            // the leg of the other side.
            Wave(c, CharacterRig.LeftLeg, 'x', legBase, legSwing * sign, cycle);
            Wave(c, CharacterRig.RightLeg, 'x', legBase, legSwing * sign, cycle, 0.5f);
            Wave(c, CharacterRig.LeftArm, 'x', armBase, armSwing * sign, cycle, 0.5f);
            Wave(c, CharacterRig.RightArm, 'x', armBase, armSwing * sign, cycle);
            Wave(c, CharacterRig.Torso, 'y', 0f, 4f * sign, cycle);
        }
        // The body dips twice a stride, as each foot takes the weight.
        Wave(c, CharacterRig.Hips, 'p', -hipsDrop - 0.02f, 0.02f, cycle / 2f);
        c.rootVelocity = Direction(heading) * speed;
        return c;
    }

    /// <summary>
    /// Unit vectors, so multiplying by a speed gives a velocity of just that size. Front comes from
    /// the default arm, and so would a heading added to the enum without a case here.
    /// </summary>
    private static Vector3 Direction(Heading heading) => heading switch
    {
        Heading.Back => new Vector3(0, 0, -1),
        Heading.Left => new Vector3(-1, 0, 0),
        Heading.Right => new Vector3(1, 0, 0),
        _ => new Vector3(0, 0, 1),
    };

    // Every whole-body clip sets every joint, so fading between two of them never falls back to the rest pose.
    private static void Body(AnimationClip c, float hipsDrop)
    {
        // These are starting values that later calls overwrite. Besides the hips' height only x
        // rotations are covered; a y or z turn has a curve only where the clip itself sets one.
        Hold(c, CharacterRig.Hips, 'p', -hipsDrop);
        Hold(c, CharacterRig.Hips, 'x', 0f);
        foreach (var joint in new[] { CharacterRig.Torso, CharacterRig.Head, CharacterRig.LeftArm, CharacterRig.RightArm, CharacterRig.LeftLeg, CharacterRig.RightLeg })
            Hold(c, joint, 'x', 0f);
    }

    private static void CrouchBody(AnimationClip c)
    {
        Body(c, hipsDrop: 0.38f);
        Hold(c, CharacterRig.Head, 'x', -20f);
        Hold(c, CharacterRig.LeftArm, 'x', -20f);
        Hold(c, CharacterRig.RightArm, 'x', -20f);
    }

    // Lying face down, head towards +Z: the hips turn the body forward over and drop it near the ground.
    private static void ProneBody(AnimationClip c)
    {
        Body(c, hipsDrop: 0.75f);
        Hold(c, CharacterRig.Hips, 'x', 90f);
        // With position set this moves the hips back by 0.3; without it the same call would roll
        // them by -0.3.
        Hold(c, CharacterRig.Hips, 'z', -0.3f, position: true);
    }

    private static AnimationClip Hands(string name, (float X, float Y, float Z) right, (float X, float Y, float Z) left, float torsoYaw)
    {
        var c = new AnimationClip(name, 1f, WrapMode.Loop);
        Hold(c, CharacterRig.RightArm, 'x', right.X);
        Hold(c, CharacterRig.RightArm, 'y', right.Y);
        Hold(c, CharacterRig.RightArm, 'z', right.Z);
        Hold(c, CharacterRig.LeftArm, 'x', left.X);
        Hold(c, CharacterRig.LeftArm, 'y', left.Y);
        Hold(c, CharacterRig.LeftArm, 'z', left.Z);
        // Only the arms, and the torso when it is turned, get curves. Hips, legs and head are left
        // alone so these holds can go over a locomotion clip.
        if (torsoYaw != 0f)
            Hold(c, CharacterRig.Torso, 'y', torsoYaw);
        return c;
    }

    /// <summary>
    /// The position flag picks the upper-case axis, which Set stores as an offset. Height as 'p' is
    /// already an offset and must be passed without the flag, since Set has no case for 'P'.
    /// </summary>
    private static void Hold(AnimationClip c, string joint, char axis, float value, bool position = false) =>
        Set(c.Track(joint), position ? char.ToUpperInvariant(axis) : axis, AnimationCurve.Constant(value));

    /// <summary>
    /// Times are in the clip's own time, in rising order; callers start at 0 and put the last key
    /// at the clip's length.
    /// </summary>
    private static void Keys(AnimationClip c, string joint, char axis, params (float Time, float Value)[] keys) =>
        Set(c.Track(joint), axis, new AnimationCurve([.. keys.Select(k => new Keyframe(k.Time, k.Value))]));

    /// <summary>A sine swing about <paramref name="center"/>, repeating every <paramref name="period"/> through the clip.</summary>
    private static void Wave(AnimationClip c, string joint, char axis, float center, float amplitude, float period, float phase = 0f)
    {
        var keys = new List<Keyframe>();
        const int perPeriod = 8;
        // Eight steps per period land exactly on the sine's peaks and zeros. A 0.9 s walk with a
        // 0.45 s hip period gets 16 steps and 17 keys. The clip must hold a whole number of
        // periods to loop smoothly, and steps must come out at 1 or more, as it divides below.
        var steps = (int)MathF.Round(c.length / period * perPeriod);
        for (var i = 0; i <= steps; i++)
        {
            var t = c.length * i / steps;
            // Phase counts in periods, not radians: 0.5 starts the swing half a period on, which
            // flips its sign.
            keys.Add(new Keyframe(t, center + amplitude * MathF.Sin(MathF.Tau * (t / period + phase))));
        }
        Set(c.Track(joint), axis, new AnimationCurve([.. keys]));
    }

    // x, y, z turn the joint; 'p' is its height offset; upper-case X, Y, Z offset its position.
    private static void Set(JointTrack track, char axis, AnimationCurve curve)
    {
        // Each slot holds one curve, so assigning replaces what was there. 'p' and 'Y' share the
        // height slot, and a letter without a case sets nothing and raises no error.
        switch (axis)
        {
            case 'x': track.rotationX = curve; break;
            case 'y': track.rotationY = curve; break;
            case 'z': track.rotationZ = curve; break;
            case 'p': case 'Y': track.positionY = curve; break;
            case 'X': track.positionX = curve; break;
            case 'Z': track.positionZ = curve; break;
        }
    }
}
