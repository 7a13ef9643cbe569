/*
 * Flies an offline helicopter with simulated fingers and checks which flight keys its control
 * panel reports. Pilot builds the world, the helicopter and the touch controls, and collects each
 * KeyPressed report in a list. Touch and Lift move the fingers, and the tests then let time pass
 * and read the list.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Tests.Vehicles.Helicopter;

/// <summary>Flying with the on-screen touch controls: the buttons and the move stick hold the panel's flight keys.</summary>
public class TouchFlightTests
{
    private sealed class Pilot : IDisposable
    {
        public readonly HeliWorld World = new();
        public readonly List<PressedKeyCode[]> Reports = [];
        private readonly List<MoveButtonUI> _controls;

        /// <summary>
        /// The helicopter has to be spawned first, because World.Flight reads its controller from
        /// it and is null-forgiving about it.
        /// </summary>
        public Pilot()
        {
            World.Spawn();
            _controls = World.Run(() =>
            {
                World.Flight.ControlPanel!.KeyPressed += keys => Reports.Add(keys);
                var canvas = Look.Canvas("Touch");
                var area = Look.Anchor(Ui.CreateElement("Area", canvas.transform), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
                return TouchButtons.Build(area);
            });
            World.Host.Step();
            World.Host.Step();
        }

        /// <summary>Puts a finger on the control, <paramref name="push"/> of its half size off its centre.</summary>
        public void Touch(int finger, string control, Vector2 push)
        {
            // The push is scaled by half the width on both axes: on a control 100 wide, (0, 1)
            // puts the finger 50 units above the centre.
            var area = _controls.Single(c => c.name == control).button!.area;
            World.Keys.TouchBegin(finger, area.center);
            World.Host.Step();
            if (push != Vector2.Zero)
                World.Keys.TouchMove(finger, area.center + push * (area.width / 2f));
            World.Host.Step();
            // Between landing and being pushed the finger rests on the centre, so reports from
            // those frames are dropped and only the final position counts.
            Reports.Clear();
        }

        public void Lift(int finger) => World.Keys.TouchEnd(finger, Vector2.Zero);

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData("TouchJump", 0f, 0f, PressedKeyCode.SpeedUpPressed)]
    [InlineData("TouchCrouch", 0f, 0f, PressedKeyCode.SpeedDownPressed)]
    [InlineData("TouchYawLeft", 0f, 0f, PressedKeyCode.TurnLeftPressed)]
    [InlineData("TouchYawRight", 0f, 0f, PressedKeyCode.TurnRightPressed)]
    [InlineData(TouchButtons.StickName, 0f, 1f, PressedKeyCode.ForwardPressed)]
    [InlineData(TouchButtons.StickName, 0f, -1f, PressedKeyCode.BackPressed)]
    [InlineData(TouchButtons.StickName, -1f, 0f, PressedKeyCode.LeftPressed)]
    [InlineData(TouchButtons.StickName, 1f, 0f, PressedKeyCode.RightPressed)]
    public void A_touch_control_holds_its_flight_key_while_the_finger_is_on_it(string control, float x, float y, PressedKeyCode key)
    {
        using var pilot = new Pilot();
        pilot.Touch(0, control, new Vector2(x, y));
        pilot.World.Seconds(0.2);
        Assert.All(pilot.World.Run(() => pilot.Reports.ToList()), held => Assert.Equal([key], held));
        pilot.Lift(0);
        // Lift only queues the end of the touch. This step lets it take effect before the list is
        // emptied; otherwise a last report with the key still held could be counted.
        pilot.World.Host.Step();
        pilot.World.Host.Run(() => pilot.Reports.Clear());
        pilot.World.Seconds(0.2);
        Assert.All(pilot.World.Run(() => pilot.Reports.ToList()), Assert.Empty);
    }

    [Fact]
    public void A_stick_barely_pushed_holds_no_direction()
    {
        using var pilot = new Pilot();
        // A tenth of the stick's width to the right and as much upward, so neither axis may count
        // as a direction.
        pilot.Touch(0, TouchButtons.StickName, new Vector2(0.2f, 0.2f));
        pilot.World.Seconds(0.2);
        Assert.All(pilot.World.Run(() => pilot.Reports.ToList()), Assert.Empty);
    }

    [Fact]
    public void A_touch_pilot_climbs_on_the_collective_and_turns_on_the_yaw_button()
    {
        using var pilot = new Pilot();
        pilot.Touch(0, "TouchJump", Vector2.Zero);
        // The collective builds up past the weight before it lifts off.
        pilot.World.Seconds(5);
        Assert.True(pilot.World.Height > 2f, $"climbed to {pilot.World.Height:0.0}");
        var heading = pilot.World.Run(() => pilot.World.Body.eulerAngles.Y);
        // A second finger is used because the first stays on the collective; Touch lifts nothing
        // by itself.
        pilot.Touch(1, "TouchYawRight", Vector2.Zero);
        pilot.World.Seconds(2);
        var turned = pilot.World.Run(() => pilot.World.Body.eulerAngles.Y) - heading;
        // Adding a full turn undoes the wrap at 360: from 350 to 30 degrees is -320, which becomes
        // 40. A turn of 40 to the left would give 320 and fail the upper bound.
        Assert.InRange((turned + 360f) % 360f, 10f, 180f);
    }
}
