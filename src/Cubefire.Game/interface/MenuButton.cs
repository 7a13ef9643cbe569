/*
 * Turns a click on a menu button into one action and keeps one button highlighted per group. A
 * click reaches MenuButton.Click, which shrinks the button, marks it through MenuButtonHandler,
 * plays a sound and hands its ButtonAction to the static Run, the one table that calls the lobby,
 * login, match and account objects. The highlight is indirect: the handler only changes a button's
 * target colour, and that button's own Update eases the image towards it. The handler belongs to
 * the World and is shared by the buttons, which it groups by their kind string. Leaving a match
 * takes longer than a click, so it runs as a coroutine on the clicked button.
 */
using System.Collections;
using Cubefire.Game.Accounts;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>What a menu button does when clicked. The numbers are kept: scenes store them.</summary>
public enum ButtonAction
{
    /// <summary>
    /// As the zero value this is also what a MenuButton runs when its action was not set; None is
    /// 23 and has to be chosen explicitly.
    /// </summary>
    GoLoginMain = 0,
    ShowRegister = 1,
    PlayAsGuest = 2,
    Login = 3,
    Register = 4,
    JoinRegionUS = 5,
    JoinRegionEU = 6,
    JoinRegionAS = 7,
    ShowLoadout = 8,
    ShowCreate = 9,
    ShowFind = 10,
    ShowPlayers = 11,
    GetTop = 12,
    GetWorst = 13,
    CreateRoom = 14,
    JoinRoom = 15,
    OpenMenuSettings = 16,
    OpenChangeRegion = 17,
    IngameResume = 18,
    IngameChangeTeam = 19,
    IngameSettings = 20,
    IngameDisconnect = 21,
    JoinTeam = 22,
    None = 23,
    HowToPlay = 24,
    Credits = 25,
    RefreshServerList = 26,
    OpenMoreGames = 27,
    OpenDeveloperGames = 28,
    OpenPlayStoreZyvra = 29,
    OpenPlayStoreQuenth = 30,
    Character = 31,
    MyCharacter = 32,
    TeamAbuton = 33,
    TeamBbuton = 34,
    MyWeapons = 35,
    Join = 36,
    JoinRegionRU = 37,
    Costumes = 38,
    Garage = 39,
    WeaponLooks = 40,
    GarageStreetCars = 41,
    GarageRaceCars = 42,
    GaragePlayers = 43,
    GarageCars = 44,
}

/// <summary>The team a team button joins: 0 is team 1, anything else team 2.</summary>
public sealed class TeamPicker : Component
{
    public int TeamID;
}

/// <summary>
/// Every button of the menus: a click shrinks it, marks it the selected button of its group, and runs its
/// action. Its colour eases towards the selected or normal colour and its size back to normal every frame.
/// </summary>
public sealed class MenuButton : Component, IPointerClickHandler
{
    /// <summary>
    /// Decides which case of Run a click takes, and is read at the click, so changing it later
    /// changes what the button does.
    /// </summary>
    public ButtonAction action;
    /// <summary>
    /// Awake overwrites this with the image's colour, or white without an image, so a value set
    /// before then is lost.
    /// </summary>
    public Color NormalColor;
    /// <summary>
    /// An alpha of exactly 0 counts as not set, and Awake then puts in Look.ButtonSelected.
    /// </summary>
    public Color SelectedColor;
    /// <summary>
    /// The colour the image is heading for, not the one it shows; MenuButtonHandler switches it
    /// between SelectedColor and NormalColor.
    /// </summary>
    public Color curColor;
    /// <summary>
    /// The group key, compared as an exact string. Buttons that leave it empty form one group
    /// together, so selecting one deselects another.
    /// </summary>
    public string kind = "";
    public bool SetSelectedOnStart;
    public Vector3 originalScale = Vector3.One;

    private Image? _image;

    protected override void Awake()
    {
        // This has to come before Start, which copies NormalColor into curColor, and before a
        // selection, which reads SelectedColor.
        _image = GetComponent<Image>();
        NormalColor = _image?.color ?? Color.white;
        if (SelectedColor.a == 0)
            SelectedColor = Look.ButtonSelected;
        originalScale = transform.localScale;
    }

