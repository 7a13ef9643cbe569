/*
 * Checks path finding over a walkable grid made from the scene's colliders, and the agents that
 * follow its paths. A test lays out floors and obstacles with Shapes.Box, then queries NavMesh
 * directly or gives a NavMeshAgent a destination and steps the world until Arrived holds. Only the
 * static-collider test calls NavMesh.Build itself; the others lay their geometry before the first
 * query or agent. Most expected positions follow from box sizes, as a box is given by its centre
 * and full size.
 */
using Cubefire.Platform.Tests.physics;
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.navigation;

public class NavigationTests
{
    /// <summary>
    /// The box is 1 high and centred at -0.5, which puts its top, the walking surface, at y 0.
    /// </summary>
    private static void Floor(float size = 30f) => Shapes.Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), name: "floor");

    private static NavMeshAgent Agent(Vector3 at, string name = "walker")
    {
        var obj = new SceneObject(name);
        // The position is set before the agent component is added, so the agent starts out from
        // there and not from the origin.
        obj.transform.position = at;
        return obj.AddComponent<NavMeshAgent>();
    }

    /// <summary>
    /// All three parts are needed: a waiting path has no usable distance yet, and an agent without
    /// a path reports a remaining distance of 0, which would pass for arrival.
    /// </summary>
    private static bool Arrived(NavMeshAgent agent) => !agent.pathPending && agent.hasPath && agent.remainingDistance <= agent.stoppingDistance + 0.01f;

    [Fact]
    public void An_agent_walks_around_a_wall_to_its_goal_and_reports_arrival()
    {
        using var world = new TestWorld();
        Floor();
        // The wall covers x -0.5 to 0.5 and z -6 to 6. The straight way is 12 long and blocked, so
        // a valid path is longer and has a corner beyond z 6 on one side.
        Shapes.Box(new Vector3(0, 1, 0), new Vector3(1, 2, 12), name: "wall");
        var agent = Agent(new Vector3(-6, 0, 0));
        agent.speed = 4f;
        agent.stoppingDistance = 0.2f;
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        // No step has run yet: with a single request, the path is ready as soon as SetDestination
        // returns.
        Assert.False(agent.pathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        Assert.True(agent.remainingDistance > 12.5f, $"path of {agent.remainingDistance} must go round the wall");
        Assert.Contains(agent.path.corners, c => MathF.Abs(c.Z) > 6f);

        var frames = 0;
        // The frame limit ends the loop if the agent gets stuck, and the assert after it then
        // tells where.
        while (!Arrived(agent) && frames++ < 1000)
        {
            world.Step();
            var p = agent.transform.position;
            // The wall's half sizes are widened by 0.35, so the agent's centre must keep that far
            // from the wall and not merely stay outside it.
            Assert.False(MathF.Abs(p.X) < 0.5f + 0.35f && MathF.Abs(p.Z) < 6f + 0.35f, $"walked into the wall at {p}");
        }
        Assert.True(Arrived(agent), $"stuck at {agent.transform.position}");
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(6, 0, 0)) <= 0.25f);
        Assert.InRange(agent.transform.position.Y, -0.01f, 0.01f);
        // Standing still at the goal, the agent steers nowhere.
        world.Step(10);
        Assert.True(agent.velocity.Length() < 0.05f);
    }

    [Fact]
    public void The_grid_is_taken_from_static_colliders_only()
    {
        using var world = new TestWorld();
        Floor();
        var crate = Shapes.Box(new Vector3(3, 0.5f, 0), new Vector3(1), name: "crate");
        // The Rigidbody makes the crate a moving object, so the floor under it must stay walkable.
        crate.sceneObject.AddComponent<Rigidbody>();
        var character = new SceneObject("player");
        character.transform.position = new Vector3(-3, 1, 0);
        character.AddComponent<CharacterController>();
        var enemy = Agent(new Vector3(0, 0, 3), "enemy");
        // Parented with its local position kept at zero, the box ends up on the enemy at (0, 0,
        // 3), one of the spots sampled below.
        Shapes.Box(Vector3.Zero, new Vector3(1, 2, 1), name: "hit box").transform.SetParent(enemy.transform, false);
        // Building after everything is placed gives each of the three objects the chance to cut a
        // hole if it were wrongly counted.
        NavMesh.Build();
        foreach (var spot in new[] { new Vector3(3, 0, 0), new Vector3(-3, 0, 0), new Vector3(0, 0, 3) })
        {
            // A reach of 0.1 is too short to find floor beside a hole, so success means the spot
            // itself is walkable.
            Assert.True(NavMesh.SamplePosition(spot, out var hit, 0.1f, NavMesh.AllAreas), $"no floor at {spot}");
            Assert.Equal(0f, hit.position.Y, 3);
        }
    }

    /// <summary>
    /// The floor ends at x 15, so 40 is 25 away and out of reach. The pillar's near face is at x 5,
    /// and the point expected for 5.9 is 0.5 in front of it, 1.4 from the query.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3> Samples => new()
    {
        // query point, max distance, found, expected point
        { new Vector3(2, 0.6f, 2), 1f, true, new Vector3(2, 0, 2) },
        { new Vector3(2, 3f, 2), 1f, false, default },
        { new Vector3(40, 0, 0), 5f, false, default },
        // Inside the pillar (x, z within 1 of the centre): out to the nearest floor, at least the agent radius away.
        { new Vector3(5.9f, 0, 0), 2f, true, new Vector3(4.5f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sampling_finds_the_nearest_walkable_point(Vector3 point, float maxDistance, bool found, Vector3 expected)
    {
        using var world = new TestWorld();
        Floor();
        Shapes.Box(new Vector3(6, 1, 0), new Vector3(2, 2, 2), name: "pillar");
        Assert.Equal(found, NavMesh.SamplePosition(point, out var hit, maxDistance, NavMesh.AllAreas));
        if (!found)
            return;
        Assert.True(Vector3.Distance(expected, hit.position) <= 0.26f, $"expected {expected}, got {hit.position}");
        // The reported distance is the straight line from the query point, height included.
        Shapes.Near(Vector3.Distance(point, hit.position), hit.distance);
    }

    [Fact]
    public void Ramps_join_levels_and_an_unreachable_goal_gives_a_partial_path()
    {
        using var world = new TestWorld();
        Floor(40);
        // A deck at height 2 reached by a 20° ramp, and an island deck no ramp reaches.
        Shapes.Box(new Vector3(10, 1.75f, 0), new Vector3(6, 0.5f, 6), name: "deck");
        var angle = 20f * Mathx.Deg2Rad;
        // A rise of 2 at 20° needs a slope 2 / sin 20° = 5.85 long, which covers about 5.5 along
        // x.
        var length = 2f / MathF.Sin(angle);
        var ramp = Shapes.Box(Vector3.Zero, new Vector3(length, 0.2f, 3), new Vector3(0, 0, 20), name: "ramp");
        // Half the run back from x 7 brings the upper end to the deck's edge. Lowering the centre
        // by 0.1 / cos 20° makes the ramp's top face, not its middle, pass through height 1, so it
        // meets both levels flush.
        ramp.transform.position = new Vector3(7 - MathF.Cos(angle) * length / 2, 1f - 0.1f / MathF.Cos(angle), 0);
        Shapes.Box(new Vector3(-12, 1.75f, 0), new Vector3(4, 0.5f, 4), name: "island");

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 8), new Vector3(11, 2, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.InRange(path.corners[^1].Y, 1.95f, 2.05f);

        // An unreachable goal still returns true with a path, so callers must read the status.
        // This path ends on the floor at height 0, not on the island.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 8), new Vector3(-12, 2, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.Equal(0f, path.corners[^1].Y, 3);

        // An agent walks up onto the deck.
        var agent = Agent(new Vector3(-5, 0, 8));
        agent.speed = 5f;
        agent.SetDestination(new Vector3(11, 2, 0));
        // The result of RunUntil is not checked; an agent that failed to get up would fail the
        // height check that follows.
        world.Host.RunUntil(() => Arrived(agent), 800);
        Assert.InRange(agent.transform.position.Y, 1.95f, 2.05f);
    }

    [Fact]
    public void Boxes_that_only_touch_a_cell_leave_it_walkable()
    {
        using var world = new TestWorld();
        // Block-built ground: two floors meeting on a cell border, one with a layer under it, and a wall on cell
        // borders with a doorway two blocks wide.
        Shapes.Box(new Vector3(-6, -0.5f, 0), new Vector3(12, 1, 12), name: "west floor");
        Shapes.Box(new Vector3(6, -0.5f, 0), new Vector3(12, 1, 12), name: "east floor");
        Shapes.Box(new Vector3(6, -1.5f, 0), new Vector3(12, 1, 12), name: "under the east floor");
        Shapes.Box(new Vector3(3.5f, 1, -3), new Vector3(1, 2, 6), name: "wall");
        Shapes.Box(new Vector3(3.5f, 1, 4), new Vector3(1, 2, 4), name: "wall");

        // The first two points lie on either side of the seam at x 0, the others 0.75 from the
        // wall's faces at x 3 and x 4.
        foreach (var x in (ReadOnlySpan<float>)[-0.25f, 0.25f, 2.25f, 4.75f])
            Assert.True(NavMesh.SamplePosition(new Vector3(x, 0, -3), out var hit, 0.05f, NavMesh.AllAreas) && hit.position.Y == 0f,
                $"no floor at x {x}, beside a seam or a wall");
        var path = new NavMeshPath();
        // The walls reach the floor's edges at z -6 and 6, so the doorway from z 0 to 2 is the
        // only way across.
        Assert.True(NavMesh.CalculatePath(new Vector3(-4, 0, 1), new Vector3(5.5f, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void Stopping_resetting_and_warping()
    {
        using var world = new TestWorld();
        Floor();
        var agent = Agent(new Vector3(0, 0, 0));
        // Without a path the agent steers to where it stands and has 0 left to go.
        Shapes.Near(agent.transform.position, agent.steeringTarget);
        Assert.Equal(0f, agent.remainingDistance);
        agent.SetDestination(new Vector3(0, 0, 10));
        world.Step(10);
        Shapes.Near(new Vector3(0, 0, 10), agent.steeringTarget, 0.01f);
        // It has turned to face where it walks.
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.UnitZ) > 0.99f);
        // Stopping holds the agent at once but keeps its path, so clearing the flag is enough to
        // walk on. ResetPath below drops the path itself.
        agent.isStopped = true;
        var held = agent.transform.position;
        world.Step(10);
        Shapes.Near(held, agent.transform.position);
        agent.isStopped = false;
        world.Step(5);
        Assert.True(agent.transform.position.Z > held.Z);
        agent.ResetPath();
        Assert.False(agent.hasPath);
        // These frames let the agent come to rest before its position is compared.
        world.Step(30);
        var stoppedAt = agent.transform.position;
        world.Step(10);
        Shapes.Near(stoppedAt, agent.transform.position);

        // The point is 0.3 above the floor, and the warp puts the agent down on the surface.
        Assert.True(agent.Warp(new Vector3(5, 0.3f, 5)));
        Shapes.Near(new Vector3(5, 0, 5), agent.transform.position);
        // A warp to nowhere changes nothing.
        Assert.False(agent.Warp(new Vector3(100, 0, 100)));
        Shapes.Near(new Vector3(5, 0, 5), agent.transform.position);
        Assert.True(agent.isOnNavMesh);
        agent.enabled = false;
        Assert.False(agent.isOnNavMesh);

        // The floor ends at 15, so this agent has no mesh under it: its request is refused and the
        // error names it.
        var lost = Agent(new Vector3(100, 0, 100), "lost");
        Assert.False(lost.isOnNavMesh);
        Assert.False(lost.SetDestination(Vector3.Zero));
        Assert.Contains(world.Errors, e => e.Contains("lost"));
    }

    [Fact]
    public void Path_requests_beyond_the_frame_budget_wait_for_the_next_frame()
    {
        using var world = new TestWorld();
        Floor(120);
        // A comb of walls so each path must search.
        for (var i = -5; i < 6; i++)
            Shapes.Box(new Vector3(i * 10, 1, i % 2 == 0 ? 10 : -10), new Vector3(1, 2, 100));
        // The walls leave their gaps at alternating ends, so a path has to zigzag through the
        // comb. The agents start in a line before it, from z -55 to 33.5.
        var agents = Enumerable.Range(0, 60).Select(i => Agent(new Vector3(-55, 0, -55 + i * 1.5f))).ToList();
        foreach (var agent in agents)
            agent.SetDestination(new Vector3(55, 0, 0));
        // Counted before any step, so these are the requests that did not fit into the current
        // frame's budget.
        var waiting = agents.Count(a => a.pathPending);
        Assert.True(waiting > 0, "every path fitted in one frame; make the searches longer");
        // An infinite distance keeps a waiting agent from looking as if it had arrived.
        Assert.All(agents.Where(a => a.pathPending), a => Assert.Equal(float.PositiveInfinity, a.remainingDistance));
        Assert.True(world.Host.RunUntil(() => agents.All(a => !a.pathPending), 200));
        Assert.All(agents, a => Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus));
    }

    [Fact]
    public void A_navigation_ray_stops_at_walls()
    {
        using var world = new TestWorld();
        Floor();
        Shapes.Box(new Vector3(0, 1, 0), new Vector3(1, 2, 6), name: "wall");
        // True means that the ray was blocked; the hit must lie before the wall's near face at x
        // -0.5.
        Assert.True(NavMesh.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out var hit, NavMesh.AllAreas));
        Assert.True(hit.position.X < -0.5f);
        // The wall ends at z 3, so a ray along z 5 passes it and returns false.
        Assert.False(NavMesh.Raycast(new Vector3(-5, 0, 5), new Vector3(5, 0, 5), out _, NavMesh.AllAreas));
    }
}
