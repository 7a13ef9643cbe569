/*
 * Builds the animation clips for a first-person weapon from its design. For gathers idle, take-in,
 * take-out, fire and reload clips, and the builders write their curves through Keys, which turns
 * time and value pairs into one channel of a joint. No state is kept, so a call makes fresh clips.
 * WeaponTemplates.BuildFirstPerson adds them to the weapon's Animation and picks the layer by
 * comparing the clip name with "Idle", so that name must agree in both places.
 */
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Weapons;

/// <summary>
/// The first-person clips of each weapon: taking it in and out, the kick of a shot (a stab, a throw), and the
/// reload — a magazine change, shells into a tube, a launcher's breach, a revolver's cylinder, or the sniper's
/// three parts (open the bolt, a round in, close it). Clips move the "Model" joint and the moving parts.
/// </summary>
public static class WeaponMotions
{
    public const string Model = GunModels.ModelJoint;

    /// <summary>Every clip but the idle one plays above it, so starting the idle never cuts one short.</summary>
    public const int ActionLayer = 1;

    public static IReadOnlyList<AnimationClip> For(WeaponDesign design)
    {
        // A design without a scope gets the single Reload clip, knives included. A scoped one gets
        // three parts instead, and BuildFirstPerson chooses its animation component by the same
        // flag, so the two choices must stay in step.
        var clips = new List<AnimationClip> { Idle(), TakeIn(), TakeOut(), Fire(design) };
        if (design.Scope)
            clips.AddRange(SniperReload());
        else
            clips.Add(Reload(design));
        return clips;
    }

    /// <summary>
    /// The case of the axis letter matters: x, y and z turn the joint, X, Y and Z move it. Anything
    /// unlisted lands on position Z. A joint has one curve for a channel, so a whole movement along
    /// one axis belongs in a single call.
    /// </summary>
    private static void Keys(AnimationClip clip, string joint, char axis, params (float Time, float Value)[] keys)
    {
        var curve = new AnimationCurve([.. keys.Select(k => new Keyframe(k.Time, k.Value))]);
        var track = clip.Track(joint);
        switch (axis)
        {
            case 'x': track.rotationX = curve; break;
            case 'y': track.rotationY = curve; break;
            case 'z': track.rotationZ = curve; break;
            case 'X': track.positionX = curve; break;
            case 'Y': track.positionY = curve; break;
            default: track.positionZ = curve; break;
        }
    }

    /// <summary>
    /// Holds at zero the two channels that TakeIn and TakeOut move, so the end of TakeIn meets the
    /// idle pose without a jump.
    /// </summary>
    private static AnimationClip Idle()
    {
        var c = new AnimationClip("Idle", 0.1f);
        Keys(c, Model, 'x', (0f, 0f));
        Keys(c, Model, 'Y', (0f, 0f));
        return c;
    }

    private static AnimationClip TakeIn()
    {
        var c = new AnimationClip("TakeIn", 0.35f);
        Keys(c, Model, 'x', (0f, 55f), (0.35f, 0f));
        Keys(c, Model, 'Y', (0f, -0.25f), (0.35f, 0f));
        return c;
    }

    /// <summary>
    /// Runs TakeIn backwards: it ends at the pitch of 55 and the drop of 0.25 where TakeIn begins.
    /// </summary>
    private static AnimationClip TakeOut()
    {
        var c = new AnimationClip("TakeOut", 0.35f);
        Keys(c, Model, 'x', (0f, 0f), (0.35f, 55f));
        Keys(c, Model, 'Y', (0f, 0f), (0.35f, -0.25f));
        return c;
    }

    private static AnimationClip Fire(WeaponDesign design)
    {
        if (design.Kind == gunType.KNIFE)
        {
            // The four channels peak together at 0.08 s, which makes thrust, sideways slip and
            // turn read as one stab; the slower return takes the remaining 0.22 s.
            var stab = new AnimationClip("Fire", 0.3f);
            Keys(stab, Model, 'Z', (0f, 0f), (0.08f, 0.25f), (0.3f, 0f));
            Keys(stab, Model, 'X', (0f, 0f), (0.08f, -0.09f), (0.3f, 0f));
            Keys(stab, Model, 'x', (0f, 0f), (0.08f, -12f), (0.3f, 0f));
            Keys(stab, Model, 'y', (0f, 0f), (0.08f, -25f), (0.3f, 0f));
            return stab;
        }
        if (design.Kind == gunType.GRENADE_LAUNCHER && design.ShotDelay > 0f)
        {
            // Wind up, and let go when the grenade leaves.
            var d = design.ShotDelay;
            // Keys up to the release scale with the delay, while the follow-through is a fixed
            // 0.35 s. With a delay of 0.6 the wind-up peaks at 0.39, the release comes at 0.6 and
            // the clip ends at 0.95. It ends with the hand lowered, not at zero, because Reload
            // brings it up again from below.
            var throwing = new AnimationClip("Fire", d + 0.35f);
            Keys(throwing, Model, 'Z', (0f, 0f), (d * 0.65f, -0.15f), (d, 0.35f), (d + 0.15f, 0.2f), (d + 0.35f, 0.1f));
            Keys(throwing, Model, 'Y', (0f, 0f), (d * 0.65f, 0.14f), (d, 0.1f), (d + 0.15f, -0.3f), (d + 0.35f, -0.4f));
            Keys(throwing, Model, 'x', (0f, 0f), (d * 0.65f, -40f), (d, 30f), (d + 0.35f, 60f));
            return throwing;
        }
        // The && binds before the ||, so a machine gun is heavy when it is single-shot and its
        // recoil is at least 1.5; a single-shot one at 1.4 gets the light kick. Shotguns and
        // launchers without a shot delay are heavy whatever their recoil.
        var heavy = design.Kind != gunType.MACHINE_GUN || design.Single && design.RecoilPower >= 1.5f;
        var length = heavy ? 0.35f : design.Hold == Hold.Pistol ? 0.18f : 0.12f;
        var (back, lift) = heavy ? (-0.07f, -10f) : design.Hold == Hold.Pistol ? (-0.04f, -9f) : (-0.035f, -2.5f);
        // A shotgun's kick is over at 0.35 s, but its pump moves until 0.45 s, hence the longer
        // clip.
        var c = new AnimationClip("Fire", design.Kind == gunType.SHOTGUN ? 0.5f : length);
        Keys(c, Model, 'Z', (0f, 0f), (0.03f, back), (length, 0f));
        Keys(c, Model, 'x', (0f, 0f), (0.035f, lift), (length, 0f));
        if (design.Kind == gunType.SHOTGUN)
            Keys(c, "Pump", 'Z', (0f, 0f), (0.15f, 0f), (0.25f, -0.09f), (0.33f, -0.09f), (0.45f, 0f));
        return c;
    }

