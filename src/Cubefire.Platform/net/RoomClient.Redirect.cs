namespace Cubefire.Platform.Net;

// A region of several servers: a room hosted by another one is joined there. The client moves on its own, with its
// nickname and the room's password, and the game only hears that it joined.
public sealed partial class RoomClient
{
    private (string Room, string Password, CreateRoomOp? Create)? _redirect;

    /// <summary>The room this client last asked to make, so a server that sends the create elsewhere can have it made there.</summary>
    private CreateRoomOp? _lastCreate;

    private void FollowRedirect(RedirectEvent redirect)
    {
        Log.Info($"Room service: {redirect.Room} is played on {redirect.Host}:{redirect.Port}, going there");
        _redirect = (redirect.Room, _roomPassword, redirect.Create && _lastCreate?.Name == redirect.Room ? _lastCreate : null);
        StopReconnecting();
        // From now on this is the server the client reconnects to.
        (_host, _port) = (redirect.Host, redirect.Port);
        _connection.Connect(redirect.Host, redirect.Port, _connection.AppVersion, NickName);
    }

    /// <summary>True for the notice of a move under way: leaving the old server and arriving at the new one are not news for the game.</summary>
    private bool Redirecting(DisconnectCause? left)
    {
        if (_redirect is null)
            return false;
        if (left is { Kind: not DisconnectKind.ClientDisconnect })
        {
            // The other server cannot be reached: what follows is an ordinary lost connection.
            _redirect = null;
            return false;
        }
        return true;
    }

    /// <summary>In the new server's lobby: the join (or the create) that was asked for goes to the server meant for it.</summary>
    private void ArrivedAfterRedirect()
    {
        if (_redirect is not { } redirect)
            return;
        _redirect = null;
        Send(redirect.Create is { } create ? create : new JoinRoomOp(redirect.Room, redirect.Password));
    }
}
