/*
 * Runs one character in an offline CharacterWorld and checks what hurts it and what holds it back:
 * spawn protection, the battle perimeter, a deadly box on a map and the team barrier. Each test
 * makes its own world, places its scenery, spawns the character and then steps a set number of
 * frames or seconds before reading health, position or the barrier's look. Game objects are
 * touched inside Run, so reads and writes happen in the world being stepped. The checks sit just
 * either side of a time limit, so frame length and step counts belong together.
 */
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
        // Spawn has already stepped one frame, so one less is stepped here: 157 frames are 157 /
        // 32 = 4.906 s of life and 160 are exactly 5 s.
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
            // Centred on the origin, the volume reaches 10 m along x, so x = 25 is well outside it
            // yet still on the 60 m floor, which ends at 30.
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

        // A second 9.9 s outside would make 19.8 s in all if the count had carried over. Full
        // health here shows that it began again, and 0.2 s more takes this stay past ten seconds.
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
        // The map's floor is 1 m thick, so y = 1.1 starts just above it. The character faces +Z,
        // with the deadly box 8 m ahead at z = 10.
        var me = world.Spawn(new Vector3(4, 1.1f, 2));
        var damage = me.GetComponent<PlayerDamage>()!;
        // Past the spawn protection, standing on the map's floor.
        world.Seconds(5.5);
        Assert.False(world.Run(() => damage.weKilled));

        world.Input.Press(KeyCode.W);
        // 32 * 6 frames are six seconds of walking at most; the run stops early once the character
        // dies.
        Assert.True(world.Host.RunUntil(() => damage.weKilled, 32 * 6), "the character walked into the deadly box and lived");
    }

    /// <summary>A team barrier across the way 2 m ahead, unseen at rest, with a long clip so every sound it plays is still there to count.</summary>
    private static (SpawnProtection Barrier, Func<float> Alpha, Func<int> Sounds) Barrier(CharacterWorld world) => world.Run<(SpawnProtection, Func<float>, Func<int>)>(() =>
    {
        // At z = 2.2 and 0.4 m deep, the wall has its near face at exactly z = 2, the limit the
        // walking test holds the character to.
        var wall = CharacterWorld.Block("SpawnBarrier", new Vector3(0, 1.5f, 2.2f), new Vector3(8, 3, 0.4f));
        var look = wall.AddComponent<BoxRenderer>();
        look.size = new Vector3(8, 3, 0.4f);
        look.sharedMaterial = new Material(Color.white);
        var barrier = wall.AddComponent<SpawnProtection>();
        // Spawn takes its default character from the Team1 folder, so this barrier belongs to the
        // other team.
        barrier.Team = TeamNames.Team2;
        barrier.HitClip = AudioClip.Create("hit", new float[44100 * 10], 44100);
        return (barrier, () => look.material.color.a,
            () => EngineObject.FindObjectsOfType<AudioSource>().Count(a => a.clip == barrier.HitClip));
    });

    [Fact]
    public void A_barrier_a_character_walks_into_shows_itself_while_pushed_and_sounds_once()
    {
        using var world = new CharacterWorld();
        var (_, alpha, sounds) = Barrier(world);
        var me = world.Spawn(Vector3.Zero);
        world.Seconds(0.3);
        Assert.Equal(0f, world.Run(alpha));
        world.Input.Press(KeyCode.W);
        world.Seconds(1.5);
        Assert.True(world.Run(() => me.transform.position.Z) < 2f, "the barrier holds the character back");
        // The key has been held for 1.5 s, so a sound count of 1 also shows that steady contact
        // does not play the clip again.
        Assert.Equal((1f, 1), (world.Run(alpha), world.Run(sounds)));
        world.Input.Release(KeyCode.W);
        world.Seconds(1);
        Assert.Equal(0f, world.Run(alpha));
    }

    [Fact]
    public void A_shot_on_a_barrier_flashes_it_for_a_fifth_of_a_second()
    {
        using var world = new CharacterWorld(Frame);
        var (_, alpha, sounds) = Barrier(world);
        world.Run(() =>
        {
            var bullet = new SceneObject("Bullet");
            // With no rotation the bullet flies along +Z. It has 5 m to cover from z = -3 to the
            // wall's face, and the two frames below give it 1/16 s.
            bullet.transform.SetPositionAndRotation(new Vector3(1, 1.5f, -3), Quaternion.Identity);
            bullet.AddComponent<Game.Weapons.Bullet>();
        });
        world.Host.StepFrames(2);
        Assert.True(world.Run(alpha) > 0.8f);
        Assert.Equal(1, world.Run(sounds));
        world.Seconds(0.2);
        Assert.Equal(0f, world.Run(alpha));
    }
}
