using System.Net;
using Cubefire.Platform.Common;

namespace Cubefire.Server.Rooms;

/// <summary>
/// One room: its options and properties, its members by actor number, its views and buffered events. Its state
/// is touched only by the thread of the shard that hosts it, so its messages keep one order.
/// </summary>
internal sealed class Room(string name, int maxPlayers, bool isVisible, bool isOpen, string[] lobbyKeys, EventCache cache, int shard, Lobby lobby)
{
    /// <summary>View ids come in blocks of this size: actor N owns N*1000+1 .. N*1000+999, the room owns 1 .. 999.</summary>
    public const int ViewBlock = 1000;
    public const int MaxActor = int.MaxValue / ViewBlock - 1;

    public string Name { get; } = name;

    /// <summary>The shard whose thread owns the room.</summary>
    public int Shard { get; } = shard;

    /// <summary>Its lobby, whose state only the lobby's thread touches.</summary>
    public Lobby Lobby { get; } = lobby;

    /// <summary>The last member left; the lobby is told, and anyone still on the way in finds no room.</summary>
    public bool Closed { get; set; }
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsVisible { get; set; } = isVisible;
    public bool IsOpen { get; set; } = isOpen;
    public string[] LobbyKeys { get; } = lobbyKeys;
    public WireTable Properties { get; set; } = new();
    public RoomPassword? Password { get; set; }
    public RoomMembers Members { get; } = new();
    public int MasterActor { get; set; }
    public int NextActor { get; set; } = 1;
    public object? Level { get; set; }
    public EventCache Cache { get; } = cache;

    /// <summary>The match being recorded, when the server records.</summary>
    public Recording.RoomRecording? Recording { get; set; }

    /// <summary>Where the room was created from; it counts against that address while the room exists.</summary>
    public IPAddress? CreatorAddress { get; init; }

    /// <summary>Wrong password guesses left for this room, whoever makes them.</summary>
    public TokenBucket? PasswordGuesses { get; init; }

    /// <summary>RPC bytes the room relays, all its members together (see <see cref="RoomServerOptions.RpcBytesPerRoom"/>).</summary>
    public TokenBucket? RpcBytes { get; init; }

    /// <summary>Every view id of every known view, each pointing at its record.</summary>
    public Dictionary<int, ViewRecord> Views { get; } = [];

    /// <summary>Computer enemies alive in the room, as the match rules count them.</summary>
    public int Enemies { get; set; }

    // The bodies that went last: a hit already on its way to one is late, not aimed at nothing.
    private readonly int[] _gone = new int[32];
    private int _nextGone;

    public void Gone(int rootId)
    {
        _gone[_nextGone] = rootId;
        _nextGone = (_nextGone + 1) % _gone.Length;
    }

    public bool RecentlyGone(int viewId) => Array.IndexOf(_gone, viewId) >= 0;


    /// <summary>
    /// Bots filling places hold no seat: a full room is one full of people, and a person gets in past any bots
    /// (the room's master then lets one go). Bots themselves fit while they are fewer than the player limit.
    /// </summary>
    public bool IsFull => People >= MaxPlayers;

    public bool IsFullFor(string nickName) => BotNames.IsBot(nickName) ? Members.Count - People >= MaxPlayers : IsFull;

    /// <summary>Members that are not bots.</summary>
    public int People
    {
        get
        {
            var people = 0;
            foreach (var member in Members.Values)
                if (!BotNames.IsBot(member.Nickname))
                    people++;
            return people;
        }
    }

    public static bool InActorBlock(int viewId, int actor) => viewId > actor * ViewBlock && viewId < (actor + 1) * ViewBlock;

    public static bool InRoomBlock(int viewId) => viewId is > 0 and < ViewBlock;

    /// <summary>What the lobby shows of the room and counts of it, copied for the lobby's thread.</summary>
    public RoomFace Face()
    {
        var away = 0;
        foreach (var member in Members.Values)
            if (member.Disconnected)
                away++;
        return new RoomFace(Listing(), IsVisible, Members.Count, away);
    }

    public RoomListing Listing()
    {
        var visible = new WireTable();
        foreach (var key in LobbyKeys)
            if (Properties.TryGetValue(key, out var value))
                visible[key] = value;
        return new RoomListing(Name, People, MaxPlayers, IsOpen, visible, HasPassword: Password is not null);
    }

    public JoinedRoomEvent Snapshot(bool created, int localActor) => new(
        created, Name, MaxPlayers, IsOpen, IsVisible, Properties, LobbyKeys, MasterActor, localActor, Level,
        Players());

    private PlayerInfo[] Players()
    {
        var players = new PlayerInfo[Members.Count];
        for (var i = 0; i < players.Length; i++)
            players[i] = Members.Values[i].Info;
        return players;
    }
}

/// <summary>A room as the lobby sees it: its listing, whether it is listed, and its head counts.</summary>
internal sealed record RoomFace(RoomListing Listing, bool IsVisible, int Members, int Inactive);
