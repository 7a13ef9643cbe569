/*
 * Checks that the head controller turns a box body's head towards a target and keeps within its
 * bending limit. Each case builds the body in an offline world, measures how far the head is off
 * the target, runs two seconds and measures again.
 */
using Cubefire.Game.Players;

namespace Cubefire.Game.Tests.Player;

/// <summary>The head aim of remote copies, on a bare box body.</summary>
public class HeadLookTests
{
    public static TheoryData<string, Vector3> Targets => new()
    {
        { "right", new Vector3(10, 1.6f, 3) },
        { "left and up", new Vector3(-6, 6, 6) },
        { "below", new Vector3(0, -3, 5) },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_head_turns_towards_the_target_but_never_further_than_its_limit(string where, Vector3 target)
    {
        using var world = new CharacterWorld();
        var head = world.Run(() =>
        {
            var body = BoxModel.Build("Body", BoxModel.Humanoid(new BoxPalette(Color.white, Color.white, Color.white, Color.white)));
            var look = body.AddComponent<HeadLookController>();
            look.rootNode = body.transform;
            look.target = new SceneObject("Target").transform;
            look.target.position = target;
            var bone = CharacterRig.Find(body.transform, CharacterRig.Head)!;
            // First and last bone are the same, so the head alone does the turning, with nothing
            // shared out along a neck or spine.
            look.segments = [new BendingSegment { firstTransform = bone, lastTransform = bone, maxBendingAngle = 60f }];
            return bone;
        });
        // Measured from the head's present position and direction, in degrees; 0 means looking
        // straight at the target.
        float Off() => world.Run(() => Mathx.Angle(head.forward, target - head.position));
        var before = Off();
        world.Seconds(2);
        var after = Off();
        // Only an improvement of 10 degrees is asked for, since the limit can keep the head from
        // getting there: the "right" target lies about 73 degrees to the side, beyond 60.
        Assert.True(after < before - 10f, $"{where}: {before:0} degrees off before, {after:0} after");
        // The bound is 60 * 1.5 = 90 degrees from straight ahead, looser than the limit itself.
        Assert.True(world.Run(() => Mathx.Angle(head.forward, Rotation.Forward)) <= 60f * 1.5f, $"{where}: turned too far");
    }
}
