/*
 * Checks how the state-machine brain picks a target and a patrol point, by calling its methods
 * directly without letting time pass. MakeBrain sets the masks, the targeting mode and the sight
 * range that the lookups depend on, and Body makes the colliders they find. Each test builds its
 * objects and asks its questions inside a world.Run call.
 */
using Cubefire.Game.Offline.KillCount;

namespace Cubefire.Game.Tests.Offline.KillCount;

/// <summary>What the state-machine brain sees and where it decides to patrol.</summary>
public class BrainTests
{
    /// <summary>
    /// Adds nothing to r_AIBrain, so what is tested is the base class's own behaviour.
    /// </summary>
    private sealed class Brain : r_AIBrain;

    private static Brain MakeBrain(Vector3 at, AITargetingMode mode, float sight = 20f)
    {
        var brain = new SceneObject("Brain").AddComponent<Brain>();
        brain.transform.position = at;
        brain.SetTargetMask(KitLayers.PlayerMask);
        brain.SetGroundMask(KitLayers.GroundMask);
        brain.SetTargetingMode(mode);
        brain.SetSightRange(sight);
        return brain;
    }

    /// <summary>
    /// Both kinds sit on the player layer and so pass the target mask. Only the r_IDamagable part
    /// tells them apart.
    /// </summary>
    private static SceneObject Body(Vector3 at, bool damagable)
    {
        var body = KitWorld.Block(damagable ? "Player" : "Crate", at, Vector3.One, KitLayers.Player);
        if (damagable)
            body.AddComponent<r_IDamagable>();
        return body;
    }

    /// <summary>
    /// The sight range is 20 throughout. PROXIMITY keeps to it, so 15 is seen and 25 is not, while
    /// MAYHEM finds the player even at 400.
    /// </summary>
    [Theory]
    [InlineData(AITargetingMode.MAYHEM, 25f, true)]
    [InlineData(AITargetingMode.MAYHEM, 400f, true)]
    [InlineData(AITargetingMode.PROXIMITY, 15f, true)]
    [InlineData(AITargetingMode.PROXIMITY, 25f, false)]
    public void Sight_reaches_as_far_as_the_targeting_mode_allows(AITargetingMode mode, float distance, bool seen)
    {
        using var world = new KitWorld();
        var (inSight, target) = world.Run(() =>
        {
            var player = Body(new Vector3(0f, 1f, distance), damagable: true);
            var brain = MakeBrain(new Vector3(0f, 1f, 0f), mode);
            return (brain.GetTargetInSight(), brain.GetTarget());
        });
        Assert.Equal(seen, inSight);
        Assert.Equal(seen, target != null);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_first_collider_found_decides_even_when_a_later_one_carries_a_health(bool plainFirst, bool seen)
    {
        using var world = new KitWorld();
        var inSight = world.Run(() =>
        {
            // The sphere reports its colliders in the order they were made.
            if (plainFirst)
            {
                // The two bodies are equally far from the brain, 2 to the side and 5 ahead, so
                // distance cannot decide between them and only the order of making is left.
                Body(new Vector3(2f, 1f, 5f), damagable: false);
                Body(new Vector3(-2f, 1f, 5f), damagable: true);
            }
            else
            {
                Body(new Vector3(-2f, 1f, 5f), damagable: true);
                Body(new Vector3(2f, 1f, 5f), damagable: false);
            }
            return MakeBrain(new Vector3(0f, 1f, 0f), AITargetingMode.PROXIMITY).GetTargetInSight();
        });
        Assert.Equal(seen, inSight);
    }

    [Fact]
    public void A_position_over_a_hole_is_stored_but_not_set_and_one_over_ground_is_set()
    {
        using var world = new KitWorld();
        world.Run(() =>
        {
            // Far out of the floor: nothing within two units below any point in reach.
            var overHole = MakeBrain(new Vector3(500f, 0.5f, 500f), AITargetingMode.PROXIMITY);
            overHole.SetPatrolRange(5f);
            overHole.SetPathFindingModoe(AIPathfindingMode.POSITION);
            overHole.LocateDestinationPoint();
            Assert.False(overHole.GetIsDestinationPointSet());
            var stored = overHole.GetDestinationPoint();
            Assert.InRange(stored.X, 495f, 505f);
            Assert.InRange(stored.Z, 495f, 505f);
            // The point is drawn within the patrol range on X and Z, but keeps the brain's own
            // height.
            Assert.Equal(0.5f, stored.Y);

            // The floor reaches 40 units each way with its top at 0, so a point within 5 of the
            // middle has ground half a unit below it.
            var overFloor = MakeBrain(new Vector3(0f, 0.5f, 0f), AITargetingMode.PROXIMITY);
            overFloor.SetPatrolRange(5f);
            overFloor.SetPathFindingModoe(AIPathfindingMode.POSITION);
            overFloor.LocateDestinationPoint();
            Assert.True(overFloor.GetIsDestinationPointSet());
        });
    }
}
