/*
 * Checks how components become findable through WorldServices, by attribute or by calling Serve,
 * and when they stop being so. The private components record what they see in Awake and OnDestroy,
 * and the tests compare that with lookups made from outside. Objects are made inactive where a
 * field must be set, or a lookup made, before Awake runs. Destroying takes effect in a later Step,
 * so each test steps the world before it expects a service to be gone.
 */
namespace Cubefire.Platform.Tests.scene;

public class WorldServiceTests
{
    public interface IScoreKeeper
    {
        int Score { get; }
    }

    /// <summary>
    /// The class itself is served without being listed; As adds the interface as a second key to
    /// the same component.
    /// </summary>
    [WorldService(As = [typeof(IScoreKeeper)])]
    private class Keeper : Component, IScoreKeeper
    {
        public int Score { get; set; }
        public bool FoundInAwake;
        public bool FoundInOnDestroy;

        /// <summary>
        /// True only if the component is registered before its own Awake runs, so Awake code may
        /// already look it up.
        /// </summary>
        protected internal override void Awake() => FoundInAwake = WorldServices.Find<Keeper>() == this;

        /// <summary>
        /// True only if the withdrawal comes after OnDestroy, so clean-up code can still find the
        /// service.
        /// </summary>
        protected internal override void OnDestroy() => FoundInOnDestroy = WorldServices.Find<Keeper>() == this;
    }

    /// <summary>
    /// Carries no attribute of its own, yet is found as Keeper and IScoreKeeper, so the rule of the
    /// base class reaches it.
    /// </summary>
    private sealed class TeamKeeper : Keeper;

    /// <summary>
    /// With KeepFirst a later Session gives way to the one already served, and its Awake is not
    /// counted on the survivor.
    /// </summary>
    [WorldService(ServiceRule.KeepFirst)]
    private sealed class Session : Component
    {
        public int Awakes;

        protected internal override void Awake()
        {
            Awakes++;
            // Without this the session would go with its scene, and the next Lobby would find no
            // earlier one to keep.
            DontDestroyOnLoad(sceneObject);
        }
    }

    // Serves only when it is the local player's, as a character's parts do.
    private sealed class LocalPart : Component
    {
        public bool Local;

        protected internal override void Awake()
        {
            // Read once, in Awake, so Local has to be set while the object is still inactive.
            if (Local)
                WorldServices.Serve(this);
        }
    }

    [Fact]
    public void A_component_is_served_from_its_awake_to_its_destroy_by_its_class_and_its_interfaces()
    {
        using var world = new TestWorld();
        var holder = new SceneObject("holder");
        // Holding the object inactive puts off Awake, which shows that adding the component alone
        // does not serve it.
        holder.SetActive(false);
        var keeper = holder.AddComponent<Keeper>();
        Assert.Null(WorldServices.Find<Keeper>());

        holder.SetActive(true);
        Assert.True(keeper.FoundInAwake);
        Assert.Same(keeper, WorldServices.Find<IScoreKeeper>());

        EngineObject.Destroy(holder);
        world.Step();
        Assert.True(keeper.FoundInOnDestroy);
        Assert.Null(WorldServices.Find<Keeper>());
        Assert.Null(WorldServices.Find<IScoreKeeper>());
    }

    [Fact]
    public void The_newest_replaces_and_the_older_leaving_does_not_take_it_away()
    {
        using var world = new TestWorld();
        var first = new SceneObject("first").AddComponent<Keeper>();
        var second = new SceneObject("second").AddComponent<TeamKeeper>();
        Assert.Same(second, WorldServices.Find<Keeper>());

        EngineObject.Destroy(first.sceneObject);
        world.Step();
        // The first keeper's withdrawal must compare before it clears, or it would remove the
        // second one's registration.
        Assert.Same(second, WorldServices.Find<IScoreKeeper>());

        EngineObject.Destroy(second.sceneObject);
        world.Step();
        Assert.Null(WorldServices.Find<Keeper>());
    }

