using System.Collections;
using Cubefire.Game.Accounts;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>
/// The lobby screen: one page at a time (loadout, create, find, players, settings, region, how to play, credits,
/// characters), the player panel, the match list and the ranking list, and the map chooser.
/// </summary>
[WorldService]
public sealed class LobbyInterface : Component, IRankingList
{
    public SceneObject? Loadout;
    public SceneObject? Character;
    public SceneObject? TeamAbuton;
    public SceneObject? TeamBbuton;
    public SceneObject? Create;
    public SceneObject? Find;
    public SceneObject? Players;
    public SceneObject? Settings;
    public SceneObject? ChangeRegion;
    public SceneObject? HowToPlay;
    public SceneObject? Credits;
    public SceneObject? Costume;
    public SceneObject? Garage;

    /// <summary>The loadout's weapon looks, a page of its own reached from the loadout.</summary>
    public SceneObject? WeaponLooks;

    public const int WeaponLooksScreenIndex = -2;

    public const int CostumeScreenIndex = 10;
    public const int GarageScreenIndex = 11;
    public InputField? PlayerNameField;
    public Slider? ExperienceBar;
    public Text? Level;
    public Text? Rank;
    public Text? OnlinePlayers;
    public Text? LobbyInfo;
    public SceneObject? MatchSlot;
    public Transform? FindMatchScrollRectContent;
    public SceneObject? RankingSlot;
    public Transform? RankingScrollRectContent;
    public IntegerSettingController? RoundTime;
    public IntegerSettingController? FillBots;
    public IntegerSettingController? BotSkill;
    public IntegerSettingController? MaxPlayers;
    public InputField? MatchName;
    public InputField? MatchPassword;
    public Text? MapName;
    public RawImage? MapPreview;
    public Text? QualityLevel;
    public Slider? Sensitivity;
    public RawImage? RankSprite;
    public int curScreen;

    /// <summary>What the match list shows: filters and order the player picked.</summary>
    public MatchListFilter Filter = new();

    /// <summary>Shown over the match list when it has no rows.</summary>
    public Text? EmptyListText;

    /// <summary>Shown over the ranking until it is asked for, and when it comes back empty.</summary>
    public Text? EmptyRankingText;

    public const string RankingNotAsked = "Best lists the top players, Worst the bottom ones.";
    public const string RankingEmpty = "No registered players yet: log in and play to be ranked.";

    /// <summary>Each listed room's open password box and typed text, kept while the list is rebuilt.</summary>
    private readonly Dictionary<string, RoomEntryState> _entries = [];

    public static LobbyInterface? instance => WorldServices.Find<LobbyInterface>();

    private SceneObject?[] Pages => [Loadout, Character, TeamAbuton, TeamBbuton, Create, Find, Players, Settings, ChangeRegion, HowToPlay, Credits, Costume, Garage, WeaponLooks];

    protected override void Awake()
    {
        AdService.Current.Initialize();
        if (Authentication.instance is { } auth)
            auth.Ranking = this;
        if (ConnectMenu.instance is { } connect)
            connect.LobbyLoaded += OnLobbyLoaded;
    }

    protected override void OnDestroy()
    {
        if (ConnectMenu.instance is { } connect)
            connect.LobbyLoaded -= OnLobbyLoaded;
    }

    protected override void Start()
    {
        // The character pages start once so their own set-up runs, then hide with the other pages.
        foreach (var page in new[] { Character, TeamAbuton, TeamBbuton })
        {
            page?.SetActive(true);
            page?.SetActive(false);
        }
        if (PlayerNameField != null)
            PlayerNameField!.onEndEdit.AddListener(_ => SetCustomPlayerName(PlayerNameField));
        if (MatchName != null && ConnectMenu.instance is { } connect)
        {
            MatchName!.onValueChanged.AddListener(text => connect.matchNameField = text);
            MatchPassword?.onValueChanged.AddListener(text => connect.matchPasswordField = text);
        }
    }

    /// <summary>The lobby's part of the scene load: the player panel, the match list page, the list again a second later.</summary>
    private void OnLobbyLoaded(Scene scene)
    {
        if (scene.name != SceneNames.Lobby)
            return;
        Feed();
        SetScreen(1);
        StartCoroutine(RebuildListSoon());
        MenuButtonHandler.Instance.ActiveButtons.Clear();
    }

    private IEnumerator RebuildListSoon()
    {
        yield return new WaitForSeconds(1f);
        FeedMatchList();
    }

    protected override void LateUpdate()
    {
        GameResources.SetCursorLocked(false);
        if (OnlinePlayers != null)
            OnlinePlayers!.text = "<color=yellow>" + RoomClient.Current.CountOfPlayersInRooms + "</color> Players Playing";
    }

    public void SetScreen(int i)
    {
        curScreen = i;
        SceneObject?[] shown = i switch
        {
            -1 => [Loadout],
            WeaponLooksScreenIndex => [WeaponLooks],
            0 => [Create],
            1 => [Find],
            2 => [Players],
            3 => [Settings],
            4 => [ChangeRegion],
            5 => [HowToPlay],
            6 => [Credits],
            7 or 8 => [Character, TeamAbuton],
            9 => [Character, TeamBbuton],
            CostumeScreenIndex => [Costume],
            GarageScreenIndex => [Garage],
            _ => [],
        };
        if (shown.Length == 0)
            return;
        foreach (var page in Pages)
            page?.SetActive(shown.Contains(page));
        switch (i)
        {
            case 0:
                if (ConnectMenu.instance is { } connect && MatchName != null)
                {
                    MatchName!.text = connect.newRoomName;
                    connect.matchNameField = connect.newRoomName;
                }
                RoundTime?.Feed();
                MaxPlayers?.Feed();
                FillBots?.Feed();
                BotSkill?.Feed();
                break;
            case 1:
                FeedMatchList();
                break;
        }
    }

