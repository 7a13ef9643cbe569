/*
 * Checks clip playback on scene objects in a stepped test world: wrap modes, speed, cross-fades,
 * layers, queues and the ready-made character clips. The playback tests take a small body from
 * Body, add clips made by Turn or built in place, start them and let simulated time run through
 * RunFor or Step before reading a joint. Turn makes the angle a straight line over time and X
 * reads it back with a sign, so expected values can be worked out by hand. The world is created
 * before the scene objects that are to live in it.
 */
using Cubefire.Platform.Tests.physics;
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.animation;

using Animation = Cubefire.Platform.Animation.Animation;

public class AnimationTests
{
    // A body with an "Arm" and a "Leg" joint; test clips turn them about X.
    private static (Animation Player, Transform Arm, Transform Leg) Body()
    {
        // The clips address joints by name, so these object names must match the names given to
        // Track.
        var root = new SceneObject("body");
        var arm = new SceneObject("Arm", root.transform).transform;
        var leg = new SceneObject("Leg", root.transform).transform;
        leg.localPosition = new Vector3(0, -1, 0);
        var player = root.AddComponent<Animation>();
        // Switched off so that nothing moves until a test calls Play, and the run time counts from
        // that call.
        player.playAutomatically = false;
        return (player, arm, leg);
    }

    /// <summary>
    /// The angle climbs evenly from 0 to the target over the clip's length: with 90 degrees over 1
    /// s, 0.25 s gives 22.5. With no joints named, the clip turns only the arm.
    /// </summary>
    private static AnimationClip Turn(string name, float to, float length = 1f, WrapMode wrap = WrapMode.Once, params string[] joints)
    {
        var clip = new AnimationClip(name, length, wrap);
        foreach (var joint in joints.Length == 0 ? ["Arm"] : joints)
            clip.Track(joint).rotationX = AnimationCurve.Linear(0f, 0f, length, to);
        return clip;
    }

    /// <summary>
    /// Euler angles can come back as 0 to 360, so those above 180 are folded to negative ones: 300
    /// becomes -60. Without this a backward turn would fail against its signed expectation.
    /// </summary>
    private static float X(Transform t)
    {
        var x = Rotation.ToEuler(t.localRotation).X;
        return x > 180f ? x - 360f : x;
    }

    /// <summary>
    /// The clip is 1 s long. At 1.25 s Loop has wrapped to 0.25 s, which is 22.5 degrees, while
    /// PingPong is on its way back at 0.75 s, which is 67.5. Once and ClampForever both rest at 90,
    /// and only IsPlaying tells them apart.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1.5f, 90f, false)]
    [InlineData(WrapMode.ClampForever, 1.5f, 90f, true)]
    [InlineData(WrapMode.Loop, 1.25f, 22.5f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, 67.5f, true)]
    public void Wrap_modes_decide_what_happens_after_the_end(WrapMode wrap, float seconds, float angle, bool playing)
    {
        using var world = new TestWorld();
        var (player, arm, _) = Body();
        player.AddClip(Turn("swing", 90f, wrap: wrap));
        Assert.True(player.Play("swing"));
        world.Host.RunFor(seconds);
        Assert.Equal(playing, player.IsPlaying("swing"));
        Shapes.Near(angle, X(arm), 1.5f);
    }

    [Fact]
    public void Time_speed_rewind_and_stop()
    {
        using var world = new TestWorld();
        var (player, arm, _) = Body();
        player.AddClip(Turn("swing", 90f, length: 2f, wrap: WrapMode.Loop));
        var state = player["swing"]!;
        Assert.Equal(2f, state.length);
        // Double speed covers 1 s of the 2 s clip in 0.5 s of world time, hence a normalized time
        // of 0.5 and half of the 90 degrees.
        state.speed = 2f;
        player.Play("swing");
        world.Host.RunFor(0.5);
        Shapes.Near(1f, state.time, 0.05f);
        Shapes.Near(0.5f, state.normalizedTime, 0.025f);
        Shapes.Near(45f, X(arm), 2.5f);
        player.Rewind("swing");
        Assert.Equal(0f, state.time);
        // From 1.5 s, one frame of 0.02 s at double speed leads to 1.54 s, and 1.54 / 2 * 90 is
        // about 69 degrees.
        state.time = 1.5f;
        world.Step();
        Shapes.Near(69f, X(arm), 2f);
        player.Stop("swing");
        Assert.False(player.IsPlaying("swing"));
        Assert.False(player.isPlaying);
        Assert.Equal(0f, state.time);
        // A stopped clip leaves the joint where it was.
        var held = X(arm);
        world.Step(5);
        Shapes.Near(held, X(arm), 0.01f);
        Assert.False(player.Play("missing"));
    }

