
/*
 * Carries out the changes members ask for: the room's property table, their own player table, the
 * room's flags and its level. Each handler checks the asker's rights and rate allowance before it
 * touches room or player state. Both kinds of room property write end in CommitRoomProperties,
 * which merges into a copy, measures it, and only then replaces the room's table and broadcasts.
 * TryMerge serves room and player tables alike, and for room writes swaps the password text for a
 * marker before members see it.
 */
namespace Cubefire.Server.Rooms;

// Room and player properties, atomic adds, room flags and level loading.
public sealed partial class RoomServer
{
    private void SetRoomProperties(ClientSession session, Room room, SetRoomPropertiesOp op)
    {
        // The allowance is spent before the other checks, so a write refused further down still
        // uses it up.
        if (!session.PropertyWrites.TryTake(Now))
        {
            RefuseRoomWrite(session, op.Code, op.Sequence, "too many property writes");
            return;
        }
        // Only the key's presence counts, so removing the password needs the master client too.
        if (op.Changes.ContainsKey(_options.PasswordKey) && session.Actor != room.MasterActor)
        {
            RefuseRoomWrite(session, op.Code, op.Sequence, "only the master client changes the password");
            return;
        }
        if (LobbyKeyProblem(session, room, op.Changes.Keys) is { } lobbyProblem)
        {
            RefuseRoomWrite(session, op.Code, op.Sequence, lobbyProblem);
            return;
        }
        if (PasswordProblem(op.Changes) is { } passwordProblem)
        {
            RefuseRoomWrite(session, op.Code, op.Sequence, passwordProblem);
            return;
        }
        // A broken score rule goes to BrokeRule, which counts it against the session and may drop
        // it, so the empty answer is sent first.
        if (ChecksRules && ScoreSetProblem(session, room, op.Changes) is { } scoreProblem)
        {
            Send(session, new RoomPropertiesEvent(session.Actor, new WireTable(), op.Sequence));
            BrokeRule(session, "a score write", scoreProblem);
            return;
        }
        CommitRoomProperties(session, room, op.Changes, op.Code, op.Sequence);
    }

    /// <summary>What the lobby shows is the room's face: only the master client changes it after creation.</summary>
    private static string? LobbyKeyProblem(ClientSession session, Room room, IEnumerable<string> keys) =>
        session.Actor != room.MasterActor && keys.Any(k => room.LobbyKeys.Contains(k, StringComparer.Ordinal))
            ? "only the master client changes lobby-visible properties"
            : null;

    /// <summary>
    /// Adds to an integer room property on the server's own table, so two members crediting a point in the same
    /// moment both count; a missing key counts as 0.
    /// </summary>
    private void AddRoomProperty(ClientSession session, Room room, AddRoomPropertyOp op)
    {
        if (!session.PropertyWrites.TryTake(Now))
        {
            RefuseRoomWrite(session, op.Code, op.Sequence, "too many property writes");
            return;
        }
        var current = room.Properties.GetValueOrDefault(op.Key);
        // Summed as long so that overflow shows: 2147483647 plus 1 gives 2147483648, which the
        // range check below refuses instead of wrapping to a negative score.
        var sum = (long)(current as int? ?? 0) + op.Delta;
        // The first failing test gives the reason. A present value that is not an int counted as 0
        // in the sum, but the type test refuses it before the range is looked at.
        var refusal = op.Key.Length == 0 ? "a property needs a key"
            : op.Key == _options.PasswordKey || current is not (null or int) ? $"room property {op.Key} is not an integer"
            : sum is < int.MinValue or > int.MaxValue ? $"room property {op.Key} would overflow"
            : LobbyKeyProblem(session, room, [op.Key]);
        if (refusal is not null)
        {
            RefuseRoomWrite(session, op.Code, op.Sequence, refusal);
            return;
        }
        // ScoreProblem uses up a kill credit when it lets a point through, so it runs after the
        // refusals above, which then cost no credit.
        if (ChecksRules && ScoreProblem(session, room, op.Key, op.Delta) is { } scoreProblem)
        {
            Send(session, new RoomPropertiesEvent(session.Actor, new WireTable(), op.Sequence));
            BrokeRule(session, "a score add", scoreProblem);
            return;
        }
        CommitRoomProperties(session, room, new WireTable { [op.Key] = (int)sum }, op.Code, op.Sequence);
    }

    /// <summary>
    /// TryMerge may leave its target and the password half changed when it fails, so both are
    /// worked on as local copies and the room keeps its old state on either refusal.
    /// </summary>
    private void CommitRoomProperties(ClientSession session, Room room, WireTable changes, OpCode code, int sequence)
    {
        var password = room.Password;
        var merged = new WireTable(room.Properties);
        if (!TryMerge(merged, changes, _options.MaxRoomPropertyBytes, ref password, out var published))
        {
            RefuseRoomWrite(session, code, sequence, "room properties too large");
            return;
        }
        // Measured over the merged table, so lobby keys already stored count together with the
        // ones being written.
        if (LobbyBytes(merged, room.LobbyKeys) > _options.MaxLobbyPropertyBytes)
        {
            RefuseRoomWrite(session, code, sequence, $"lobby-visible properties over {_options.MaxLobbyPropertyBytes} bytes");
            return;
        }
        // Compared before room.Password is overwritten. Only gaining or losing a password counts:
        // going from one text to another leaves this false.
        var lockChanged = (password is null) != (room.Password is null);
        room.Properties = merged;
        room.Password = password;
        // StartRecording reads the map and mode from room.Properties, so the merged table must be
        // in place by now.
        if (published.ContainsKey(RoomKeys.MatchNumber))
            StartRecording(room);
        // The writer is included: this event, with its sequence number, is the answer to its
        // write.
        Broadcast(room, new RoomPropertiesEvent(session.Actor, published, sequence), except: null);
        if (lockChanged || published.Keys.Any(k => room.LobbyKeys.Contains(k, StringComparer.Ordinal)))
            PublishFace(room);
    }

