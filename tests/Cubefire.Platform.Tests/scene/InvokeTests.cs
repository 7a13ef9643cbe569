/*
 * Checks delayed and repeating calls made by method name: when they fire, how they are cancelled
 * and what is logged when they cannot run. Clockwork supplies the target methods and records game
 * times in Ticks and frame numbers in Journal, which the tests compare after stepping the world.
 * Many targets are named in plain strings, so renaming a method here means changing those strings
 * as well.
 */
namespace Cubefire.Platform.Tests.scene;

public class InvokeTests
{
    // Frames are 0.02 s of game time each.
    private const double Frame = 0.02;

    private sealed class Clockwork : Component
    {
        public readonly List<double> Ticks = [];
        public int StopAfter = int.MaxValue;
        public bool CancelAll;
        public string? InvokeFromUpdate;
        public readonly List<string> Journal = [];

        /// <summary>
        /// Records the time before it decides to cancel, so the cancelling call counts too:
        /// StopAfter = 3 leaves exactly three ticks.
        /// </summary>
        private void Tick()
        {
            Ticks.Add(Time.timeAsDouble);
            if (Ticks.Count < StopAfter)
                return;
            if (CancelAll)
                CancelInvoke();
            else
                CancelInvoke(nameof(Tick));
        }

        // A one-shot that arms itself again, with no delay: the new one must wait for the next frame.
        private void Again()
        {
            Journal.Add($"again {Time.frameCount}");
            Invoke(nameof(Again), 0f);
        }

        private void Fail() => throw new InvalidOperationException("broken on purpose");

        private void Mark() => Journal.Add($"mark {Time.frameCount}");

        // A message may carry a value; an invoke never does, so it takes the overload without one.
        private void Mark(int value) => Journal.Add($"mark with {value}");

        /// <summary>
        /// Has no overload without parameters, so the name exists but an invoke cannot call it.
        /// </summary>
        private void Needs(int value) => Journal.Add($"needs {value}");

        protected internal override void Update()
        {
            Journal.Add($"update {Time.frameCount}");
            if (InvokeFromUpdate is { } method)
            {
                // Cleared before the call so that later updates do not arm the method again.
                InvokeFromUpdate = null;
                Invoke(method, 0f);
            }
        }
    }

    private static (TestWorld World, Clockwork Clock) Make()
    {
        var world = new TestWorld();
        return (world, new SceneObject("clock").AddComponent<Clockwork>());
    }

