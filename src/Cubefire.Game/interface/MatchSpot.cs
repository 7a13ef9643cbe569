using Cubefire.Game.Accounts;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>
/// One row of the match list: name, map, mode and players, a lock for a password room, and the password box
/// that opens on the first press of a locked room.
/// </summary>
public sealed class MatchSpot : Component, IPointerEnterHandler, IPointerExitHandler
{
    public Color originalColor = Look.Row;
    public Color HoverColor = Look.RowHover;
    public RoomInfo? room;
    public Text? MatchName;
    public Text? MapName;
    public Text? Mode;
    public Text? Players;
    public SceneObject? lockSprite;
    public SceneObject? PassObject;
    public Text? PasswordAdvice;
    public InputField? PasswordInput;
    public Button? JoinButton;

    /// <summary>What this room's entry remembers between presses and list rebuilds.</summary>
    public RoomEntryState entry = new();

    protected override void Start()
    {
        JoinButton?.onClick.AddListener(JoinMatch);
        PasswordInput?.onSubmit.AddListener(_ => JoinMatch());
    }

    public void Feed(RoomInfo info)
    {
        room = info;
        Set(MatchName, info.Name);
        Set(MapName, info.CustomProperties.GetValueOrDefault(RoomKeys.MapName) as string ?? "");
        Set(Mode, info.CustomProperties.GetValueOrDefault(RoomKeys.GameMode) as string ?? "");
        Set(Players, info.PlayerCount + "/" + info.MaxPlayers);
        lockSprite?.SetActive(ConnectMenu.RoomHasPassword(info));
        if (Players != null)
            Players!.color = info.PlayerCount >= info.MaxPlayers ? Look.Bad : Look.Text;
    }

    /// <summary>The row's join control: the connection manager's join checks, in their order.</summary>
    public void JoinMatch()
    {
        if (room is null || ConnectMenu.instance is not { } connect)
            return;
        entry.TypedPassword = PasswordInput?.text ?? "";
        connect.JoinListedRoom(room, entry);
        if (!entry.PasswordBoxOpen)
            return;
        // The box shows now, not at the next frame, so its field can take the keyboard at once.
        PassObject?.SetActive(true);
        PasswordInput?.ActivateInputField();
    }

    protected override void Update()
    {
        transform.localScale = Vector3.One;
        PassObject?.SetActive(entry.PasswordBoxOpen);
        if (PasswordAdvice != null)
            PasswordAdvice!.text = entry.Error.Length > 0 ? entry.Error : entry.PasswordBoxOpen ? "Type the password and press Join" : "";
    }

    public void OnPointerEnter(PointerEventData eventData) => Tint(HoverColor);

    public void OnPointerExit(PointerEventData eventData) => Tint(originalColor);

    private void Tint(Color color)
    {
        if (GetComponent<Image>() is { } image)
            image.color = color;
    }

    private static void Set(Text? text, string value)
    {
        if (text != null)
            text!.text = value;
    }
}

/// <summary>One row of the ranking list: position, level and name, kills, deaths and the level's emblem.</summary>
public sealed class RankingPlayerSpot : Component
{
    public Account? account;
    public Text? Rank;
    public Text? LevelAndUsername;
    public Text? Kills;
    public Text? Deaths;
    public RawImage? RankSprite;

    public void Feed(Account a)
    {
        account = a;
        if (Rank != null)
            Rank!.text = "# " + a.PositionInRanking;
        if (LevelAndUsername != null)
            LevelAndUsername!.text = a.level + ". " + a.username;
        if (Kills != null)
            Kills!.text = a.kills.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Deaths != null)
            Deaths!.text = a.deaths.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (RankSprite != null)
            RankSprite!.texture = GameResources.GetRankSpriteByLevel(a.level);
    }
}

public enum PlayerOrder
{
    AsListed,
    MostFirst,
    FewestFirst,
}

/// <summary>What players of online shooters filter a server list by: mode, map, room to join, no password; and an order.</summary>
public sealed class MatchListFilter
{
    /// <summary>Null for every mode.</summary>
    public string? Mode;

    /// <summary>Null for every map.</summary>
    public string? Map;
    public bool FreeSlotsOnly;
    public bool HideLocked;
    public PlayerOrder Order;

    public IEnumerable<RoomInfo> Apply(IEnumerable<RoomInfo> rooms)
    {
        var kept = rooms.Where(r =>
            (Mode is null || r.CustomProperties.GetValueOrDefault(RoomKeys.GameMode) as string == Mode)
            && (Map is null || r.CustomProperties.GetValueOrDefault(RoomKeys.MapName) as string == Map)
            && (!FreeSlotsOnly || r.PlayerCount < r.MaxPlayers)
            && (!HideLocked || !ConnectMenu.RoomHasPassword(r)));
        // A stable order: rooms with as many players keep the server's order.
        return Order switch
        {
            PlayerOrder.MostFirst => kept.OrderByDescending(r => r.PlayerCount),
            PlayerOrder.FewestFirst => kept.OrderBy(r => r.PlayerCount),
            _ => kept,
        };
    }

    /// <summary>The next choice of a cycling filter button: null (all), then each value in turn.</summary>
    public static string? Next(string? current, IReadOnlyList<string> values)
    {
        if (values.Count == 0)
            return null;
        if (current is null)
            return values[0];
        var i = IndexOf(values, current);
        return i < 0 || i + 1 >= values.Count ? null : values[i + 1];
    }

    private static int IndexOf(IReadOnlyList<string> values, string value)
    {
        for (var i = 0; i < values.Count; i++)
            if (values[i] == value)
                return i;
        return -1;
    }
}
