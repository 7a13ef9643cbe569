using Cubefire.Net.Wire;

namespace Cubefire.Server.Rooms;

// Room and player properties, room flags and level loading.
public sealed partial class RoomServer
{
    private void SetRoomProperties(ClientSession session, Room room, SetRoomPropertiesOp op)
    {
        if (!session.PropertyWrites.TryTake(Now))
        {
            Refuse(session, op.Code, "too many property writes");
            return;
        }
        if (op.Changes.ContainsKey(_options.PasswordKey) && session.Actor != room.MasterActor)
        {
            Refuse(session, op.Code, "only the master client changes the password");
            return;
        }
        // What the lobby shows is the room's face: only the master client changes it after creation.
        if (session.Actor != room.MasterActor && op.Changes.Keys.Any(k => room.LobbyKeys.Contains(k, StringComparer.Ordinal)))
        {
            Refuse(session, op.Code, "only the master client changes lobby-visible properties");
            return;
        }
        if (PasswordProblem(op.Changes) is { } passwordProblem)
        {
            Refuse(session, op.Code, passwordProblem);
            return;
        }
        var password = room.Password;
        var merged = new WireTable(room.Properties);
        if (!TryMerge(merged, op.Changes, _options.MaxRoomPropertyBytes, ref password, out var published))
        {
            Refuse(session, op.Code, "room properties too large");
            return;
        }
        if (LobbyBytes(merged, room.LobbyKeys) > _options.MaxLobbyPropertyBytes)
        {
            Refuse(session, op.Code, $"lobby-visible properties over {_options.MaxLobbyPropertyBytes} bytes");
            return;
        }
        room.Properties = merged;
        room.Password = password;
        Broadcast(room, new RoomPropertiesEvent(session.Actor, published), except: null);
        if (published.Keys.Any(k => room.LobbyKeys.Contains(k, StringComparer.Ordinal)))
            session.Lobby.ListChanged = true;
    }

    private void SetPlayerProperties(ClientSession session, Room room, SetPlayerPropertiesOp op)
    {
        if (op.Actor != session.Actor)
        {
            RefuseLogged(session, op.Code, "a client writes only its own player properties",
                "refused writes", $"refused {session} writing the properties of actor {op.Actor}");
            return;
        }
        if (!session.PropertyWrites.TryTake(Now))
        {
            Refuse(session, op.Code, "too many property writes");
            return;
        }
        RoomPassword? unused = null;
        var merged = new WireTable(session.Properties);
        if (!TryMerge(merged, op.Changes, _options.MaxPlayerPropertyBytes, ref unused, out var published, passwordKey: null))
        {
            Refuse(session, op.Code, "player properties too large");
            return;
        }
        session.Properties = merged;
        Broadcast(room, new PlayerPropertiesEvent(session.Actor, published), except: null);
    }

    private void SetRoomFlags(ClientSession session, Room room, SetRoomFlagsOp op)
    {
        if (session.Actor != room.MasterActor)
        {
            Refuse(session, op.Code, "only the master client changes the room's flags");
            return;
        }
        if (!session.PropertyWrites.TryTake(Now))
            return;
        room.IsOpen = op.IsOpen;
        room.IsVisible = op.IsVisible;
        Broadcast(room, new RoomFlagsEvent(op.IsOpen, op.IsVisible), except: null);
        session.Lobby.ListChanged = true;
    }

    private void LoadLevel(ClientSession session, Room room, LoadLevelOp op)
    {
        if (session.Actor != room.MasterActor)
        {
            Refuse(session, op.Code, "only the master client loads levels");
            return;
        }
        if (!session.RoomOperations.TryTake(Now))
        {
            Refuse(session, op.Code, "too many level loads");
            return;
        }
        room.Level = op.Level;
        Broadcast(room, new LoadLevelEvent(op.Level), except: session);
    }

    /// <summary>
    /// Merges <paramref name="changes"/> into <paramref name="target"/> (null removes a key) unless the result would
    /// be too large. A password among them is taken out: the server keeps it, and everyone else sees the marker.
    /// <paramref name="published"/> is the change as members get it.
    /// </summary>
    private bool TryMerge(WireTable target, WireTable changes, int maxBytes, ref RoomPassword? password,
        out WireTable published) => TryMerge(target, changes, maxBytes, ref password, out published, _options.PasswordKey);

    private bool TryMerge(WireTable target, WireTable changes, int maxBytes, ref RoomPassword? password,
        out WireTable published, string? passwordKey)
    {
        published = new WireTable();
        foreach (var (key, value) in changes)
        {
            if (key.Length == 0)
                return false;
            var shown = value;
            if (key == passwordKey && value is null or string)
            {
                // Removing the password opens the room just as the empty text does.
                var text = value as string;
                password = string.IsNullOrEmpty(text) ? null : new RoomPassword(text);
                shown = text is null ? null : text.Length == 0 ? "" : _options.PasswordMarker;
            }
            published[key] = shown;
            if (shown is null)
                target.Remove(key);
            else
                target[key] = shown;
        }
        if (target.Count > _options.Limits.MaxTableEntries)
            return false;
        _writer.Reset();
        ValueCodec.WriteTable(_writer, target);
        return _writer.Length <= maxBytes;
    }
}
