/*
 * Plays a scripted pad into an offline HeliWorld and checks climb, turn and stick in one
 * continuous flight, so each step starts from the state the last one left. Height and heading show
 * the buttons' effect; the stick is judged by the keys the control panel reports.
 */
using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Tests.Vehicles.Helicopter;

/// <summary>Flying with a gamepad: its bound buttons and the move stick hold the panel's flight keys.</summary>
public class PadFlightTests
{
    [Fact]
    public void A_pad_pilot_climbs_on_A_turns_on_the_D_pad_and_flies_forward_on_the_stick()
    {
        using var world = new HeliWorld();
        world.Spawn();
        var pad = new ScriptedGamepad();
        var reports = new List<PressedKeyCode[]>();
        world.Host.Run(() =>
        {
            InputSystem.Of(World.Current).Pad = pad;
            world.Flight.ControlPanel!.KeyPressed += keys => reports.Add(keys);
        });
        pad.Press(KeyCode.PadA);
        world.Seconds(5);
        Assert.True(world.Height > 2f, $"climbed to {world.Height:0.0}");
        pad.Release(KeyCode.PadA);

        var heading = world.Run(() => world.Body.eulerAngles.Y);
        pad.Press(KeyCode.PadRight);
        world.Seconds(2);
        pad.Release(KeyCode.PadRight);
        var turned = world.Run(() => world.Body.eulerAngles.Y) - heading;
        // Wraps the difference across north: from 350 to 20 degrees gives -330, plus 360 is 30. A
        // left turn of 30 would come out as 330 and fail.
        Assert.InRange((turned + 360f) % 360f, 10f, 180f);

        pad.LeftStick = new Vector2(0f, 0.8f);
        world.Seconds(0.2);
        Assert.Equal([PressedKeyCode.ForwardPressed], world.Run(() => reports[^1]));
    }
}
