/*
 * Runs animator state machines on a one-armed body and checks the current state, the arm angle and
 * the root motion after a known number of 0.02 s frames. Fighter builds the shared controller from
 * Pose clips, which hold the arm at one angle per state so that the angle reveals which state, or
 * which mix of two, is showing. Body attaches a controller to a fresh object. Parameters set by a
 * test have no effect on the state until the world steps. RootMotionReader stands on the animated
 * object to take over its movement.
 */
using Cubefire.Platform.Tests.physics;
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.animation;

/// <summary>Takes the root motion itself and counts the calls.</summary>
public sealed class RootMotionReader : Component
{
    /// <summary>
    /// Sum of the per-frame movements, in world axes, to compare with the distance the object would
    /// have gone.
    /// </summary>
    public Vector3 Total;
    public int Calls;

    /// <summary>
    /// Having this handler on the animator's object makes the animator leave the transform alone.
    /// It only adds up deltaPosition and doesn't apply it, so the object stays put.
    /// </summary>
    protected internal override void OnAnimatorMove()
    {
        Calls++;
        Total += sceneObject.GetComponent<Animator>()!.deltaPosition;
    }
}

public class AnimatorTests
{
    /// <summary>
    /// Holds the arm at a constant angle, so the clip's time doesn't affect the reading. The speed
    /// becomes root velocity along the object's own Z, in units per second.
    /// </summary>
    private static AnimationClip Pose(string name, float armX, float length = 1f, WrapMode wrap = WrapMode.Loop, float speed = 0f)
    {
        var clip = new AnimationClip(name, length, wrap) { rootVelocity = new Vector3(0, 0, speed) };
        clip.Track("Arm").rotationX = AnimationCurve.Constant(armX);
        return clip;
    }

