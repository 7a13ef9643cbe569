/*
 * Checks loading scenes by name and by index, at once or spread over frames, and what survives the
 * change. Scenes are registered as factories on the World, SceneManager takes the request, and
 * stepping the TestWorld carries it out. Marker and the sceneLoaded handler can write into one
 * journal, so the order of waking, notification and destruction is visible in a single list.
 */
namespace Cubefire.Platform.Tests.scene;

public class SceneTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static because the scene factory makes the Marker and the test has no hold on it to
        /// attach a list. It outlives a test, so whoever reads it must clear it first.
        /// </summary>
        public static readonly List<string> Journal = [];
        protected internal override void Awake() => Journal.Add($"{name}.Awake");
        protected internal override void Start() => Journal.Add($"{name}.Start");
        protected internal override void OnDestroy() => Journal.Add($"{name}.OnDestroy");
    }

    private static void Register(World world, List<string> journal)
    {
        // The order of these calls sets the build indices: LOGIN is 0, Main 1 and Arena 2.
        // Reordering them breaks the expected "loaded Main #1" and the load by index 2.
        world.Scenes.Register("LOGIN", () => new SceneObject("login-screen"));
        world.Scenes.Register("Main", () => new SceneObject("lobby").AddComponent<Marker>());
        world.Scenes.Register("Arena", () => new SceneObject("map"));
        world.Scenes.sceneLoaded += s => journal.Add($"loaded {s.name} #{s.buildIndex}");
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_and_keeps_surviving_objects()
    {
        using var world = new TestWorld();
        var journal = Marker.Journal;
        journal.Clear();
        Register(world.World, journal);
        var keeper = new SceneObject("connection");
        EngineObject.DontDestroyOnLoad(keeper);
        var temporary = new SceneObject("temporary");

        SceneManager.LoadScene("Main");
        // LoadScene only queues the change; the old scene remains active until the step finishes.
        Assert.Equal("", SceneManager.GetActiveScene().name);
        world.Step();
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.True(temporary == null);
        Assert.False(keeper == null);
        // The scene's objects are awake when the notification arrives, and start on the next frame.
        Assert.Equal(["lobby.Awake", "loaded Main #1"], journal);
        world.Step();
        Assert.Equal("lobby.Start", journal[^1]);

        SceneManager.LoadScene(2);
        world.Step();
        Assert.Null(SceneObject.Find("lobby"));
        Assert.NotNull(SceneObject.Find("map"));
        Assert.NotNull(SceneObject.Find("connection"));
        // The handler adds its own line for Arena as well, so this looks for the entry anywhere
        // and not at the end.
        Assert.Contains("lobby.OnDestroy", journal);
    }

    [Theory]
    [InlineData(BackgroundPriority.Low)]
    [InlineData(BackgroundPriority.High)]
    public void Asynchronous_load_reports_progress_and_finishes(BackgroundPriority priority)
    {
        using var world = new TestWorld();
        Register(world.World, []);
        SceneManager.backgroundLoadingPriority = priority;
        var operation = SceneManager.LoadSceneAsync("Arena");
        var seen = new List<float>();
        // The limit of 20 frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (var i = 0; i < 20 && !operation.isDone; i++)
        {
            world.Step();
            seen.Add(operation.progress);
        }
        Assert.True(operation.isDone);
        Assert.Equal(1f, seen[^1]);
        // Comparing the list with its sorted copy proves that progress never went back; equal
        // neighbours are allowed.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
        if (priority == BackgroundPriority.Low)
            Assert.True(seen.Count > 3, "a gentle load spreads over frames");
    }

    [Fact]
    public void Held_activation_stops_at_ninety_percent()
    {
        using var world = new TestWorld();
        Register(world.World, []);
        var operation = SceneManager.LoadSceneAsync("Arena");
        // Must be cleared before the first step, or the load could activate the scene before the
        // hold applies.
        operation.allowSceneActivation = false;
        world.Step(10);
        Assert.Equal(0.9f, operation.progress);
        Assert.False(operation.isDone);
        operation.allowSceneActivation = true;
        // Loading is already done at 0.9, so a single step after the release is enough to activate
        // the scene.
        world.Step();
        Assert.True(operation.isDone);
    }

    [Fact]
    public void Prepared_scenes_build_from_the_worker_result()
    {
        using var world = new TestWorld();
        // The first delegate prepares plain data on a worker; the second receives that array and
        // makes the scene objects from it.
        world.World.Scenes.Register("Parsed", () => new[] { "a", "b", "c" }, names =>
        {
            foreach (var n in names)
                new SceneObject(n);
        });
        var operation = SceneManager.LoadSceneAsync("Parsed");
        // The preparation runs on a worker, which a busy machine may start late: wait in real time.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!operation.isDone && DateTime.UtcNow < deadline)
        {
            world.Step();
            // Gives the worker real time to run, since frames stepped in a tight loop would mostly
            // burn the processor.
            Thread.Sleep(1);
        }
        Assert.True(operation.isDone);
        // The last name in the array, so finding it shows that the building loop ran to its end.
        Assert.NotNull(SceneObject.Find("c"));
    }

    [Fact]
    public void Unknown_scenes_are_refused()
    {
        using var world = new TestWorld();
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(3));
    }
}