    private void SetPlayerProperties(ClientSession session, Room room, SetPlayerPropertiesOp op)
    {
        if (op.Actor != session.Actor)
        {
            // The empty answer names the writer's own actor, not the one it tried to write.
            Send(session, new PlayerPropertiesEvent(session.Actor, new WireTable(), op.Sequence));
            RefuseLogged(session, op.Code, "a client writes only its own player properties",
                "refused writes", $"refused {session} writing the properties of actor {op.Actor}");
            return;
        }
        if (!session.PropertyWrites.TryTake(Now))
        {
            RefusePlayerWrite(session, op, "too many property writes");
            return;
        }
        // With a null password key no property matches the password branch, so this stays null and
        // a player's table is stored as written.
        RoomPassword? unused = null;
        var merged = new WireTable(session.Properties);
        if (!TryMerge(merged, op.Changes, _options.MaxPlayerPropertyBytes, ref unused, out var published, passwordKey: null))
        {
            RefusePlayerWrite(session, op, "player properties too large");
            return;
        }
        session.Properties = merged;
        Broadcast(room, new PlayerPropertiesEvent(session.Actor, published, op.Sequence), except: null);
    }

    // A refused property write still gets its answer, empty, so the writer drops what it showed ahead of the server.
    // Every refusal of a property write goes through one of these two.
    private void RefuseRoomWrite(ClientSession session, OpCode code, int sequence, string reason)
    {
        Send(session, new RoomPropertiesEvent(session.Actor, new WireTable(), sequence));
        Refuse(session, code, reason);
    }

    private void RefusePlayerWrite(ClientSession session, SetPlayerPropertiesOp op, string reason)
    {
        Send(session, new PlayerPropertiesEvent(session.Actor, new WireTable(), op.Sequence));
        Refuse(session, op.Code, reason);
    }

    private void SetRoomFlags(ClientSession session, Room room, SetRoomFlagsOp op)
    {
        // Checked before the allowance, so a member who is not the master spends nothing by
        // asking.
        if (session.Actor != room.MasterActor)
        {
            Refuse(session, op.Code, "only the master client changes the room's flags");
            return;
        }
        if (!session.PropertyWrites.TryTake(Now))
        {
            Refuse(session, op.Code, "too many flag changes");
            return;
        }
        room.IsOpen = op.IsOpen;
        room.IsVisible = op.IsVisible;
        Broadcast(room, new RoomFlagsEvent(op.IsOpen, op.IsVisible), except: null);
        PublishFace(room);
    }

    private void LoadLevel(ClientSession session, Room room, LoadLevelOp op)
    {
        if (session.Actor != room.MasterActor)
        {
            Refuse(session, op.Code, "only the master client loads levels");
            return;
        }
        // Level loads draw on the room operations allowance, not the one for property writes.
        if (!session.RoomOperations.TryTake(Now))
        {
            Refuse(session, op.Code, "too many level loads");
            return;
        }
        // Set before StartRecording, which names the recording's map after the level when the room
        // has no map name property.
        room.Level = op.Level;
        StartRecording(room);
        Broadcast(room, new LoadLevelEvent(op.Level, ServerTime), except: session);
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
            // One empty key fails the whole merge; entries already applied stay in the target,
            // which the caller discards.
            if (key.Length == 0)
                return false;
            var shown = value;
            // "null or string" is a single pattern, so both cases apply only to the password key;
            // a value of another type is merged like any property.
            if (key == passwordKey && value is null or string)
            {
                // Removing the password opens the room just as the empty text does.
                var text = value as string;
                password = string.IsNullOrEmpty(text) ? null : new RoomPassword(text);
                // Null removes the key, "" is stored as "" with no password kept, and "abc" is
                // kept as the password while the table and the members get the marker.
                shown = text is null ? null : text.Length == 0 ? "" : _options.PasswordMarker;
            }
            published[key] = shown;
            if (shown is null)
                target.Remove(key);
            else
                target[key] = shown;
        }
        // Counted after the whole merge, so a full table still accepts a write that removes one
        // key and adds another.
        if (target.Count > _options.Limits.MaxTableEntries)
            return false;
        var writer = Writer;
        writer.Reset();
        // Encoded only to measure it: the limit is on the table's size on the wire, and a table of
        // exactly maxBytes passes.
        ValueCodec.WriteTable(writer, target);
        return writer.Length <= maxBytes;
    }
}