    [Fact]
    public void A_kept_object_brought_again_by_each_scene_load_stays_one_and_says_so_once()
    {
        using var world = new TestWorld();
        var lines = new List<string>();
        void Capture(LogLine line)
        {
            // Filters on the world's name because worlds of other tests may log through the same
            // static event at the same time.
            if (line.Source == world.World.Name)
                lock (lines)
                    lines.Add(line.Text);
        }
        Log.LineWritten += Capture;
        try
        {
            world.World.Scenes.Register("Lobby", () => new SceneObject("session").AddComponent<Session>());
            world.World.Scenes.Register("Arena", () => new SceneObject("map"));
            SceneManager.LoadScene("Lobby");
            world.Step();
            var session = WorldServices.Find<Session>()!;
            // Lobby is loaded three times in all, so two surplus sessions turn up, but the message
            // about keeping the first is expected once.
            foreach (var scene in new[] { "Arena", "Lobby", "Arena", "Lobby" })
            {
                SceneManager.LoadScene(scene);
                world.Step(2);
            }

            Assert.Same(session, WorldServices.Find<Session>());
            Assert.Equal(1, session.Awakes);
            Assert.Single(EngineObject.FindObjectsOfType<Session>());
            lock (lines)
                Assert.Single(lines, l => l.Contains("Session", StringComparison.Ordinal) && l.Contains("first", StringComparison.Ordinal));
        }
        finally
        {
            Log.LineWritten -= Capture;
        }
    }

    [Fact]
    public void A_component_that_serves_itself_is_withdrawn_when_destroyed()
    {
        using var world = new TestWorld();
        var remote = new SceneObject("remote");
        remote.SetActive(false);
        remote.AddComponent<LocalPart>();
        remote.SetActive(true);
        Assert.Null(WorldServices.Find<LocalPart>());

        var own = new SceneObject("own");
        own.SetActive(false);
        var part = own.AddComponent<LocalPart>();
        part.Local = true;
        own.SetActive(true);
        Assert.Same(part, WorldServices.Find<LocalPart>());

        EngineObject.Destroy(own);
        world.Step();
        Assert.Null(WorldServices.Find<LocalPart>());
        // Serve takes any object at compile time and rejects what is not a component at run time.
        Assert.Throws<ArgumentException>(() => WorldServices.Serve("not a component"));
    }

    [Fact]
    public async Task Two_worlds_on_two_threads_each_find_their_own()
    {
        using var a = new WorldThread(new WorldOptions { Name = "machine-a" });
        using var b = new WorldThread(new WorldOptions { Name = "machine-b" });
        // InvokeAsync runs the lambda on that world's own thread, which is how the static calls
        // inside it pick the world.
        await a.InvokeAsync(() => new SceneObject("k").AddComponent<Keeper>().Score = 1);
        await b.InvokeAsync(() => new SceneObject("k").AddComponent<Keeper>().Score = 2);

        Assert.Equal(1, await a.InvokeAsync(() => WorldServices.Find<IScoreKeeper>()!.Score));
        Assert.Equal(2, await b.InvokeAsync(() => WorldServices.Find<IScoreKeeper>()!.Score));
        // Of makes the object on first use in a world, where Find would give null; b therefore
        // starts at 0 and stays there when a counts up.
        Assert.Equal(0, await b.InvokeAsync(() => WorldServices.Of<Counter>().Value));
        await a.InvokeAsync(() => WorldServices.Of<Counter>().Value++);
        Assert.Equal(1, await a.InvokeAsync(() => WorldServices.Of<Counter>().Value));
        Assert.Equal(0, await b.InvokeAsync(() => WorldServices.Of<Counter>().Value));
        // This code runs on neither world's thread, so there is no keeper for it to find.
        Assert.Null(WorldServices.Find<Keeper>());
    }

    private sealed class Counter
    {
        public int Value;
    }
}
