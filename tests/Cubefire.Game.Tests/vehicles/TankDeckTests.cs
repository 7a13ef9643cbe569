/*
 * Follows one player through the life of a ride: spawned above the tank's deck, attached to it,
 * carried along, then let go after leaving. The sign of being carried is the controller's
 * platformParent, which is the deck's transform during the ride and null afterwards.
 */
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Players;
using Cubefire.Game.Tests.Player;

namespace Cubefire.Game.Tests.Vehicles;

/// <summary>A player who stands on the tank's deck rides along as the tank moves, and walks off it again.</summary>
public class TankDeckTests
{
    [Fact]
    public void A_player_on_the_tank_deck_moves_with_the_tank_and_is_let_go_after_stepping_off()
    {
        using var world = new CharacterWorld();
        var tank = world.Run(() =>
        {
            VehicleTemplates.Register(World.Current);
            return EngineObject.Instantiate(Resources.Load<Template>(VehicleTemplates.Tank)!, new Vector3(0, 1.2f, 8), Quaternion.Identity);
        });
        // The tank is created above the ground, so it gets two seconds to settle before its
        // position is used to place the player.
        world.Seconds(2);
        var deck = world.Run(() => EngineObject.FindObjectOfType<MovingPlatform>()!);
        Assert.Same(tank.transform, world.Run(() => deck.vehicle));

        var me = world.Spawn(world.Run(() => tank.transform.position + new Vector3(0f, 1.2f, -2f)));
        var character = me.GetComponent<PlayerNetworkController>()!;
        Assert.True(world.Host.RunUntil(() => character.platformParent == deck.transform, 60), "the player on the deck is not carried");

        var before = world.Run(() => me.transform.position);
        // The tank is shifted directly, without driving, so the rider's expected movement is
        // exactly 3 along x, give or take 0.5 for settling.
        world.Run(() => tank.transform.position += new Vector3(3f, 0f, 0f));
        world.Seconds(0.1);
        var moved = world.Run(() => me.transform.position) - before;
        Assert.True(MathF.Abs(moved.X - 3f) < 0.5f, $"the rider moved {moved} while the tank moved 3 m along x");

        // Off the side: the deck lets go.
        world.Run(() => me.transform.position = tank.transform.position + new Vector3(6f, 0f, 0f));
        Assert.True(world.Host.RunUntil(() => character.platformParent == null, 60), "the player stepped off and is still carried");
    }
}