    [Theory]
    [InlineData(1f, 0.5f)]    // a whole number of frames per period
    [InlineData(0.25f, 0.11f)] // periods that fall between frames: no drift over hundreds of them
    [InlineData(0f, 0.006f)]  // faster than the frame rate: several calls in one frame, none lost
    public void A_repeating_invoke_keeps_its_rate_over_many_frames(float first, float rate)
    {
        var (world, clock) = Make();
        using var _ = world;
        clock.InvokeRepeating("Tick", first, rate);
        world.Step(505);

        var end = world.World.Time.timeAsDouble;
        // The periods that fit, plus the first call. With first 1 and rate 0.5, 505 frames end at
        // 10.1 s, which gives floor(18.2) + 1 = 19.
        Assert.Equal((int)Math.Floor((end - first) / rate) + 1, clock.Ticks.Count);
        for (var k = 0; k < clock.Ticks.Count; k++)
        {
            // Each call comes in the first frame that reaches its time: never early, never a frame late.
            var ideal = first + k * (double)rate;
            // The 1e-6 keeps rounding error from pushing a time on a frame boundary into the next
            // frame, and Max puts a call due at 0 into frame 1. At a rate of 0.006 the calls due
            // at 0, 0.006, 0.012 and 0.018 all land in frame 1.
            var frame = Math.Max(1, Math.Ceiling((ideal - 1e-6) / Frame));
            Assert.Equal(frame * Frame, clock.Ticks[k], 1e-5);
        }
        Assert.True(clock.IsInvoking("Tick"));
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.005f)] // cancelled in the middle of a frame's run of several calls
    [InlineData(true, 0.005f)]
    public void An_invoke_cancelled_inside_its_own_call_is_not_called_again(bool cancelAll, float rate)
    {
        var (world, clock) = Make();
        using var _ = world;
        clock.StopAfter = 3;
        clock.CancelAll = cancelAll;
        // At a rate of 0.005 the calls due at 0.105, 0.110 and 0.115 share one frame. The one at
        // 0.110 is the third and cancels, so the one at 0.115 must be dropped although it is
        // already due.
        clock.InvokeRepeating("Tick", 0.1f, rate);
        world.Step(200);

        Assert.Equal(3, clock.Ticks.Count);
        Assert.False(clock.IsInvoking("Tick"));
        Assert.False(clock.IsInvoking());
    }

    [Fact]
    public void A_single_invoke_runs_once_on_game_time_after_update_and_a_stopped_clock_holds_it()
    {
        var (world, clock) = Make();
        using var _ = world;
        clock.Invoke("Mark", 0.5f);
        Assert.True(clock.IsInvoking("Mark"));
        Assert.False(clock.IsInvoking("Tick"));
        world.Step(10);
        Time.timeScale = 0f;
        world.Step(100);
        Assert.DoesNotContain(clock.Journal, l => l.StartsWith("mark"));
        Time.timeScale = 1f;
        world.Step(40);

        // 0.2 s, then 100 frames with the clock stopped, then 0.3 s more.
        Assert.Equal(["mark 125"], clock.Journal.Where(l => l.StartsWith("mark")));
        var mark = clock.Journal.IndexOf("mark 125");
        // The frame number alone would not show the order within the frame; the neighbouring
        // journal entries do.
        Assert.Equal("update 125", clock.Journal[mark - 1]);
        Assert.False(clock.IsInvoking());
    }

    [Fact]
    public void A_zero_delay_invoke_from_update_runs_that_frame_and_one_from_an_invoke_waits_a_frame()
    {
        var (world, clock) = Make();
        using var _ = world;
        world.Step();
        clock.InvokeFromUpdate = "Again";
        world.Step(3);

        // Update arms the first call in frame 2, and it runs in that frame. Each call then arms
        // the next with no delay, so running those at once would never let the frame end.
        Assert.Equal(["again 2", "again 3", "again 4"], clock.Journal.Where(l => l.StartsWith("again")));
    }

    [Fact]
    public void Invokes_go_on_while_inactive_or_disabled_and_end_with_the_object()
    {
        var (world, clock) = Make();
        using var _ = world;
        clock.InvokeRepeating("Tick", 0f, 0.1f);
        world.Step(5);
        var beforeOff = clock.Ticks.Count;
        clock.enabled = false;
        clock.sceneObject.SetActive(false);
        world.Step(10);
        var whileOff = clock.Ticks.Count;
        // Ten frames are 0.2 s, two periods of 0.1 s, and both calls come although the component
        // is disabled and its object inactive.
        Assert.Equal(beforeOff + 2, whileOff);
        EngineObject.Destroy(clock.sceneObject);
        world.Step(20);

        Assert.Equal(whileOff, clock.Ticks.Count);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_repeat_goes_on()
    {
        var (world, clock) = Make();
        using var _ = world;
        clock.InvokeRepeating("Fail", 0f, 0.1f);
        world.Step(11);

        // Eleven frames reach 0.22 s, so the calls due at 0, 0.1 and 0.2 have each failed and
        // logged a line.
        Assert.Equal(3, world.Errors.Count(e => e.Contains("Invoked Fail on clock failed")));
        Assert.True(clock.IsInvoking("Fail"));
    }

    [Theory]
    [InlineData("NoSuchMethod", 1f, "has no such method")]
    [InlineData("Needs", 1f, "has no such method without parameters")]
    [InlineData("Tick", 0f, "the repeat rate must be above 0")]
    [InlineData("Tick", -1f, "the repeat rate must be above 0")]
    public void A_call_that_cannot_run_is_refused_with_a_clear_line(string method, float rate, string reason)
    {
        var (world, clock) = Make();
        using var _ = world;
        // A refusal is a log line, not an exception: the call returns normally and nothing is left
        // armed.
        clock.InvokeRepeating(method, 0f, rate);
        world.Step(5);

        Assert.Contains(world.Errors, e => e.Contains(reason));
        Assert.False(clock.IsInvoking());
        Assert.Empty(clock.Ticks);
        Assert.DoesNotContain(clock.Journal, l => l.StartsWith("needs"));
    }
}