    protected override void Start()
    {
        // The normal colour goes in first because SetButton writes SelectedColor into curColor; in
        // the other order a button selected on start would lose its highlight.
        curColor = NormalColor;
        if (SetSelectedOnStart)
            MenuButtonHandler.Instance.SetButton(this);
    }

    protected override void Update()
    {
        // Covers a share of the remaining distance each frame: at 60 frames a second 25 / 60 is
        // about 0.42 of it. The clamp stops an overshoot on slow frames; from 0.04 seconds a frame
        // the colour arrives in one step.
        if (_image != null)
            _image!.color = Color.Lerp(_image.color, curColor, Math.Clamp(25f * Time.deltaTime, 0f, 1f));
        // Slower than the colour: at 60 frames a second a quarter of the remaining distance, so a
        // clicked button goes from 0.5 to 0.625 of its size in the first frame.
        transform.localScale = Vector3.Lerp(transform.localScale, originalScale, Math.Clamp(15f * Time.deltaTime, 0f, 1f));
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // The && binds before the ||, so a press is dropped if it is not button 0, or if a Button
        // component exists and is not interactable. An object without a Button component still
        // reacts.
        if (eventData.button != 0 || GetComponent<Button>() is { } button && !button.IsInteractable())
            return;
        Click();
    }

    /// <summary>What a click does; keyboard shortcuts call it too.</summary>
    public void Click()
    {
        // Taken from originalScale rather than the current scale, so quick repeated clicks do not
        // shrink the button further and further.
        transform.localScale = originalScale * 0.5f;
        MenuButtonHandler.Instance.SetButton(this);
        Audio.PlaySound(InterfaceSounds.Click, 0.4f, InterfaceSounds.AtListener);
        Run(action, this);
    }

