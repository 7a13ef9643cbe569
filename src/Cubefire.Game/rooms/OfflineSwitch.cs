
namespace Cubefire.Game.Rooms;

/// <summary>Placed in offline scenes: leaves the room service so offline play sends nothing.</summary>
public sealed class OfflineSwitch : Component
{
    public void GoOffline()
    {
        var client = RoomClient.Current;
        if (client.Status != ConnectionStatus.Disconnected)
            client.Disconnect();
    }
}
