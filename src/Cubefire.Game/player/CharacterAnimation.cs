/*
 * Turns the motor's stance flags and the held movement input into two clip names per frame, one
 * for the whole body and one for the hands. Start finds the motor and the body and sets which
 * clips loop; after that LateUpdate branches on stance, narrows by direction in Directional, plays
 * through Fade and finishes with ChooseHandsPose. The body clip is played here as well as named,
 * while the hands pose is only named. Clips are optional throughout: when none fits, the names
 * chosen earlier stay in force.
 */
namespace Cubefire.Game.Players;

/// <summary>The clips a character's body plays, by what they are for.</summary>
#pragma warning disable CS8981 // The record keeps the name the game's data gives it.
public sealed class animations
{
    public AnimationClip? reload;
    public AnimationClip? fireStill;
    public AnimationClip? knifeHit;
    public AnimationClip? throwNade;
    public AnimationClip? jumpPose;
    public AnimationClip? stayIdle;
    public AnimationClip? crouchIdle;
    public AnimationClip? proneIdle;
    public AnimationClip? walkFront;
    public AnimationClip? walkBack;
    public AnimationClip? walkLeft;
    public AnimationClip? walkRight;
    public AnimationClip? runFront;
    public AnimationClip? crouchFront;
    public AnimationClip? crouchLeft;
    public AnimationClip? crouchRight;
    public AnimationClip? crouchBack;
    public AnimationClip? proneFront;
    public AnimationClip? proneLeft;
    public AnimationClip? proneRight;
    public AnimationClip? proneBack;
    public AnimationClip? pistolIdle;
    public AnimationClip? knifeIdle;
    public AnimationClip? gunIdle;

    /// <summary>Every clip of the set that is there.</summary>
    public IEnumerable<AnimationClip> All() =>
        new[]
        {
            reload, fireStill, knifeHit, throwNade, jumpPose, stayIdle, crouchIdle, proneIdle, walkFront, walkBack, walkLeft, walkRight,
            runFront, crouchFront, crouchLeft, crouchRight, crouchBack, proneFront, proneLeft, proneRight, proneBack, pistolIdle, knifeIdle, gunIdle,
        }.OfType<AnimationClip>();
}
#pragma warning restore CS8981

/// <summary>
/// On the owner's copy: picks the body's movement animation and upper-body pose from the motor's state and the
/// movement keys, and publishes their names for the state stream, so the other machines play them.
/// </summary>
public sealed class CharacterAnimation : Component
{
    public const float FadeSeconds = 0.2f;

    /// <summary>
    /// Changes only when a clip is really started, so it keeps the last body clip's name through
    /// frames where no clip fits.
    /// </summary>
    public string animationSyncHelper = "";
    public string animationForHands = PlayerNetworkController.NoHandsAnimation;
    public string activeWeapon = "";
    /// <summary>
    /// Set only while moving upright, crouched or prone; standing idle and being airborne leave the
    /// previous value.
    /// </summary>
    public string animationType = "";

    /// <summary>0 standing, 1 crouching, 2 prone.</summary>
    public int action;

    public IWeaponManager? weaponManager;
    public FPScontroller? fpsController;
    public animations? Animations;

    /// <summary>Weapon names by the pose they are held in.</summary>
    public List<string> twoHandedWeapons = [];
    public List<string> pistols = [];
    public List<string> knivesNades = [];

    /// <summary>The body's animation component.</summary>
    public Animation? body;

    protected override void Start()
    {
        fpsController = transform.root.GetComponent<FPScontroller>();
        body ??= GetComponentInChildren<Animation>(includeInactive: true);
        if (body != null && Animations is not null)
        {
            // These four poses keep their own wrap mode; every other clip the body has a state for
            // is set to loop. Clips the body lacks are skipped.
            var held = new[] { Animations.jumpPose, Animations.pistolIdle, Animations.knifeIdle, Animations.gunIdle };
            foreach (var clip in Animations.All())
                if (!held.Contains(clip) && body![clip.name] is { } state)
                    state.wrapMode = WrapMode.Loop;
        }
        // Gives the hands a name before the first LateUpdate, from whatever activeWeapon already
        // holds.
        ChooseHandsPose();
    }