    [Fact]
    public void Cross_fades_blend_from_one_clip_to_the_other()
    {
        using var world = new TestWorld();
        var (player, arm, _) = Body();
        var up = new AnimationClip("up", 1f, WrapMode.Loop);
        // Constant curves make the arm's angle depend on the weights alone, not on where either
        // clip is in its loop.
        up.Track("Arm").rotationX = AnimationCurve.Constant(-60f);
        var down = new AnimationClip("down", 1f, WrapMode.Loop);
        down.Track("Arm").rotationX = AnimationCurve.Constant(40f);
        player.AddClip(up);
        player.AddClip(down);
        player.Play("up");
        world.Step();
        Shapes.Near(-60f, X(arm), 0.5f);
        player.CrossFade("down", 0.4f);
        world.Host.RunFor(0.2);
        // Halfway through the 0.4 s fade both weights are near 0.5, so the arm is near -60 * 0.5 +
        // 40 * 0.5 = -10 degrees. The range leaves room for a frame more or less.
        Shapes.Near(0.5f, player["down"]!.weight, 0.06f);
        Assert.InRange(X(arm), -20f, 0f);
        // This brings the total to 0.5 s, past the end of the fade, when the outgoing clip must
        // have been stopped and not just weighted to nothing.
        world.Host.RunFor(0.3);
        Shapes.Near(40f, X(arm), 0.5f);
        Assert.False(player.IsPlaying("up"));
        Assert.True(player.IsPlaying("down"));
    }

    [Fact]
    public void A_higher_layer_with_mixing_transforms_takes_over_only_its_joints()
    {
        using var world = new TestWorld();
        var (player, arm, leg) = Body();
        player.AddClip(Turn("walk", 30f, wrap: WrapMode.ClampForever, joints: ["Arm", "Leg"]));
        var aim = new AnimationClip("aim", 1f, WrapMode.Loop);
        aim.Track("Arm").rotationX = AnimationCurve.Constant(-90f);
        // The leg track is there to be ignored: the mixing transform below limits this clip to the
        // arm, so the leg must end at the walk's 30 degrees and not at -90.
        aim.Track("Leg").rotationX = AnimationCurve.Constant(-90f);
        player.AddClip(aim);
        // Layers are set before either clip plays, so that the second Play finds the walk on
        // another layer and leaves it running.
        player["walk"]!.layer = 1;
        player["aim"]!.layer = 4;
        player["aim"]!.AddMixingTransform(arm);
        player.Play("walk");
        player.Play("aim");
        Assert.True(player.IsPlaying("walk"), "a clip on another layer keeps playing");
        world.Host.RunFor(1.2);
        Shapes.Near(-90f, X(arm), 0.5f);
        Shapes.Near(30f, X(leg), 0.5f);
        // Half weight on top shares the arm with the layer below.
        player.Blend("aim", 0.5f, 0f);
        world.Step();
        // The upper layer gives -90 * 0.5 and the lower one fills the remaining half with 30 *
        // 0.5, together -30.
        Shapes.Near(-30f, X(arm), 1.5f);
    }

