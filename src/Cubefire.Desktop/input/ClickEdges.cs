namespace Cubefire.Desktop;

/// <summary>
/// What one poll showed of a mouse button: Raylib's edges and state, and how many whole clicks (a press and its
/// release, both since the last poll) the system reported beside it.
/// </summary>
public readonly record struct ButtonPoll(bool Pressed, bool Released, bool Down, int Taps = 0);

/// <summary>
/// Turns the mouse buttons as Raylib polls them into the presses and releases the game is told, so that no click is
/// lost. Raylib keeps only whether a button is down at each poll: a press and release that arrive between two polls
/// (a touchpad tap, a fast click) leave no edge at all, and one whose press went unseen leaves only a release. Such a
/// click is reported as a press in its frame and a release in the next, at the position of the click, so everything
/// above sees it as an ordinary short click.
/// </summary>
public sealed class ClickEdges(int buttons)
{
    private struct Button
    {
        public bool Down;        // as the game was told
        public bool ReleaseNext; // a made-up press waits for its release
        public int Waiting;      // clicks still to be reported, one every two frames
        public Vector2 At;
    }

    private readonly Button[] _buttons = new Button[buttons];

    /// <summary>Reports one button's poll; <paramref name="report"/>'s mouse position must be this frame's already.</summary>
    public void Report(InputReport report, int button, ButtonPoll poll)
    {
        ref var b = ref _buttons[button];
        var key = KeyCode.Mouse0 + button;
        var acted = false;
        if (b.ReleaseNext)
        {
            report.KeyUp(key);
            report.mousePosition = b.At;
            b.ReleaseNext = b.Down = false;
            acted = true;
        }
        if (poll.Pressed && !b.Down)
        {
            report.KeyDown(key);
            b.Down = acted = true;
        }
        if (poll.Released)
        {
            if (b.Down)
                report.KeyUp(key);
            else
                b.Waiting++; // its press went unseen: the whole click is still to come
            acted |= b.Down;
            b.Down = false;
        }
        // Taps beside an edge or while the button is held are the click Raylib saw.
        if (!poll.Pressed && !poll.Released && !poll.Down)
            b.Waiting += poll.Taps;
        if (b.Waiting > 0 && !b.Down && !acted && !poll.Down)
        {
            report.KeyDown(key);
            b.At = report.mousePosition;
            b.Down = b.ReleaseNext = true;
            b.Waiting--;
        }
    }
}
