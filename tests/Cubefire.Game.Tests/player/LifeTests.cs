using Cubefire.Game.Content.Maps;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;

namespace Cubefire.Game.Tests.Player;

/// <summary>Spawn protection and the battle perimeter on one machine, timed to the frame.</summary>
public class LifeTests
{
    // A frame of 1/32 s adds up exactly, so "4.9 s" and "5 s" are what they say.
    private const float Frame = 1f / 32f;

    [Theory]
    [InlineData(157, 100f)]  // 4.906 s: still protected
    [InlineData(160, 70f)]   // 5 s: not any more
    public void A_new_character_takes_no_damage_for_its_first_five_seconds(int frames, float health)
    {
        using var world = new CharacterWorld(Frame);
        var me = world.Spawn(Vector3.Zero);
        world.Host.StepFrames(frames - 1);
        var damage = me.GetComponent<PlayerDamage>()!;
        world.Run(() => damage.TotalDamage(30));
        Assert.Equal(health, world.Run(() => damage.currentHp));
    }

    [Fact]
    public void Ten_seconds_outside_the_perimeter_kill_and_coming_back_in_starts_the_count_again()
    {
        using var world = new CharacterWorld(Frame);
        world.Run(() =>
        {
            var perimeter = new SceneObject(ObjectNames.Perimeter);
            var volume = perimeter.AddComponent<BoxCollider>();
            volume.size = new Vector3(20, 10, 20);
            volume.isTrigger = true;
        });
        var me = world.Spawn(Vector3.Zero);
        var controller = me.GetComponent<PlayerNetworkController>()!;
        var damage = me.GetComponent<PlayerDamage>()!;
        void MoveTo(float x) => world.Run(() => me.transform.position = new Vector3(x, 0, 0));

        MoveTo(25);
        world.Seconds(9.9);
        Assert.False(world.Run(() => controller.InsidePerimeter));
        Assert.Equal("OUT OF BATTLE PERIMETER. GO BACK OR YOU WILL DIE.", world.Run(() => IngameFeedback.instance!.msg));
        MoveTo(0);
        world.Seconds(0.5);
        Assert.Equal((true, 0f, false), world.Run(() => (controller.InsidePerimeter, controller.timeOutsidePerimeter, IngameFeedback.instance!.IsOpened)));

        MoveTo(25);
        world.Seconds(9.9);
        Assert.Equal(100f, world.Run(() => damage.currentHp));
        world.Seconds(0.2);
        Assert.True(world.Run(() => damage.weKilled));
    }

    [Fact]
    public void A_character_that_walks_into_a_deadly_box_of_the_map_dies_and_the_floor_beside_it_is_harmless()
    {
        using var world = new CharacterWorld(Frame);
        world.Run(() => PlayerScene.AttachToMap(MapBuilder.Build(MapFile.Parse(string.Join('\n',
        [
            "name Pit", "size 8 16", "modes TDM", "kind floor concrete 1 1 1", "fill floor 0 0 0 8 1 16",
            "spawn korvex 4 1 1 facing 0", "spawn merc 4 1 2 facing 0", "camera 4 10 -4 look 4 0 4",
            "deadly 2 1 10 6 2 12",
        ]), "Pit.map"))));
        var me = world.Spawn(new Vector3(4, 1.1f, 2));
        var damage = me.GetComponent<PlayerDamage>()!;
        // Past the spawn protection, standing on the map's floor.
        world.Seconds(5.5);
        Assert.False(world.Run(() => damage.weKilled));

        world.Input.Press(KeyCode.W);
        Assert.True(world.Host.RunUntil(() => damage.weKilled, 32 * 6), "the character walked into the deadly box and lived");
    }
}
