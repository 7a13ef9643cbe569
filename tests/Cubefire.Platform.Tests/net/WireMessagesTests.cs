/*
 * Checks that client ops and server events survive a trip through the binary protocol. The theory
 * rows come from the registry in WireMessages, and each row is a text key such as "op JoinRoom"
 * that is split back into a direction and a code name. The key picks a hand-written sample, which
 * goes through Encode and Parse and is then judged by its bytes. A second set of rows compares
 * samples with fixed hex. The samples are shared by the tests, so editing one can change what
 * several of them check.
 */
namespace Cubefire.Platform.Tests.net;

/// <summary>
/// Every message of the room protocol, through the registry both ends decode with: each comes back as sent, and a
/// few keep the bytes that peers and stored recordings already hold.
/// </summary>
public class WireMessagesTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so this and Player must stay
    /// above the sample arrays that use them. The pinned bytes of "event RoomProperties" include
    /// this table, so changing an entry breaks that row too.
    /// </summary>
    private static readonly WireTable Table = new() { ["Kills"] = 3, ["TeamName"] = "KORVEX" };
    private static readonly PlayerInfo Player = new(4, "bob", new WireTable { ["Deaths"] = 2 }, true);

    /// <summary>One message of each code, with values that differ from field to field so a swapped pair shows.</summary>
    private static readonly IClientOp[] OpSamples =
    [
        new CreateRoomOp("Room 4711: TDM", 8, true, false, Table, ["MapName", "RoundDuration"]),
        new JoinRoomOp("Harbor", "secret"),
        LeaveRoomOp.Instance,
        new SetRoomPropertiesOp(new WireTable { ["Team1Score"] = 5, ["Gone"] = null }, 17),
        new SetPlayerPropertiesOp(3, Table, 18),
        new SetRoomFlagsOp(true, false),
        new RpcOp(1001, RpcTarget.Player, 6, "syncMachineGun", [2.5f, new PlayerRef(2), new[] { 1, 2 }, null]),
        new InstantiateOp([1001, 1002], "Characters/Team1/Player1", new Vector3(1, -2, 3.5f),
            Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), 2, ["x", 7], true, false),
        new DestroyOp(2001),
        new StreamOp(1001, 70_000, [true, StreamOp.Unchanged, new Vector3(0.5f, 8, -3), Quaternion.Identity, "name", 1.25f]),
        new RequestOwnershipOp(3001),
        new LoadLevelOp("Harbor"),
        new TimeRequestOp(12.375),
        new SetNicknameOp("Kör 💥", 19),
        new AddRoomPropertyOp("Team2Score", -1, 20),
        new RemoveViewRpcsOp(4001),
        new RemovePlayerRpcsOp(9),
        new RejoinRoomOp("Harbor", 5, "ticket-abc"),
    ];

    /// <summary>
    /// Samples are looked up by code with Single or SingleOrDefault, so two samples with the same
    /// code make the lookup throw. The two JoinFailedEvent entries can both stand here because
    /// their first argument gives them different codes. A RelayedEvent is told its code, so that
    /// argument has to match the op it wraps.
    /// </summary>
    private static readonly IServerEvent[] EventSamples =
    [
        new WelcomeEvent("1.0", "alice", 42.5),
        new RoomListEvent([new RoomListing("R1", 3, 8, true, Table, HasPassword: true), new RoomListing("R2", 0, 4, false, [])], 2, 3, 11),
        new JoinedRoomEvent(true, "Harbor", 8, true, false, Table, ["Kills"], 1, 4, 2, [Player, new PlayerInfo(1, "alice", [], false)]),
        new JoinFailedEvent(true, JoinFailure.NameTaken, "taken"),
        new JoinFailedEvent(false, JoinFailure.IncorrectPassword, "wrong password"),
        LeftRoomEvent.Instance,
        new PlayerJoinedEvent(Player),
        new PlayerLeftEvent(4),
        new MasterChangedEvent(2, 1),
        new RoomPropertiesEvent(2, Table, 21),
        new PlayerPropertiesEvent(3, new WireTable { ["Deaths"] = null }, 22),
        new RoomFlagsEvent(false, true),
        new RelayedEvent<RpcOp>(EventCode.Rpc, 2, new RpcOp(1001, RpcTarget.Others, 0, "Fire", [Vector3.UnitX])),
        new RelayedEvent<InstantiateOp>(EventCode.Instantiate, 3,
            new InstantiateOp([5001], "Vehicles/Jeep", Vector3.One, Quaternion.Identity, 0, [], false, true)),
        new RelayedEvent<DestroyOp>(EventCode.Destroy, 4, new DestroyOp(5001)),
        new RelayedEvent<StreamOp>(EventCode.Stream, 200, new StreamOp(1001, 3, [false, StreamOp.Unchanged])),
        new OwnershipChangedEvent(3001, 2, 1),
        new LoadLevelEvent(3, 99.25),
        new TimeReplyEvent(12.375, 1040.5),
        new RefusedEvent(OpCode.SetRoomFlags, "master client only"),
        new PlayerActivityEvent(4, true),
        new NicknameChangedEvent(4, "bobby", 23),
        new RejoinTicketEvent("ticket-abc"),
        new RedirectEvent("Duel", "eu3.example.net", 5057, Create: true),
    ];

    /// <summary>
    /// Rows are built from the registry and not from the samples, which is how a newly registered
    /// message gets a test case before anyone has written a sample for it. Plain strings also let
    /// the test runner list each message as its own case.
    /// </summary>
    public static TheoryData<string> Messages
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var entry in WireMessages.Ops)
                data.Add($"op {entry.Code}");
            foreach (var entry in WireMessages.Events)
                data.Add($"event {entry.Code}");
            return data;
        }
    }

    /// <summary>
    /// Read back, a message writes the same bytes again (so every field was read into its own place), and every
    /// shorter prefix of it is refused. A message added to the registry without a sample here fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_in_the_registry_comes_back_as_sent(string message)
    {
        var isOp = message.StartsWith("op ", StringComparison.Ordinal);
        // Takes what follows the first space: in "op JoinRoom" the space is at index 2, so the
        // code is the text from index 3, "JoinRoom".
        var code = message[(message.IndexOf(' ') + 1)..];
        // Single throws if the registry holds a code twice, so a duplicate entry fails here as
        // well as in the code comparison below.
        var type = isOp
            ? WireMessages.Ops.Single(e => e.Code.ToString() == code).Type
            : WireMessages.Events.Single(e => e.Code.ToString() == code).Type;
        // A missing sample gives null here, so the assertion that follows can name the message to
        // add. A duplicate sample still throws.
        object? sample = isOp
            ? OpSamples.SingleOrDefault(s => s.Code.ToString() == code)
            : EventSamples.SingleOrDefault(s => s.Code.ToString() == code);
        Assert.True(sample is not null, $"no sample for {message}: add one to {nameof(WireMessagesTests)}");

        var bytes = Encode(sample);
        var back = Parse(isOp, bytes);
        // Checked before the value is touched, so a failed parse shows the parser's own error and
        // not a type mismatch.
        Assert.True(back.Ok, back.Error);
        Assert.IsType(type, back.Value);
        // Comparing encoded bytes needs no equality on the message types, whose fields include
        // arrays and tables.
        Assert.Equal(bytes, Encode(back.Value));
        // Starts at 0, so empty input has to be refused too, and stops one short of the full
        // length, which must parse. A 9-byte message is tried at lengths 0 to 8.
        for (var length = 0; length < bytes.Length; length++)
            Assert.False(Parse(isOp, bytes.AsSpan(0, length)).Ok, $"{message} cut to {length} of {bytes.Length} bytes parsed");
    }

    [Fact]
    public void Every_code_has_one_entry_and_every_sample_an_entry()
    {
        // Both sides are sorted and compared as whole sequences, so a missing, extra or repeated
        // code fails while the order of registration does not matter. For example, codes 1, 1, 2
        // do not equal 1, 2.
        Assert.Equal(Enum.GetValues<OpCode>().Order(), WireMessages.Ops.Select(e => e.Code).Order());
        Assert.Equal(Enum.GetValues<EventCode>().Order(), WireMessages.Events.Select(e => e.Code).Order());
        // Catches the opposite gap to the theory: a sample whose code has no registry entry would
        // never be picked by a row.
        Assert.Equal(OpSamples.Select(s => s.Code).Order(), WireMessages.Ops.Select(e => e.Code).Order());
        Assert.Equal(EventSamples.Select(s => s.Code).Order(), WireMessages.Events.Select(e => e.Code).Order());
    }

    /// <summary>The bytes as they were when the registry came in: a change here breaks every older peer and recording.</summary>
    public static TheoryData<string, string> Pinned => new()
    {
        { "op JoinRoom", "020600486172626F720600736563726574" },
        { "op Stream", "0AE907F0A2040D02022EE803A0FF7601130000446E616D65060000A03F" },
        { "op Rpc", "07E903000007060000000E0073796E634D616368696E6547756E040006000020400D020000000B0200010000000200000000" },
        { "event RoomProperties", "0A02000000020005004B696C6C73040300000008005465616D4E616D650806004B4F5256455815000000" },
        { "event Stream", "10C801E90703050201" },
        { "event JoinFailed", "05040E0077726F6E672070617373776F7264" },
    };

    /// <summary>
    /// The hex belongs to the sample values above, so editing one of those samples fails here even
    /// when the format is unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pinned))]
    public void A_few_messages_keep_their_bytes(string message, string hex)
    {
        var isOp = message.StartsWith("op ", StringComparison.Ordinal);
        var code = message[(message.IndexOf(' ') + 1)..];
        object sample = isOp
            ? OpSamples.Single(s => s.Code.ToString() == code)
            : EventSamples.Single(s => s.Code.ToString() == code);
        // ToHexString writes capitals without separators and the string comparison is
        // case-sensitive, so pinned rows must be written the same way.
        Assert.Equal(hex, Convert.ToHexString(Encode(sample)));
        // Reads the pinned text itself, so the check covers decoding stored bytes as well as
        // producing them.
        Assert.True(Parse(isOp, Convert.FromHexString(hex)).Ok);
    }

    /// <summary>
    /// Protocol.Encode has separate overloads for ops and events, so the runtime type has to be
    /// tested to reach the right one. Null matches neither pattern and ends in the exception.
    /// </summary>
    private static byte[] Encode(object? message) => message switch
    {
        IClientOp op => Protocol.Encode(op),
        IServerEvent e => Protocol.Encode(e),
        _ => throw new ArgumentException($"not a message: {message}"),
    };

    /// <summary>
    /// The two parsers return different result types. Rewrapping value and error as ParseResult of
    /// object lets one test body handle both directions.
    /// </summary>
    private static ParseResult<object> Parse(bool isOp, ReadOnlySpan<byte> bytes)
    {
        if (isOp)
        {
            // Ops and events are read under different limits, so a sample has to fit the limits of
            // its own direction.
            var op = Protocol.ParseOp(bytes, WireLimits.Default);
            return new ParseResult<object>(op.Value, op.Error);
        }
        var e = Protocol.ParseEvent(bytes, WireLimits.FromServer);
        return new ParseResult<object>(e.Value, e.Error);
    }
}
