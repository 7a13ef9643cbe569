using Cubefire.Game.Offline;

namespace Cubefire.Automation.Hooks;

/// <summary>
/// A test hook for the end of a mission level: once a level has run for <see cref="afterSeconds"/>, it is won,
/// lost, or timed out, as if its objective, its crash or its countdown had ended it.
/// </summary>
public sealed class TestMissionEnd : Component
{
    public const string Win = "win";
    public const string Lose = "lose";
    public const string TimeOut = "timeout";

    public static readonly IReadOnlyList<string> Endings = [Win, Lose, TimeOut];

    public string ending = Win;
    public float afterSeconds = 2f;

    private UnlockLevel? _handled;
    private float _since;

    protected override void Update()
    {
        if (UnlockLevel.instance is not { } level || level == _handled)
            return;
        _since += Time.unscaledDeltaTime;
        if (_since < afterSeconds)
            return;
        _handled = level;
        _since = 0f;
        switch (ending)
        {
            case Win: Game.Offline.Win.instance?.Show(); break;
            case Lose: Game.Offline.Lose.instance?.Show(false); break;
            default: Game.Offline.Lose.instance?.Show(true); break;
        }
    }
}