    [Fact]
    public void Queued_clips_start_when_the_others_finish()
    {
        using var world = new TestWorld();
        var (player, arm, _) = Body();
        player.AddClip(Turn("first", 90f, length: 0.5f));
        var second = new AnimationClip("second", 1f, WrapMode.Loop);
        second.Track("Arm").rotationX = AnimationCurve.Constant(-45f);
        player.AddClip(second);
        player.Play("first");
        var queued = player.PlayQueued("second");
        Assert.NotNull(queued);
        world.Host.RunFor(0.3);
        Assert.True(player.IsPlaying("first"));
        // States are searched by clip and not by name, so the check holds whichever state the
        // queue uses for the second clip.
        Assert.DoesNotContain(player, s => s.clip == second && s.enabled);
        // Now 0.6 s have passed, more than the 0.5 s of the first clip, so the queued one must
        // have taken over.
        world.Host.RunFor(0.3);
        Assert.False(player.IsPlaying("first"));
        Assert.Contains(player, s => s.clip == second && s.enabled);
        Shapes.Near(-45f, X(arm), 0.5f);

        // With a cross-fade it comes in before the first one ends.
        player.Stop();
        player.Play("first");
        // A 0.3 s fade that ends with the 0.5 s clip has to begin at 0.2 s, so at 0.3 s the second
        // clip already has some weight.
        player.CrossFadeQueued("second", 0.3f);
        world.Host.RunFor(0.3);
        Assert.Contains(player, s => s.clip == second && s.enabled && s.weight > 0f);
    }

    [Fact]
    public void The_default_clip_plays_by_itself_and_joints_are_found_by_name()
    {
        using var world = new TestWorld();
        var root = new SceneObject("soldier");
        var body = BoxModel.Build("model", BoxModel.Humanoid(new BoxPalette(Color.white, Color.red, Color.blue, Color.black)), root.transform);
        var player = root.AddComponent<Animation>();
        foreach (var clip in CharacterClips.Standard().Values)
            player.AddClip(clip);
        // No Play call follows: playAutomatically is left alone here, and the clip set before the
        // first frame has to start by itself.
        player.clip = player.GetClip("crouchIdle");
        world.Host.RunFor(0.5);
        Assert.True(player.IsPlaying("crouchIdle"));
        var hips = CharacterRig.Find(root.transform, CharacterRig.Hips)!;
        Assert.True(hips.localPosition.Y < CharacterRig.HipHeight - 0.3f, $"hips at {hips.localPosition.Y}");

        player.CrossFade("proneIdle", 0.2f);
        world.Host.RunFor(0.5);
        var torso = CharacterRig.Find(root.transform, CharacterRig.Torso)!;
        // A dot product below 0.2 puts the torso within about 12 degrees of level, and the next
        // check, above 0.9, keeps the head within about 26 degrees of forward.
        Assert.True(MathF.Abs(Vector3.Dot(torso.up, Vector3.UnitY)) < 0.2f, "lying prone, the torso is level");
        Assert.True(Vector3.Dot(torso.up, Vector3.UnitZ) > 0.9f, "with the head forward");
        Assert.True(hips.position.Y < 0.3f);

        // Walking swings the legs against each other.
        player.CrossFade("walkFront", 0f);
        world.Host.RunFor(0.2);
        var left = X(CharacterRig.Find(root.transform, CharacterRig.LeftLeg)!);
        // Opposite signs make the product negative, so the check does not depend on which leg
        // leads.
        var right = X(CharacterRig.Find(root.transform, CharacterRig.RightLeg)!);
        Assert.True(left * right < 0f, $"legs at {left} and {right}");
        _ = body;
    }

    [Fact]
    public void The_standard_set_has_every_clip_the_character_templates_ask_for()
    {
        string[] names =
        [
            "reload", "fireStill", "knifeHit", "throwNade", "jumpPose", "stayIdle", "crouchIdle", "proneIdle", "walkFront", "walkBack",
            "walkLeft", "walkRight", "runFront", "crouchFront", "crouchLeft", "crouchRight", "crouchBack", "proneFront", "proneLeft",
            "proneRight", "proneBack", "pistolIdle", "knifeIdle", "gunIdle",
        ];
        var clips = CharacterClips.Standard();
        Assert.All(names, n => Assert.True(clips.ContainsKey(n), n));
        // Joints are looked up by name, so a track whose joint is not in the rig would have
        // nothing to move.
        Assert.All(clips.Values.SelectMany(c => c.tracks), t => Assert.Contains(t.joint, CharacterRig.Joints));
        // Forward is positive Z: running must outpace walking, and walking back must have a
        // negative speed.
        Assert.True(clips["runFront"].rootVelocity.Z > clips["walkFront"].rootVelocity.Z);
        Assert.True(clips["walkBack"].rootVelocity.Z < 0f);
    }
}
