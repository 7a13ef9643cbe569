using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;

namespace Cubefire.Automation;

/// <summary>One step of a script, as written.</summary>
public abstract record ScriptStep(string Text)
{
    public sealed override string ToString() => Text;
}

/// <summary>A step taken on a screen: it waits until that screen is up and idle.</summary>
public abstract record WalkStep(string Text) : ScriptStep(Text)
{
    internal abstract bool Ready();

    internal abstract void Take(Walkthrough walk);

    /// <summary>The match's screens take keys and text.</summary>
    private protected static bool InMatch() => RoomMultiplayerMenu.instance is { delayAction: false } && IngameInterface.instance != null;
}

/// <summary>A menu action, as its button would run it.</summary>
public sealed record MenuStep(ButtonAction Action) : WalkStep(Action.ToString())
{
    internal override bool Ready()
    {
        var scene = SceneManager.GetActiveScene().name;
        var client = RoomClient.Current;
        return Action switch
        {
            ButtonAction.PlayAsGuest or ButtonAction.Login or ButtonAction.Register or ButtonAction.ShowRegister =>
                LoginInterface.instance != null,
            ButtonAction.JoinRegionUS or ButtonAction.JoinRegionEU or ButtonAction.JoinRegionAS or ButtonAction.JoinRegionRU =>
                ConnectMenu.instance != null && scene is SceneNames.Login or SceneNames.Lobby,
            ButtonAction.JoinTeam or ButtonAction.IngameResume or ButtonAction.IngameSettings or ButtonAction.Join
                or ButtonAction.IngameChangeTeam or ButtonAction.MyCharacter or ButtonAction.MyWeapons or ButtonAction.IngameDisconnect =>
                InMatch(),
            _ => LobbyInterface.instance != null && client.InLobby && ConnectMenu.instance is { connectingToRoom: false },
        };
    }

    internal override void Take(Walkthrough walk)
    {
        // Some buttons do more than their action when clicked (the match's loadout button opens its panel).
        var shown = EngineObject.FindObjectsOfType<MenuButton>().FirstOrDefault(b => b.action == Action && b.sceneObject.activeInHierarchy);
        MenuButton.Run(Action, walk.GetComponent<MenuButton>());
        shown?.GetComponent<Button>()?.onClick.Invoke();
    }
}

/// <summary>A key tapped in a match or a mission level ("key:Tab").</summary>
public sealed record KeyStep(KeyCode Key) : WalkStep("key:" + Key)
{
    internal override bool Ready() => InMatch() || Cubefire.Game.Offline.UnlockLevel.instance != null;

    internal override void Take(Walkthrough walk) => walk.Taps.Tap(Key);
}

/// <summary>Text typed in a match ("type:gg").</summary>
public sealed record TypeStep(string Typed) : WalkStep("type:" + Typed)
{
    internal override bool Ready() => InMatch();

    internal override void Take(Walkthrough walk) => walk.Taps.Type(Typed);
}

/// <summary>The Controls page opened over the settings' Controls tab: the lobby's, or in a match the match's ("controls").</summary>
public sealed record ControlsStep() : WalkStep("controls")
{
    internal override bool Ready() => ShownTabs() is not null || InMatch();

    internal override void Take(Walkthrough walk)
    {
        // The match draws its own room window, not the room menu's: its Controls window sits on the settings panel.
        if (ShownTabs() is null && IngameInterface.instance is { Settings: { } settings })
            MenuButton.Run(ButtonAction.IngameSettings, walk.GetComponent<MenuButton>());
        if (ShownTabs() is not { } tabs)
            return;
        tabs.Show("Controls");
        tabs.sceneObject.GetComponentInChildren<ControlsWindow>(includeInactive: true)?.IsOpen = true;
    }

    private static SettingsTabs? ShownTabs() =>
        EngineObject.FindObjectsOfType<SettingsTabs>().FirstOrDefault(t => t.sceneObject.activeInHierarchy);
}

/// <summary>The lobby's Replays page opened ("replays").</summary>
public sealed record ReplaysStep() : WalkStep("replays")
{
    internal override bool Ready() => Game.Interface.Replay.ReplaysPage.instance != null && RoomClient.Current.InLobby;

    internal override void Take(Walkthrough walk) => Game.Interface.Replay.ReplaysPage.instance?.Show();
}

/// <summary>The newest listed replay watched, as its Watch button would ("watch-replay").</summary>
public sealed record WatchReplayStep() : WalkStep("watch-replay")
{
    internal override bool Ready() => Game.Interface.Replay.ReplaysPage.instance is { Listing.Count: > 0, Downloading: false };

    internal override void Take(Walkthrough walk)
    {
        var page = Game.Interface.Replay.ReplaysPage.instance!;
        page.Watch(page.Listing[0]);
    }
}

/// <summary>The advertisement closed once it may be ("close-ad").</summary>
public sealed record CloseAdStep() : WalkStep("close-ad")
{
    internal override bool Ready() => AdService.Current is { IsShowingPanel: true, SecondsLeft: <= 0f };

    internal override void Take(Walkthrough walk) => AdService.Current.CloseOrSkip();
}

/// <summary>A pad button pressed for a moment ("pad:A", "pad:Down", "pad:Start"): the menus' focus moves, A presses, B goes back.</summary>
public sealed record PadButtonStep(KeyCode Button) : WalkStep("pad:" + KeyNames.Spoken(Button))
{
    /// <summary>The buttons by the names a script gives them.</summary>
    public static readonly IReadOnlyDictionary<string, KeyCode> Names = Enum.GetValues<KeyCode>().Where(KeyNames.IsPad)
        .SelectMany(k => new[] { (Name: k.ToString()[3..], Key: k), (Name: KeyNames.NameOf(k)[4..], Key: k) })
        .DistinctBy(n => n.Name, StringComparer.OrdinalIgnoreCase).ToDictionary(n => n.Name, n => n.Key, StringComparer.OrdinalIgnoreCase);

    internal override bool Ready() => true;

    internal override void Take(Walkthrough walk) => walk.Pad.Tap(Button, 3);
}

/// <summary>A tab of the settings shown ("settings:Display"), in the lobby's page or the match's panel, whichever is open.</summary>
public sealed record SettingsTabStep(string Tab) : WalkStep("settings:" + Tab)
{
    public static readonly IReadOnlyList<string> Tabs = ["Game", "Display", "Sound", "Controls", "Touch"];

    internal override bool Ready() => Shown() is not null;

    internal override void Take(Walkthrough walk) => Shown()?.Show(Tab);

    private static SettingsTabs? Shown() => EngineObject.FindObjectsOfType<SettingsTabs>().FirstOrDefault(t => t.sceneObject.activeInHierarchy);
}