    /// <summary>
    /// Takes the base controller type so that an override controller can be passed in as well.
    /// </summary>
    private static (Animator Animator, Transform Arm) Body(RuntimeAnimatorController controller)
    {
        var root = new SceneObject("enemy");
        var arm = new SceneObject("Arm", root.transform).transform;
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, arm);
    }

    /// <summary>
    /// Brings angles above 180 down to negative ones, so an attack pose read as 270 compares as
    /// -90.
    /// </summary>
    private static float X(Transform t)
    {
        var x = Rotation.ToEuler(t.localRotation).X;
        return x > 180f ? x - 360f : x;
    }

    // Idle → Attack on the "Attack" trigger; Attack plays once and goes back to Idle at its end.
    private static AnimatorController Fighter(out AnimatorState idle, out AnimatorState attack)
    {
        var controller = new AnimatorController("fighter");
        controller.AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("IsMoving", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        // A new controller already has its first layer, named "Base Layer"; the first state added,
        // Idle, is the one it starts in.
        var machine = controller.layers[0].stateMachine;
        idle = machine.AddState("Idle", Pose("idle", 0f));
        attack = machine.AddState("Attack", Pose("attack", -90f, length: 0.5f, wrap: WrapMode.Once));
        var walk = machine.AddState("Walk", Pose("walk", 20f, speed: 1.5f));
        var run = machine.AddState("Run", Pose("run", 45f, speed: 4f));
        // AddCondition hands back the transition, so the duration at the end of the chain is the
        // transition's. Zero means the state changes without a cross-fade.
        idle.AddTransition(attack).AddCondition(AnimatorConditionMode.If, 0, "Attack").duration = 0f;
        var back = attack.AddTransition(idle);
        back.hasExitTime = true;
        // Exit time is a share of the clip, so 1 means the whole 0.5 s of the attack, about 25
        // frames. No condition is added, so reaching that point is enough to leave.
        back.exitTime = 1f;
        back.duration = 0f;
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.If, 0, "IsMoving").duration = 0.2f;
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, 0, "IsMoving").duration = 0.2f;
        // Speed must exceed 3, and the transition leaves from Walk only: a high speed in Idle
        // doesn't lead straight to Run.
        walk.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, 3f, "Speed").duration = 0f;
        return controller;
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        using var world = new TestWorld();
        var (animator, arm) = Body(Fighter(out _, out _));
        world.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        animator.SetTrigger("Attack");
        world.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        // A state answers to its short name and to the name prefixed with its layer.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Attack"));
        // The transition consumed the trigger, so it reads as unset again.
        Assert.False(animator.GetBool("Attack"));
        Shapes.Near(-90f, X(arm), 0.5f);
        var attacks = 0;
        // The loop counts entries into Attack, and the animator is already there, so the attack in
        // progress must not count. The 100 frames last 2 s, four times the clip, which leaves room
        // for a wrongly repeated attack to show.
        var wasAttacking = true;
        for (var i = 0; i < 100; i++)
        {
            world.Step();
            var attacking = animator.GetCurrentAnimatorStateInfo(0).IsName("Attack");
            if (attacking && !wasAttacking)
                attacks++;
            wasAttacking = attacking;
        }
        Assert.Equal(0, attacks);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Shapes.Near(0f, X(arm), 0.5f);
        // A trigger set while nothing uses it waits; reset takes it back.
        animator.SetTrigger("Attack");
        // Set and reset happen with no step between them, so no transition gets a chance to use
        // the trigger.
        animator.ResetTrigger("Attack");
        world.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Bools_and_floats_choose_states_and_transitions_cross_fade()
    {
        using var world = new TestWorld();
        var (animator, arm) = Body(Fighter(out _, out _));
        world.Step();
        animator.SetBool("IsMoving", true);
        world.Step();
        // During a cross-fade the old state remains the current one and Walk is reported as the
        // next.
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Walk"));
        // About half of the 0.2 s (10 frame) fade has passed, so the arm is near 10, midway
        // between Idle's 0 and Walk's 20.
        world.Step(4);
        Assert.InRange(X(arm), 5f, 15f);
        world.Step(10);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Shapes.Near(20f, X(arm), 0.5f);
        // 2 is below the threshold of 3, so Walk stays; 5 passes it, and with zero duration one
        // step is enough to reach Run.
        animator.SetFloat("Speed", 2f);
        world.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        animator.SetFloat("Speed", 5f);
        world.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.Equal(5f, animator.GetFloat("Speed"));
        // A parameter that does not exist is reported, not thrown.
        animator.SetBool("Nope", true);
        Assert.Contains(world.Errors, e => e.Contains("Nope"));
    }

    [Fact]
    public void An_override_controller_plays_other_clips_through_the_same_states()
    {
        using var world = new TestWorld();
        var original = Fighter(out _, out _);
        // The key is the name of the clip being replaced, "idle", not the state's name "Idle". The
        // state machine is untouched, so the state still answers to "Idle" while the arm takes the
        // new 60 degrees.
        var over = new AnimatorOverrideController(original) { ["idle"] = Pose("zombie idle", 60f) };
        Assert.Equal("zombie idle", over["idle"]!.name);
        var (animator, arm) = Body(over);
        world.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Shapes.Near(60f, X(arm), 0.5f);
        Assert.Contains(over.animationClips, c => c.name == "zombie idle");
    }

    [Fact]
    public void Root_motion_moves_the_object_unless_a_component_takes_it()
    {
        using var world = new TestWorld();
        var (animator, _) = Body(Fighter(out _, out _));
        animator.applyRootMotion = true;
        animator.transform.eulerAngles = new Vector3(0, 90, 0);
        // Needed even though Walk is played directly: with IsMoving false, the transition from
        // Walk back to Idle would fire and stop the motion.
        animator.SetBool("IsMoving", true);
        animator.Play("Walk");
        world.Host.RunFor(1);
        // Walk goes 1.5 forward per second; forward is +X here.
        Shapes.Near(new Vector3(1.5f, 0, 0), animator.transform.position, 0.05f);
        Shapes.Near(new Vector3(1.5f, 0, 0), animator.velocity, 0.01f);

        var reader = animator.sceneObject.AddComponent<RootMotionReader>();
        var before = animator.transform.position;
        // 50 frames make 1 s, so the reader should collect the same 1.5 units that the object
        // moved by itself before.
        world.Step(50);
        Shapes.Near(before, animator.transform.position);
        Assert.Equal(50, reader.Calls);
        Shapes.Near(new Vector3(1.5f, 0, 0), reader.Total, 0.05f);
    }

    [Fact]
    public void An_upper_layer_with_a_mask_moves_only_its_joints()
    {
        using var world = new TestWorld();
        var controller = new AnimatorController("layered");
        var walk = new AnimationClip("walk", 1f, WrapMode.Loop);
        walk.Track("Arm").rotationX = AnimationCurve.Constant(10f);
        walk.Track("Leg").rotationX = AnimationCurve.Constant(10f);
        controller.layers[0].stateMachine.AddState("Walk", walk);
        var upper = controller.AddLayer("Upper");
        // The mask lets "Upper" drive the arm only; its clip also turns the leg, which must keep
        // the 10 degrees of the layer below.
        upper.avatarMask = new AvatarMask().AddJoint("Arm");
        var aim = new AnimationClip("aim", 1f, WrapMode.Loop);
        aim.Track("Arm").rotationX = AnimationCurve.Constant(-80f);
        aim.Track("Leg").rotationX = AnimationCurve.Constant(-80f);
        upper.stateMachine.AddState("Aim", aim);
        var (animator, arm) = Body(controller);
        var leg = new SceneObject("Leg", animator.transform).transform;
        world.Step(2);
        Shapes.Near(-80f, X(arm), 0.5f);
        Shapes.Near(10f, X(leg), 0.5f);
        // The added layer has counted in full until now. At half weight the arm is -80 * 0.5 + 10
        // * 0.5 = -35.
        animator.SetLayerWeight(1, 0.5f);
        world.Step();
        Shapes.Near(-35f, X(arm), 2f);
        Assert.Equal(1, animator.GetLayerIndex("Upper"));
    }
}
