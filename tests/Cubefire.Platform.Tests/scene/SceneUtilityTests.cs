/*
 * Runs the scene components in a headless world and checks what they leave behind. The random ones
 * are repeated over many seeds, so a rule has to hold for each seed and not for one lucky draw.
 * The timed ones are stepped to just before and just after their delay, counting 0.02 seconds a
 * frame. The blast is checked twice: as a bare falloff calculation through PushFor, and as
 * velocities on rigid bodies after a few frames.
 */
namespace Cubefire.Platform.Tests.scene;

/// <summary>The scene authors' small components: random picks, timed switches, spawners and the blast.</summary>
public sealed class SceneUtilityTests
{
    private static SceneObject Parent(int children, string name = "Root")
    {
        var root = new SceneObject(name);
        // Children start inactive, so one found active was switched on by the component under
        // test.
        for (var i = 0; i < children; i++)
            new SceneObject("Child" + i, root.transform).SetActive(false);
        return root;
    }

    /// <summary>
    /// With 3 children only indices 0 and 1 may come up, and both must appear within the 60 seeds.
    /// A lone child is the exception: it is also the last, yet it is picked.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(3, new[] { 0, 1 })]
    public void EnableRandomChildGD_picks_among_all_but_the_last_child(int children, int[] allowed)
    {
        using var world = new TestWorld();
        var picked = new HashSet<int>();
        for (var seed = 0; seed < 60; seed++)
        {
            Random.InitState(seed);
            var root = Parent(children);
            root.AddComponent<EnableRandomChildGD>();
            var on = Enumerable.Range(0, children).Where(i => root.transform.GetChild(i).sceneObject.activeSelf).ToList();
            Assert.Single(on);
            picked.Add(on[0]);
        }
        Assert.Equal(allowed, picked.Order());
    }

    [Fact]
    public void SpawnManager_spawns_at_different_children_and_takes_each_away()
    {
        using var world = new TestWorld();
        world.World.Resources.Register("Crates", new Template("Crate", () => new SceneObject("Crate")));
        for (var seed = 0; seed < 30; seed++)
        {
            Random.InitState(seed);
            var holder = new SceneObject("Spawns");
            // The holder stays inactive until the points and m_numberToSpawn are in place, so
            // SpawnManager does its work on activation with everything set.
            holder.SetActive(false);
            for (var i = 0; i < 3; i++)
            {
                var point = new SceneObject("Point" + i, holder.transform);
                point.transform.position = new Vector3(i * 10, 0, 0);
                point.AddComponent<Spawner>().m_folder = "Crates";
            }
            holder.AddComponent<SpawnManager>().m_numberToSpawn = 2;
            holder.SetActive(true);
            var crates = EngineObject.FindObjectsOfType<Transform>().Where(t => t.name.StartsWith("Crate", StringComparison.Ordinal)).ToList();
            // Points stand at x = 0, 10 and 20, so two distinct positions mean two different
            // points were used. Each used point is removed, leaving 3 - 2 = 1 child.
            Assert.Equal(2, crates.Select(c => c.position.X).Distinct().Count());
            Assert.Equal(1, holder.transform.childCount);
            // Crates are not children of the holder, so they are destroyed separately; otherwise
            // the next seed would count them too.
            foreach (var crate in crates)
                EngineObject.Destroy(crate.sceneObject);
            EngineObject.Destroy(holder);
            world.Step();
        }
    }

    [Fact]
    public void DisableAfterXSecondsV1_goes_inactive_lifeTime_after_each_activation()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("Flash");
        obj.AddComponent<DisableAfterXSecondsV1>().lifeTime = 1f;
        for (var round = 0; round < 2; round++)
        {
            // 45 frames are 0.9 seconds, short of the 1 second lifeTime, and 10 more make 1.1. The
            // second round shows that reactivation starts a full new wait.
            world.Step(45);
            Assert.True(obj.activeSelf, $"round {round}: off too early");
            world.Step(10);
            Assert.False(obj.activeSelf, $"round {round}: still on");
            world.Step(100);
            obj.SetActive(true);
        }
    }

    [Fact]
    public void DisableAfterXSecondsGameobject_sets_both_lists_by_their_flags_after_its_time()
    {
        using var world = new TestWorld();
        var (a, b) = (new SceneObject("A"), new SceneObject("B"));
        b.SetActive(false);
        var timer = new SceneObject("Timer").AddComponent<DisableAfterXSecondsGameobject>();
        (timer.objectToDisable, timer.objectToEnable, timer.toDisable, timer.toEnable) = ([a], [b], false, true);
        // Uses the component's default delay: nothing has changed after 50 frames (1.0 s), and
        // both lists have switched after 105 (2.1 s). Each flag is the active state its list
        // receives, so false turns A off and true turns B on.
        world.Step(50);
        Assert.Equal((true, false), (a.activeSelf, b.activeSelf));
        world.Step(55);
        Assert.Equal((false, true), (a.activeSelf, b.activeSelf));
    }

    /// <summary>
    /// The expected share falls in a straight line from 1 at distance 0 to 0 at 10, so 2.5 gives 1
    /// - 2.5 / 10 = 0.75. At -1 the box surrounds the blast, which counts as distance 0; beyond 10
    /// the share stays 0 and does not turn negative.
    /// </summary>
    [Theory]
    // the body's near face from the blast, expected share of the power
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 0.75f)]
    [InlineData(5f, 0.5f)]
    [InlineData(10f, 0f)]
    [InlineData(14f, 0f)]
    public void The_blast_falls_off_with_the_distance_to_the_closest_bounds_point(float face, float share)
    {
        using var world = new TestWorld();
        var body = new SceneObject("Crate");
        // A 2 m box whose near face stands at x = face.
        body.transform.position = new Vector3(face + 1f, 0, 0);
        var collider = body.AddComponent<BoxCollider>();
        collider.size = new Vector3(2, 2, 2);
        var blast = new SceneObject("Blast").AddComponent<sc_explosion>();

        Assert.Equal(share * blast.exp_power, blast.PushFor(collider), 2);
    }

    [Fact]
    public void The_blast_pushes_nearby_bodies_away_and_goes()
    {
        using var world = new TestWorld();
        Rigidbody Body(float x)
        {
            var obj = new SceneObject("Body");
            obj.transform.position = new Vector3(x, 0, 0);
            obj.AddComponent<BoxCollider>();
            var body = obj.AddComponent<Rigidbody>();
            // Without gravity the blast is the only thing moving the bodies, so the one out of
            // reach must keep a velocity of exactly zero.
            body.useGravity = false;
            return body;
        }
        var (near, far, outside) = (Body(2f), Body(6f), Body(20f));
        var blast = new SceneObject("Blast").AddComponent<sc_explosion>();
        world.Step(3);

        Assert.True(near.velocity.X > far.velocity.X && far.velocity.X > 0f, $"near {near.velocity}, far {far.velocity}");
        Assert.Equal(Vector3.Zero, outside.velocity);
        // The reference itself is still set; the engine's == reports a destroyed object as null.
        Assert.True(blast == null);
    }
}