    /// <summary>Runs one action of the table; a screen the action needs that this scene lacks is skipped.</summary>
    public static void Run(ButtonAction action, MenuButton? origin = null)
    {
        // Each of these can be null, depending on the scene. A null one is skipped by ?. or fails
        // the case's when guard; the switch has no default, so an unmatched action such as None
        // simply does nothing.
        var lobby = LobbyInterface.instance;
        var ingame = IngameInterface.instance;
        var connect = ConnectMenu.instance;
        var auth = Authentication.instance;
        switch (action)
        {
            // With a connection manager the way out is its LogOut; only without one is the login
            // scene loaded from here.
            case ButtonAction.GoLoginMain:
                if (connect != null)
                    connect!.LogOut();
                else
                    SceneManager.LoadScene(SceneNames.Login);
                break;
            case ButtonAction.ShowRegister:
                LoginInterface.instance?.SetScreen(1);
                break;
            // The guest is generated before MyAccount is read, and the welcome window is filled
            // only if there is an account by then.
            case ButtonAction.PlayAsGuest:
                AccountUtility.GenerateGuest();
                UIHandler.Instance?.ShowWelcome();
                if (auth?.MyAccount is { } guest)
                    WelcomeWindowBehaviour.instance?.SetUserInfo(guest.username, guest.experience, guest.level);
                break;
            case ButtonAction.Login when LoginInterface.instance is { } login:
                auth?.Login(login.Username?.text ?? "", login.Password?.text ?? "");
                break;
            case ButtonAction.Register when LoginInterface.instance is { } form:
                auth?.Register(form.RegisterUsername?.text ?? "", form.RegisterPassword?.text ?? "", form.RegisterPasswordConfirm?.text ?? "");
                break;
            case ButtonAction.JoinRegionUS:
                connect?.ConnectToRegion("USA", "us");
                break;
            case ButtonAction.JoinRegionEU:
                connect?.ConnectToRegion("Europe", "eu");
                break;
            case ButtonAction.JoinRegionAS:
                connect?.ConnectToRegion("Asia", "asia");
                break;
            case ButtonAction.JoinRegionRU:
                connect?.ConnectToRegion("Russia", "ru");
                break;
            case ButtonAction.ShowLoadout:
                lobby?.SetScreen(-1);
                break;
            case ButtonAction.ShowCreate:
                lobby?.SetScreen(0);
                lobby?.UpdateMapPreview();
                break;
            case ButtonAction.ShowFind:
                lobby?.SetScreen(1);
                lobby?.FeedMatchList();
                break;
            case ButtonAction.ShowPlayers:
                lobby?.SetScreen(2);
                auth?.GetBestPlayers();
                break;
            case ButtonAction.GetTop:
                auth?.GetBestPlayers();
                break;
            case ButtonAction.GetWorst:
                auth?.GetWorstPlayers();
                break;
            // CreateRoom is called whatever the loadout holds; the count below decides only about
            // the waiting popup.
            case ButtonAction.CreateRoom when connect != null:
                connect!.CreateRoom();
                // An empty loadout has its own popup, which this one must not cover.
                if (connect.Loadout.Count > 0)
                    Feedback.instance?.ShowPopup("Creating Server ... please wait! ", 3);
                break;
            case ButtonAction.OpenMenuSettings:
                lobby?.SetScreen(3);
                break;
            case ButtonAction.OpenChangeRegion:
                lobby?.SetScreen(4);
                connect?.ChangeRegion();
                break;
            case ButtonAction.IngameResume:
                ingame?.SetScreen(IngameScreen.Playing);
                break;
            // Only a player whose team name equals team_1's goes to team_2; anyone else, including
            // a player with no team yet, goes to team_1.
            case ButtonAction.IngameChangeTeam when RoomMultiplayerMenu.instance is { } match:
                var mine = RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string;
                match.SwapTeams(mine == match.team_1.teamName ? match.team_2.teamName : match.team_1.teamName);
                break;
            case ButtonAction.IngameSettings:
                ingame?.SetScreen(IngameScreen.Settings);
                break;
            // The origin button hosts the coroutine, so this action has to be run with an origin.
            case ButtonAction.IngameDisconnect:
                Feedback.instance?.ShowPopup("Disconnecting... please wait! ", 3);
                origin?.StartCoroutine(_IngameDisconnect());
                break;
            // Without an origin or a TeamPicker on it the id falls back to 0, which is team_1.
            case ButtonAction.JoinTeam:
                // Straight into the fight: the advertisement waits for the way back to the lobby.
                ChooseSide(origin?.GetComponent<TeamPicker>()?.TeamID ?? 0);
                break;
            case ButtonAction.HowToPlay:
                lobby?.SetScreen(5);
                break;
            case ButtonAction.Credits:
                lobby?.SetScreen(6);
                break;
            case ButtonAction.RefreshServerList:
                lobby?.FeedMatchList();
                break;
            case ButtonAction.OpenMoreGames or ButtonAction.OpenDeveloperGames or ButtonAction.OpenPlayStoreZyvra or ButtonAction.OpenPlayStoreQuenth:
                ExternalLinks.Open(action);
                break;
            case ButtonAction.Character:
                lobby?.SetScreen(7);
                break;
            case ButtonAction.Costumes:
                lobby?.SetScreen(LobbyInterface.CostumeScreenIndex);
                break;
            case ButtonAction.Garage:
                lobby?.SetScreen(LobbyInterface.GarageScreenIndex);
                break;
            case ButtonAction.WeaponLooks:
                lobby?.SetScreen(LobbyInterface.WeaponLooksScreenIndex);
                break;
            // The four share one screen, and GarageScreen.Act gets the action itself to tell them
            // apart.
            case ButtonAction.GarageStreetCars or ButtonAction.GarageRaceCars or ButtonAction.GaragePlayers or ButtonAction.GarageCars:
                lobby?.SetScreen(LobbyInterface.GarageScreenIndex);
                GarageScreen.Act(action);
                break;
            // The Characters screen opens in any case; the team's view follows only if the
            // player's team property equals one of the two TeamNames constants.
            case ButtonAction.MyCharacter:
                ingame?.SetScreen(IngameScreen.Characters);
                var team = RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string;
                if (team == TeamNames.Team1)
                    TeamView(1);
                else if (team == TeamNames.Team2)
                    TeamView(2);
                break;
            case ButtonAction.TeamAbuton:
                TeamView(1);
                break;
            case ButtonAction.TeamBbuton:
                TeamView(2);
                break;
            case ButtonAction.MyWeapons:
                ingame?.Scores?.SetActive(false);
                ingame?.Menu?.SetActive(false);
                break;
            case ButtonAction.Join:
                ingame?.SetScreen(IngameScreen.MenuWithScores);
                break;
        }
    }