    /// <summary>A reload in one clip; the weapon stretches it to its reload time.</summary>
    private static AnimationClip Reload(WeaponDesign design)
    {
        // Key times are fractions of the reload: stretched to 2.5 s, a key at 0.2 plays at 0.5 s.
        var c = new AnimationClip("Reload", 1f);
        if (design.Kind == gunType.GRENADE_LAUNCHER && design.ShotDelay > 0f)
        {
            // The next grenade comes up into the hand.
            Keys(c, Model, 'x', (0f, 60f), (1f, 0f));
            Keys(c, Model, 'Y', (0f, -0.3f), (1f, 0f));
            return c;
        }
        var tilt = design.Kind == gunType.SHOTGUN ? -20f : 25f;
        Keys(c, Model, 'z', (0f, 0f), (0.2f, tilt), (0.8f, tilt), (1f, 0f));
        Keys(c, Model, 'x', (0f, 0f), (0.2f, 12f), (0.8f, 12f), (1f, 0f));
        switch (design.Kind)
        {
            case gunType.SHOTGUN:
                // Three shells go in, at 0.3, 0.6 and 0.9, whatever the clip size. The hand's keys
                // share those times so that it rises with the round.
                Keys(c, "Round", 'Y', (0f, -0.1f), (0.3f, 0f), (0.35f, -0.1f), (0.6f, 0f), (0.65f, -0.1f), (0.9f, 0f));
                Keys(c, GunModels.LeftHand, 'Y', (0.2f, 0f), (0.3f, 0.02f), (0.35f, -0.08f), (0.6f, 0.02f), (0.65f, -0.08f), (0.9f, 0f));
                break;
            case gunType.GRENADE_LAUNCHER:
                // The lift is done by 0.45 and the slide by 0.7, so the round is level with the
                // breach before it goes fully in.
                Keys(c, "Round", 'Z', (0.2f, -0.25f), (0.7f, 0f));
                Keys(c, "Round", 'Y', (0.2f, -0.15f), (0.45f, 0f));
                break;
            default:
                // The revolver is told by name because its kind has no case of its own here; its
                // "Mag" swings out sideways instead of dropping.
                if (design.Name == GunShapes.Magnum.Name)
                {
                    Keys(c, "Mag", 'X', (0.2f, 0f), (0.3f, -0.06f), (0.75f, -0.06f), (0.85f, 0f));
                    break;
                }
                Keys(c, "Mag", 'Y', (0f, 0f), (0.2f, 0f), (0.35f, -0.3f), (0.6f, -0.3f), (0.75f, 0f));
                // The hand gets down while the magazine is out, then both rise from 0.6 to 0.75.
                Keys(c, GunModels.LeftHand, 'Y', (0.3f, 0f), (0.45f, -0.16f), (0.6f, -0.16f), (0.75f, 0f));
                break;
        }
        return c;
    }

    /// <summary>
    /// Each part starts in the pose the one before ended in: tilt 18, bolt turned -70 and drawn
    /// back 0.07. A change to one of these numbers has to be made in all three parts.
    /// </summary>
    private static IEnumerable<AnimationClip> SniperReload()
    {
        const float tilt = 18f;
        var open = new AnimationClip("Reload_1_3", 0.4f);
        Keys(open, Model, 'z', (0f, 0f), (0.4f, tilt));
        // The bolt finishes turning at 0.2 s before it slides back; the closing part reverses that
        // order.
        Keys(open, "Bolt", 'z', (0.05f, 0f), (0.2f, -70f));
        Keys(open, "Bolt", 'Z', (0.2f, 0f), (0.4f, -0.07f));
        yield return open;
        var round = new AnimationClip("Reload_2_3", 0.3f);
        // Single keys hold the gun and the open bolt still while the round rises.
        Keys(round, Model, 'z', (0f, tilt));
        Keys(round, "Bolt", 'z', (0f, -70f));
        Keys(round, "Bolt", 'Z', (0f, -0.07f));
        Keys(round, "Round", 'Y', (0f, -0.09f), (0.2f, 0f));
        yield return round;
        var close = new AnimationClip("Reload_3_3", 0.4f);
        Keys(close, "Bolt", 'Z', (0f, -0.07f), (0.15f, 0f));
        Keys(close, "Bolt", 'z', (0.15f, -70f), (0.25f, 0f));
        Keys(close, Model, 'z', (0.2f, tilt), (0.4f, 0f));
        yield return close;
    }
}
