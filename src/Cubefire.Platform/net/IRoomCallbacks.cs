
namespace Cubefire.Platform.Net;

/// <summary>
/// Room-service notifications. Every component that implements this interface and sits on an active object gets
/// each call, on the World's thread, when the frame polls the network; disabled components get them too, so a
/// component can stay disabled until a room is joined and enable itself then. Implement only what you need.
/// Property notifications run on the writer at once, when it writes, and on the others when the server passes the
/// write on; the writer hears again only when the server's result differs from what it wrote (a refused write
/// rolled back, the password marker).
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToServer() { }
    void OnJoinedLobby() { }
    void OnRoomListUpdated() { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnCreateRoomFailed(JoinFailure reason, string message) { }

    /// <summary>A wrong password arrives as <see cref="JoinFailure.IncorrectPassword"/>.</summary>
    void OnJoinRoomFailed(JoinFailure reason, string message) { }

    void OnLeftRoom() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnPlayerJoined(RoomPlayer player) { }
    void OnPlayerLeft(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
    void OnPlayerPropertiesChanged(RoomPlayer player, WireTable changes) { }
    void OnRoomPropertiesChanged(WireTable changes) { }
    void OnOwnershipChanged(NetworkView view, int previousOwner) { }

    /// <summary>A member's <see cref="RoomPlayer.NickName"/> changed (the local player's too).</summary>
    void OnPlayerNickNameChanged(RoomPlayer player) { }

    /// <summary>
    /// The server would not carry out an operation of this machine (a full event buffer, a rate limit, ownership
    /// or a property write not allowed), and why. Refusals come at most a few times a second.
    /// </summary>
    void OnOperationRefused(OpCode op, string reason) { }
    /// <summary>The connection was lost (or could not be made) and the client is trying again; see <see cref="RoomClient.ReconnectState"/>.</summary>
    void OnReconnecting(DisconnectCause cause) { }

    /// <summary>Back on the server, and in the room again when there was one and it could be had.</summary>
    void OnReconnected() { }
}
