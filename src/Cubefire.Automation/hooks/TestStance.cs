using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Automation.Hooks;

/// <summary>
/// A test hook for looking at a character from another machine: the local character keeps one stance through
/// its keys (idle, walk, run, crouch, prone or jump), moving ones on a circle so it stays in one place.
/// </summary>
public sealed class TestStance : Component
{
    public static readonly IReadOnlyList<string> Stances = ["idle", "walk", "run", "crouch", "prone", "jump"];

    public string stance = "idle";

    /// <summary>Degrees a second the moving stances turn by, walking a circle.</summary>
    public float turnRate = 60f;

    private readonly ScriptedInputSource _input = new();
    private SceneObject? _character;
    private float _nextPress;

    protected override void Awake() => TappedInput.TakeOver(_input);

    protected override void Update()
    {
        var character = RoomMultiplayerMenu.instance?.Player;
        if (character == null || character!.GetComponent<FPScontroller>() is not { } motor)
        {
            _character = null;
            return;
        }
        if (character != _character)
        {
            _character = character;
            Begin();
        }
        // A key press takes a couple of frames to reach the motor: one press, then wait to see what it did.
        if (Time.time >= _nextPress && motor.grounded)
        {
            var key = stance switch
            {
                "crouch" when !motor.crouch => KeyCode.C,
                "prone" when !motor.prone => KeyCode.LeftControl,
                "jump" => KeyCode.Space,
                _ => KeyCode.None,
            };
            if (key != KeyCode.None)
            {
                _input.Tap(key);
                _nextPress = Time.time + 0.4f;
            }
        }
        if (stance is "walk" or "run" or "crouch" or "prone")
            _input.MoveMouse(new Vector2(FPSMouseLook.MousePixelsFor(turnRate * Time.deltaTime), 0f));
    }

    private void Begin()
    {
        foreach (var key in new[] { KeyCode.W, KeyCode.LeftShift })
            _input.Release(key);
        if (stance is "walk" or "run" or "crouch" or "prone")
            _input.Press(KeyCode.W);
        if (stance is "run")
            _input.Press(KeyCode.LeftShift);
    }
}
