/*
 * Feeds scripted polls of one mouse button through ClickEdges inside a headless host and checks
 * the edges the game reads from Input. A test installs ScriptedButton as the world's input source,
 * sets its poll and pointer, steps one frame, then reads the button state for that frame.
 * ClickEdges keeps state between frames, so the order of polls matters and a test makes its own
 * source.
 */
namespace Cubefire.Desktop.Tests;

using Input = Cubefire.Platform.Input.Input;

public class ClickEdgesTests
{
    /// <summary>Feeds one scripted poll of the left button a frame, with the pointer where the script puts it.</summary>
    private sealed class ScriptedButton : IInputSource
    {
        private readonly ClickEdges _clicks = new(1);
        public ButtonPoll Next;
        public Vector2 Pointer;

        public void Poll(InputReport report)
        {
            // Written before Report runs, so a position that ClickEdges puts into the report is
            // not overwritten by the live pointer.
            report.mousePosition = Pointer;
            _clicks.Report(report, 0, Next);
            // A poll is used up by one frame. Stepping again without setting Next feeds the
            // default poll, which the pointer test relies on for its second and third frames.
            Next = default;
        }
    }

    private static readonly ButtonPoll Idle = new(false, false, false);
    private static readonly ButtonPoll Press = new(true, false, true);
    private static readonly ButtonPoll Held = new(false, false, true);
    private static readonly ButtonPoll Release = new(false, true, false);
    /// <summary>
    /// Flags all false with one tap counted: the button went down and up again between two polls.
    /// </summary>
    private static readonly ButtonPoll Tap = new(false, false, false, 1);

    /// <summary>
    /// One expected string per frame. Taps = 2 gives "down", "up", "down", "up" over four frames,
    /// while a tap counted beside a press or during a hold adds no click of its own.
    /// </summary>
    public static TheoryData<string, ButtonPoll[], string[]> Clicks => new()
    {
        { "press then release in separate frames", [Press, Held, Release, Idle], ["down", "held", "up", ""] },
        { "press and release in one frame", [Tap, Idle, Idle], ["down", "up", ""] },
        { "a release whose press went unseen", [Release, Idle, Idle], ["down", "up", ""] },
        { "a tap while held is the held press", [Press, Held with { Taps = 1 }, Release, Idle], ["down", "held", "up", ""] },
        { "a tap beside the press Raylib saw", [Press with { Taps = 1 }, Release, Idle], ["down", "up", ""] },
        { "two taps in two frames", [Tap, Tap, Idle, Idle, Idle], ["down", "up", "down", "up", ""] },
        { "two taps in one frame", [Tap with { Taps = 2 }, Idle, Idle, Idle, Idle], ["down", "up", "down", "up", ""] },
        { "a real press while a tap's release is due", [Tap, Press, Release, Idle], ["down", "up down", "up", ""] },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Every_click_reaches_the_game_once_however_short(string what, ButtonPoll[] polls, string[] expected)
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "clicks" }, 0.02f);
        using var scope = host.World.Enter();
        var source = new ScriptedButton();
        InputSystem.Of(host.World).Source = source;
        var seen = new List<string>();
        foreach (var poll in polls)
        {
            source.Next = poll;
            host.StepFrames(1);
            // Up is listed before down, so a frame that ends one click and starts the next reads
            // "up down". The frame of the press reads only "down", because "held" is left out
            // there.
            seen.Add(string.Join(' ', new[] { Input.GetMouseButtonUp(0) ? "up" : "", Input.GetMouseButtonDown(0) ? "down" : "",
                Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0) ? "held" : "" }.Where(s => s != "")));
        }
        Assert.True(expected.SequenceEqual(seen), $"{what}: {string.Join(" | ", seen)}");
    }

    [Fact]
    public void A_tap_is_released_where_it_was_made_though_the_pointer_has_moved_on()
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "clicks" }, 0.02f);
        using var scope = host.World.Enter();
        var source = new ScriptedButton { Next = Tap, Pointer = new Vector2(100, 200) };
        InputSystem.Of(host.World).Source = source;
        host.StepFrames(1);
        source.Pointer = new Vector2(600, 50);
        host.StepFrames(1);
        // No poll was set for this frame: the release is the one still owed for the tap, and it
        // carries the tap's position. The moved pointer shows one frame later.
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector3(100, 200, 0), Input.mousePosition);
        host.StepFrames(1);
        Assert.Equal(new Vector3(600, 50, 0), Input.mousePosition);
    }
}