    protected override void LateUpdate()
    {
        if (body == null || Animations is null || fpsController == null)
            return;
        // A missing manager or an empty name keeps the last weapon, so the hands pose does not
        // drop out in between.
        if (weaponManager is { SelectedWeaponName: { Length: > 0 } weapon })
            activeWeapon = weapon;
        var motor = fpsController!;
        // Crouch is tested first and wins should both flags be set.
        action = motor.crouch ? 1 : motor.prone ? 2 : 0;
        var a = Animations;
        // The sign folds each axis half onto its key: Horizontal at -0.8 times -1 gives 0.8, over
        // 0.5, so it counts as Left.
        var (w, s, left, right) = (Held("Forward", "Vertical", 1f), Held("Back", "Vertical", -1f),
            Held("Left", "Horizontal", -1f), Held("Right", "Horizontal", 1f));
        switch (action)
        {
            case 0:
                // Tested before walking, so a jump on the move shows the jump pose and not a
                // stride.
                if (!motor.grounded)
                {
                    Fade(a.jumpPose);
                }
                else if (!motor.Walking)
                {
                    Fade(a.stayIdle);
                }
                else if (motor.Running)
                {
                    animationType = "Running";
                    // Running has a forward clip only; without forward held, the clip already
                    // playing carries on.
                    if (w)
                        Fade(a.runFront);
                }
                else
                {
                    animationType = "Walking";
                    Directional(w, s, left, right, a.walkFront, a.walkLeft, a.walkRight, a.walkBack);
                }
                break;
            case 1:
                animationType = "Crouch";
                if (!motor.Walking)
                    Fade(a.crouchIdle);
                else
                    Directional(w, s, left, right, a.crouchFront, a.crouchLeft, a.crouchRight, a.crouchBack);
                break;
            default:
                animationType = "Prone";
                // Reload is reached only while the motor reports walking and no direction started
                // a clip. The body then plays the reload clip, but the published name is that of
                // proneBack.
                if (!motor.Walking)
                    Fade(a.proneIdle);
                else if (!Directional(w, s, left, right, a.proneFront, a.proneLeft, a.proneRight, a.proneBack) && Input.GetButton("Reload") &&
                         a.reload is not null && a.proneBack is not null)
                {
                    body!.CrossFade(a.reload.name, FadeSeconds);
                    animationSyncHelper = a.proneBack.name;
                }
                break;
        }
        ChooseHandsPose();
    }

    /// <summary>Front, left, right or back by the keys held; false when none applies.</summary>
    private bool Directional(bool w, bool s, bool left, bool right, AnimationClip? front, AnimationClip? toLeft, AnimationClip? toRight, AnimationClip? back)
    {
        // Forward beats everything, and back beats the sides: W+A gives front, A+S gives back, A+D
        // gives left. A chosen clip that is missing returns false, with no second choice tried.
        if (w)
            return Fade(front);
        if (left && !s)
            return Fade(toLeft);
        if (right && !s)
            return Fade(toRight);
        return s && Fade(back);
    }

    // A stick pushed over half way counts as its key, as the touch layer's on-screen controls do.
    private static bool Held(string action, string axis, float sign) => Input.GetButton(action) || Input.GetAxisRaw(axis) * sign > 0.5f;

    /// <summary>
    /// Plays and publishes together, so the published name is one this body has a state for. Needs
    /// body set, which LateUpdate checks first.
    /// </summary>
    private bool Fade(AnimationClip? clip)
    {
        if (clip is null || body![clip.name] is null)
            return false;
        body.CrossFade(clip.name, FadeSeconds);
        animationSyncHelper = clip.name;
        return true;
    }

    private void ChooseHandsPose()
    {
        // Prone overrides the weapon. The motor may still be null when Start calls this, and the
        // pose then follows the weapon alone.
        if (fpsController != null && fpsController!.prone)
        {
            animationForHands = PlayerNetworkController.NoHandsAnimation;
            return;
        }
        var a = Animations;
        // The first list holding the name wins. A weapon in no list, or one whose clip is missing,
        // leaves the current pose, which after lying prone is the no-hands one.
        var pose = twoHandedWeapons.Contains(activeWeapon) ? a?.gunIdle
            : pistols.Contains(activeWeapon) ? a?.pistolIdle
            : knivesNades.Contains(activeWeapon) ? a?.knifeIdle
            : null;
        if (pose is not null)
            animationForHands = pose.name;
    }
}
