/*
 * Exercises coroutines in a headless world: what they can wait on, which clock a timed wait
 * follows and what ends them. Most tests build a world and a Runner, start one of the Runner's
 * iterators, step frames by hand and compare the Journal that the iterator wrote. The expected
 * frame numbers are exact, because time moves by a fixed 0.02 s of real time per stepped frame.
 * The last test uses a component that records its fixed steps instead of a coroutine.
 */
using System.Collections;

namespace Cubefire.Platform.Tests.scene;

public class CoroutineTests
{
    public sealed class Runner : Component
    {
        public readonly List<string> Journal = [];

        /// <summary>
        /// Takes the wait as a plain object so that one iterator serves timed waits, conditions and
        /// tasks. The frame count is read after the yield, so it names the frame in which the wait
        /// ended.
        /// </summary>
        public IEnumerator Wait(object wait, string label)
        {
            Journal.Add($"{label} start");
            yield return wait;
            Journal.Add($"{label} done at {Time.frameCount}");
        }

        public IEnumerator Outer()
        {
            Journal.Add("outer");
            yield return Inner();
            Journal.Add("outer after inner");
        }

        private IEnumerator Inner()
        {
            Journal.Add("inner");
            yield return null;
            Journal.Add("inner end");
        }

        public IEnumerator Restart()
        {
            yield return new WaitForSeconds(1f);
            Journal.Add("restarted");
        }
    }

    /// <summary>
    /// The world has to be built first, because its constructor enters the scope in which the
    /// object is then created. The caller must dispose the returned world.
    /// </summary>
    private static (TestWorld, Runner) Make()
    {
        var world = new TestWorld();
        return (world, new SceneObject("runner").AddComponent<Runner>());
    }

    // Frames are 0.02 s of real time each.
    [Theory]
    [InlineData(1f, 1f, false, 50)]     // one second of game time at normal speed
    [InlineData(0.5f, 1f, false, 100)]  // half speed: twice the frames
    [InlineData(0.005f, 0.01f, false, 100)] // a scale below 0.01 still moves time
    [InlineData(0f, 1f, true, 50)]      // real time ignores a stopped clock
    [InlineData(0.25f, 1f, true, 50)]
    public void Waits_run_on_game_or_real_time(float timeScale, float seconds, bool realtime, int expectedFrame)
    {
        var (world, runner) = Make();
        using var _ = world;
        Time.timeScale = timeScale;
        object wait = realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        runner.StartCoroutine(runner.Wait(wait, "w"));
        // Runs two frames past the expected one, so a wait that ends slightly late shows a wrong
        // frame number instead of a missing line.
        world.Step(expectedFrame + 2);
        Assert.Equal(["w start", $"w done at {expectedFrame}"], runner.Journal);
    }

    [Fact]
    public void First_step_runs_at_once_and_null_waits_one_frame_and_nesting_resumes_the_caller()
    {
        var (world, runner) = Make();
        using var _ = world;
        runner.StartCoroutine(runner.Outer());
        // No frame has been stepped yet, so StartCoroutine itself must have run both iterators up
        // to the null.
        Assert.Equal(["outer", "inner"], runner.Journal);
        world.Step();
        Assert.Equal(["outer", "inner", "inner end", "outer after inner"], runner.Journal);
    }

    [Fact]
    public void A_task_is_waited_for_on_the_world_thread()
    {
        var (world, runner) = Make();
        using var _ = world;
        var source = new TaskCompletionSource<int>();
        runner.StartCoroutine(runner.Wait(source.Task, "t"));
        world.Step(3);
        Assert.Single(runner.Journal);
        // Set between steps 3 and 4, so the routine can resume in frame 4 at the earliest.
        source.SetResult(1);
        world.Step();
        Assert.Equal(["t start", "t done at 4"], runner.Journal);
    }

    [Fact]
    public void Condition_waits_check_every_frame()
    {
        var (world, runner) = Make();
        using var _ = world;
        var open = false;
        runner.StartCoroutine(runner.Wait(new WaitUntil(() => open), "u"));
        world.Step(2);
        open = true;
        world.Step();
        Assert.Equal(["u start", "u done at 3"], runner.Journal);
    }

    public static TheoryData<string, Action<Runner>> Stoppers => new()
    {
        { "deactivating the object", r => r.sceneObject.SetActive(false) },
        { "destroying the object", r => EngineObject.Destroy(r.sceneObject) },
        { "stopping by method name", r => r.StopCoroutine("Restart") },
        { "stopping all", r => r.StopAllCoroutines() },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Routines_stop(string how, Action<Runner> stop)
    {
        Assert.NotEmpty(how);
        var (world, runner) = Make();
        using var _ = world;
        runner.StartCoroutine(runner.Restart());
        world.Step();
        stop(runner);
        // After a deactivation the object is switched on again, because a routine that was merely
        // paused would then resume and write its line.
        if (runner.sceneObject.activeSelf == false)
        {
            world.Step();
            runner.sceneObject.SetActive(true);
        }
        // 100 frames are 2 s, twice the wait in Restart, so a surviving routine would have had
        // time to finish.
        world.Step(100);
        Assert.Empty(runner.Journal);
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_its_routines()
    {
        var (world, runner) = Make();
        using var _ = world;
        runner.StartCoroutine(runner.Restart());
        runner.enabled = false;
        // 60 frames are 1.2 s, just past the 1 s wait.
        world.Step(60);
        Assert.Equal(["restarted"], runner.Journal);
    }

    [Fact]
    public void Fixed_steps_follow_game_time()
    {
        using var world = new TestWorld();
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        Time.timeScale = 0.5f;
        world.Step(10); // 0.2 s real, 0.1 s game: five steps of 0.02
        Assert.Equal(5, counter.Steps);
        Assert.All(counter.Deltas, d => Assert.Equal(0.02f, d));
    }

    /// <summary>
    /// Stores the delta seen inside each fixed step: it must be the full 0.02, not the 0.01 of game
    /// time that a frame covers at half speed.
    /// </summary>
    private sealed class FixedCounter : Component
    {
        public int Steps;
        public readonly List<float> Deltas = [];

        protected internal override void FixedUpdate()
        {
            Steps++;
            Deltas.Add(Time.deltaTime);
        }
    }
}
