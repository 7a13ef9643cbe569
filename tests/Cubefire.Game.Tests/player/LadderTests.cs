/*
 * Walks a character into a ladder for four seconds and prints its position and ladder state each
 * tenth of a second; it asserts nothing.
 */
using Cubefire.Game.Players;

namespace Cubefire.Game.Tests.Player;

public class LadderTests
{
    [Fact]
    public void Explore_ladder()
    {
        using var world = new CharacterWorld();
        world.Run(() =>
        {
            // The wall's top is at height 3 and its near face at z = 1. The ladder's trigger fills
            // the space from z = 0 to 1 in front of it and rises to 4.5, above the edge.
            CharacterWorld.Block("Wall", new Vector3(0.5f, 1.5f, 1.5f), new Vector3(1, 3, 1));
            var volume = new SceneObject("Ladder");
            volume.transform.position = new Vector3(0.5f, 2.25f, 0.5f);
            var trigger = volume.AddComponent<BoxCollider>();
            trigger.size = new Vector3(1, 4.5f, 1);
            trigger.isTrigger = true;
            var ladder = volume.AddComponent<Ladder>();
            ladder.ladderBottom = new SceneObject("Bottom");
            ladder.ladderBottom.transform.position = new Vector3(0.5f, 0, 0.5f);
            ladder.ladderTop = new SceneObject("Top");
            ladder.ladderTop.transform.position = new Vector3(0.5f, 3, 1.5f);
        });
        // Starts two units short of the trigger, facing it with the default heading of 0, so
        // holding W is enough to reach it.
        var me = world.Spawn(new Vector3(0.5f, 0, -2f));
        world.Input.Press(KeyCode.W);
        for (var i = 0; i < 40; i++)
        {
            world.Seconds(0.1);
            var (p, on) = world.Run(() => (me.transform.position, CharacterWorld.Motor(me).onLadder));
            Console.WriteLine($"{i}: {p} ladder {on}");
        }
    }
}
