using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.Screens;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Tests.Vehicles.Helicopter;

/// <summary>T turns a helicopter right; in the pilot's seat it must not open the chat as well.</summary>
public class PilotChatTests
{
    private sealed class Seat(CameraMode mode) : IVehicleDetector
    {
        public CameraMode mode { get; } = mode;

        /// <summary>
        /// Null in the helicopter rows too, so the camera mode is the only thing that sets one seat
        /// apart from another.
        /// </summary>
        public SceneObject? CurrentVehicle => null;

        public List<SceneObject> ObjectsToDisableWhenUsingVehicle { get; } = [];

        public bool MenuOpen => false;
    }

    [Theory]
    [InlineData(CameraMode.HelicopterChase, KeyCode.T, false)]
    [InlineData(CameraMode.HelicopterChase, KeyCode.Return, true)]
    [InlineData(CameraMode.VehicleChase, KeyCode.T, true)]
    [InlineData(CameraMode.FPS, KeyCode.T, true)]
    public void The_chat_opens_on_T_except_for_a_helicopter_pilot(CameraMode mode, KeyCode key, bool opens)
    {
        using var world = new InterfaceWorld();
        world.Load(InterfaceWorld.Arena);
        var chat = world.Run(() =>
        {
            World.Current.GetService<IVehicleDetector>(_ => new Seat(mode));
            var chat = MultiplayerChat.SP!;
            chat.enabled = true;
            return chat;
        });
        world.Keys.Tap(key);
        world.Step(2);
        Assert.Equal(opens, world.Run(() => chat.chatInputField!.isFocused));
    }
}