    /// <summary>The player panel from the current account; a missing part is left as it is.</summary>
    public void Feed()
    {
        if (Authentication.instance?.MyAccount is not { } account)
            return;
        PlayerNameField?.SetTextWithoutNotify(account.username);
        if (ExperienceBar != null)
        {
            ExperienceBar!.maxValue = (GameResources.instance?.baseExp ?? 1.5f) * account.level;
            ExperienceBar.value = account.experience;
        }
        if (Level != null)
            Level!.text = "Level: " + account.level;
        // The place in the ranking, said as one (a guest and an unranked account have none).
        if (Rank != null)
            Rank!.text = account.PositionInRanking > 0 ? "Rank #" + account.PositionInRanking : "";
        if (RankSprite != null)
            RankSprite!.texture = GameResources.GetRankSpriteByLevel(account.level);
    }

    /// <summary>The ranking list from scratch, one row per account in the order given.</summary>
    public void FeedRanking(Account[] accounts)
    {
        if (RankingScrollRectContent == null || RankingSlot == null)
            return;
        UiRows.Clear(RankingScrollRectContent!);
        if (EmptyRankingText != null)
            EmptyRankingText!.text = accounts.Length > 0 ? "" : RankingEmpty;
        foreach (var account in accounts)
            UiRows.Add(RankingSlot!, RankingScrollRectContent!).GetComponent<RankingPlayerSpot>()?.Feed(account);
    }

    /// <summary>The match list from the connection manager's rooms, filtered and ordered as the player chose.</summary>
    public void FeedMatchList()
    {
        if (LobbyInfo != null)
            LobbyInfo!.text = "> Lobby -> " + (ConnectMenu.instance?.regionConnected ?? "");
        if (FindMatchScrollRectContent == null || MatchSlot == null)
            return;
        UiRows.Clear(FindMatchScrollRectContent!);
        var rooms = Filter.Apply(ConnectMenu.instance?.allRooms ?? []).ToList();
        foreach (var room in rooms)
        {
            var row = UiRows.Add(MatchSlot!, FindMatchScrollRectContent!);
            if (row.GetComponent<MatchSpot>() is { } spot)
            {
                spot.entry = _entries.TryGetValue(room.Name, out var kept) ? kept : _entries[room.Name] = new RoomEntryState();
                spot.Feed(room);
            }
        }
        if (EmptyListText != null)
            EmptyListText!.text = rooms.Count > 0 ? ""
                : (ConnectMenu.instance?.allRooms.Length ?? 0) > 0 ? "No match fits the filters." : "No matches yet: create one!";
    }

    public void NextMap() => MoveMap(+1);

    public void PreviousMap() => MoveMap(-1);

    private static void MoveMap(int step)
    {
        if (ConnectMenu.instance is not { allMaps.Count: > 0 } connect)
            return;
        var count = connect.allMaps.Count;
        connect.selectedMap = ((connect.selectedMap + step) % count + count) % count;
        instance?.UpdateMapPreview();
    }

    /// <summary>The chosen map's name and picture; a mode the map is not made for gives way to the map's first.</summary>
    public void UpdateMapPreview()
    {
        if (ConnectMenu.instance is not { allMaps.Count: > 0 } connect)
            return;
        var map = connect.allMaps[Math.Clamp(connect.selectedMap, 0, connect.allMaps.Count - 1)];
        if (MapName != null)
            MapName!.text = "Map: " + map.mapName;
        if (MapPreview != null)
            MapPreview!.texture = map.mapPreview;
        if (map.modes.Count > 0 && !map.modes.Contains(connect.gameMode))
            connect.gameMode = map.modes[0];
    }

    /// <summary>The name field: an empty text puts the current name back; any other becomes the player's name.</summary>
    public static void SetCustomPlayerName(InputField? field)
    {
        if (field == null)
            return;
        var client = RoomClient.Current;
        if (field!.text.Length == 0)
        {
            StoredSettings.SetString("CustomName", client.NickName);
            field.SetTextWithoutNotify(client.NickName);
            return;
        }
        StoredSettings.SetString("CustomName", field.text);
        client.NickName = field.text;
        if (Authentication.instance?.MyAccount is { IsGuest: true } guest)
            guest.username = field.text;
    }
}

/// <summary>A mode button of the create page: pressing it makes its mode the one rooms are created with.</summary>
public sealed class SetGameModeButton : Component
{
    public string ModeToSet = GameModes.TDM;

    public void Press()
    {
        if (ConnectMenu.instance is { } connect)
            connect.gameMode = ModeToSet;
    }

    protected override void Update()
    {
        if (ConnectMenu.instance is not { } connect || GetComponent<Button>() is not { } button)
            return;
        var map = connect.allMaps.Count > 0 ? connect.allMaps[Math.Clamp(connect.selectedMap, 0, connect.allMaps.Count - 1)] : null;
        button.interactable = map is null || map.modes.Count == 0 || map.modes.Contains(ModeToSet);
        if (GetComponent<Image>() is { } image)
            image.color = connect.gameMode == ModeToSet ? Look.ButtonSelected : Look.ButtonNormal;
    }
}
