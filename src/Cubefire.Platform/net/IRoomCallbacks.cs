using Cubefire.Net.Wire;

namespace Cubefire.Net;

/// <summary>
/// Room-service notifications. Every active component that implements this interface gets each call, on the
/// World's thread, when the frame polls the network; implement only what you need.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToServer() { }
    void OnJoinedLobby() { }
    void OnRoomListUpdated() { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnCreateRoomFailed(JoinFailure reason, string message) { }
    void OnJoinRoomFailed(JoinFailure reason, string message) { }
    void OnLeftRoom() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnPlayerJoined(RoomPlayer player) { }
    void OnPlayerLeft(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
    void OnPlayerPropertiesChanged(RoomPlayer player, WireTable changes) { }
    void OnRoomPropertiesChanged(WireTable changes) { }
    void OnOwnershipChanged(NetworkView view, int previousOwner) { }

    /// <summary>The connection was lost (or could not be made) and the client is trying again; see <see cref="RoomClient.ReconnectState"/>.</summary>
    void OnReconnecting(DisconnectCause cause) { }

    /// <summary>Back on the server, and in the room again when there was one and it could be had.</summary>
    void OnReconnected() { }
}
