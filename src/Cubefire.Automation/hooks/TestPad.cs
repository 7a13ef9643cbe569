using Cubefire.Game.Rooms;

namespace Cubefire.Automation.Hooks;

/// <summary>
/// A test hook that plays with the script's simulated pad: "walk" pushes the move stick forward and turns with the
/// look stick, so the character walks a wide circle; "fight" does that, pulls the fire trigger in bursts and jumps
/// now and then; "drive" pushes forward and steers, for a vehicle. It acts in every match, through the pad source
/// of the input layer, as a player's thumbs would.
/// </summary>
public sealed class TestPad : Component
{
    public static readonly IReadOnlyList<string> Plans = ["walk", "fight", "drive"];

    public string plan = "walk";
    public ScriptedGamepad? pad;

    protected override void Update()
    {
        if (pad is null)
            return;
        // Without a character, or with a menu open, the thumbs rest: in a menu the stick would step through its buttons.
        if (RoomMultiplayerMenu.instance?.Player == null || InputSystem.Of(World.Current).menuHasPointer)
        {
            pad.LeftStick = pad.RightStick = Vector2.Zero;
            pad.RightTrigger = 0f;
            return;
        }
        var t = Time.time;
        switch (plan)
        {
            case "drive":
                pad.LeftStick = new Vector2(0.35f, 1f);
                break;
            default:
                pad.LeftStick = new Vector2(0.15f, 0.9f);
                pad.RightStick = new Vector2(0.45f, 0f);
                break;
        }
        if (plan == "fight")
        {
            // Half a second of fire every two seconds, and a jump every three.
            pad.RightTrigger = t % 2f < 0.5f ? 1f : 0f;
            if (t % 3f < Time.deltaTime)
                pad.Tap(KeyCode.PadA, 2);
        }
    }
}
