/*
 * Checks that a walking person falls once and that the level hears of it only when it did not
 * count the person itself. The test serves a counting level, spawns a walker in an OfflineWorld
 * and waits until it has moved. It then applies one kind of death, strikes again, and compares the
 * level's count and the number of remains.
 */
using Cubefire.Game.Offline;

namespace Cubefire.Game.Tests.Offline;

/// <summary>People on the street fall to a shot, to a car, or when the level counts them itself; each is counted once.</summary>
public class PedestrianTests
{
    /// <summary>
    /// Counts every report it gets without filtering, so a person reported twice would show as 2.
    /// </summary>
    private sealed class HuntingLevel : Component, IHumanKills
    {
        public int Killed { get; private set; }

        public void KillHuman() => Killed++;
    }

    public enum Death
    {
        Shot,
        RunOver,
        CountedByTheLevel,
    }

    [Theory]
    [InlineData(Death.Shot, 1)]
    [InlineData(Death.RunOver, 1)]
    [InlineData(Death.CountedByTheLevel, 0)]
    public void A_person_falls_once_and_is_reported_only_when_the_level_did_not_count_them_itself(Death death, int reported)
    {
        using var world = new OfflineWorld();
        var level = world.Run(() =>
        {
            var hunt = new SceneObject("Level").AddComponent<HuntingLevel>();
            // Served before the person is spawned, so the receiver of the report is in place
            // whenever the death comes.
            WorldServices.Serve<IHumanKills>(hunt);
            return hunt;
        });
        var person = world.Run(() => EngineObject.Instantiate(Resources.Load<Template>(OfflineTemplates.PedestrianFolder + "/Walker")!, new Vector3(0, 0, 10), Quaternion.Identity));
        // Two seconds of walking show that the person is alive and moving, so that the later fall
        // is the work of the blow.
        world.Seconds(2);
        Assert.True(world.Run(() => person != null && person.CompareTag(Pedestrian.Tag) && person.GetComponent<alive>()!.enabled));
        Assert.True(world.Run(() => Vector3.Distance(person.transform.position, new Vector3(0, 0, 10))) > 0.5f, "the person stood still");

        switch (death)
        {
            case Death.Shot:
                // RequireReceiver makes the engine complain if nothing on the person or its
                // parents takes the damage.
                world.Run(() => person.SendMessageUpwards("ApplyDamage", 5, SendMessageOptions.RequireReceiver));
                break;
            case Death.RunOver:
                world.Run(() =>
                {
                    var car = new SceneObject("Car");
                    // The box is 4 m long, so its front starts 1 m behind the person's position;
                    // at 12 m/s it closes that in about 0.08 s. Gravity is off, so the car keeps
                    // its height without wheels.
                    car.transform.position = person.transform.position + new Vector3(0, 0.8f, -3f);
                    car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
                    var body = car.AddComponent<Rigidbody>();
                    body.mass = 1200f;
                    body.useGravity = false;
                    body.velocity = new Vector3(0, 0, 12f);
                });
                break;
            case Death.CountedByTheLevel:
                // Switching this component off is how a level marks a person it has counted: the
                // person still falls, but no report is expected.
                world.Run(() => person.GetComponent<alive>()!.enabled = false);
                break;
        }
        world.Seconds(1);
        // And a second blow to what is left changes nothing.
        world.Run(() => person?.SendMessageUpwards("ApplyDamage", 5, SendMessageOptions.DontRequireReceiver));
        world.Seconds(0.2);

        Assert.True(world.Run(() => person == null), "the person still stands");
        Assert.Equal(reported, level.Killed);
        // A single set of remains shows that the second blow did not make the person fall again.
        Assert.Single(world.Run(() => SceneObject.FindObjectsOfType<Content.Waves.EnemyRemains>().ToList()));
    }
}