    /// <summary>Leaves the vehicle if in one, then the room, and goes back to the lobby.</summary>
    public static IEnumerator _IngameDisconnect()
    {
        // A failure here is logged and swallowed so that the player still gets out of the room.
        // The block ends before the wait because C# allows no yield return inside a try that has a
        // catch.
        try
        {
            RoomMultiplayerMenu.instance?.LeaveVehicle?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error(e, "Leaving the vehicle before disconnecting failed; disconnecting anyway");
        }
        yield return new WaitForSeconds(1f);
        // The instance is read again after the one second wait; if it is null by then, the lobby
        // is still loaded.
        RoomMultiplayerMenu.instance?.LeaveRoom();
        SceneManager.LoadScene(SceneNames.Lobby);
        // The ad break between matches comes in the lobby; never while a player picks a side.
        Rewards.AdBreaks.Of(World.Current).MatchLeft();
    }

    /// <summary>A team button: the side it names, unless balance refuses it; a refused spawn still changes sides.</summary>
    private static void ChooseSide(int teamId)
    {
        // A press while a respawn is pending is ignored without a message.
        if (RoomMultiplayerMenu.instance is not { } match || match.AwaitingRespawn)
            return;
        // A null IsInVehicle counts as not being in a vehicle, since null == true is false.
        if (match.IsInVehicle?.Invoke() == true)
        {
            Feedback.instance?.ShowPopup("Exit your Vehicle first!", 1);
            return;
        }
        var teamName = teamId == 0 ? match.team_1.teamName : match.team_2.teamName;
        // Checked before anything changes, so a refusal leaves both the spawn and the side as they
        // were.
        if (match.IsDisbalanced(teamName))
            return;
        match.SpawnPlayer(teamName);
        match.AnnounceTeam(teamName);
        // Player still being null after SpawnPlayer is the sign that no spawn took place; the side
        // is then changed through SwapTeams instead.
        if (match.Player == null)
            match.SwapTeams(teamName);
    }

    /// <summary>The team character view: lobby screens 8 and 9 in the lobby, the character switch elsewhere.</summary>
    private static void TeamView(int team)
    {
        // The lobby's screens are 8 for team 1 and 9 otherwise, while TeamButton takes the team
        // number as it is.
        if (SceneManager.GetActiveScene().name == SceneNames.Lobby)
            LobbyInterface.instance?.SetScreen(team == 1 ? 8 : 9);
        else
            TeamButton.instance?.SetScreen(team);
    }
}

/// <summary>A button of a group as the handler remembers it.</summary>
public sealed class MenuButtonProperty
{
    public string kind = "";
    public MenuButton? button;
}

/// <summary>Keeps one selected button per group: selecting a button deselects the last one of its group only.</summary>
public sealed class MenuButtonHandler
{
    /// <summary>
    /// Holds at most one entry per kind as long as it is changed through SetButton, which removes
    /// the old entry before it adds the new one.
    /// </summary>
    public List<MenuButtonProperty> ActiveButtons = [];

    /// <summary>The World's handler; the menus reach it from any scene.</summary>
    public static MenuButtonHandler Instance => WorldServices.Of<MenuButtonHandler>();

    public void SetButton(MenuButton origin)
    {
        var previous = ActiveButtons.FirstOrDefault(p => p.kind == origin.kind);
        if (previous is not null)
        {
            // An entry whose button is null has no colour to reset, but is removed all the same.
            if (previous.button != null)
                previous.button!.curColor = previous.button.NormalColor;
            ActiveButtons.Remove(previous);
        }
        ActiveButtons.Add(new MenuButtonProperty { kind = origin.kind, button = origin });
        // This must stay last: when the selected button is clicked again it is also the previous
        // one, so it has just been set to NormalColor above and gets its highlight back here.
        origin.curColor = origin.SelectedColor;
    }
}
