using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Shop;

namespace Cubefire.Game.Interface;

/// <summary>A page button stays the selected one of its group while its page shows, however the page was opened.</summary>
public sealed class PageButton : Component
{
    public int[] screens = [];

    public static int[] ScreensOf(ButtonAction action) => action switch
    {
        ButtonAction.ShowLoadout => [-1, LobbyInterface.WeaponLooksScreenIndex],
        ButtonAction.ShowCreate => [0],
        ButtonAction.ShowFind => [1],
        ButtonAction.ShowPlayers => [2],
        ButtonAction.OpenMenuSettings => [3],
        ButtonAction.OpenChangeRegion => [4],
        ButtonAction.HowToPlay => [5],
        ButtonAction.Credits => [6],
        ButtonAction.Character => [7, 8, 9],
        ButtonAction.Costumes => [LobbyInterface.CostumeScreenIndex],
        ButtonAction.Garage => [LobbyInterface.GarageScreenIndex],
        _ => [],
    };

    protected override void LateUpdate()
    {
        if (LobbyInterface.instance is not { } lobby || !screens.Contains(lobby.curScreen) || GetComponent<MenuButton>() is not { } button)
            return;
        var handler = MenuButtonHandler.Instance;
        if (!handler.ActiveButtons.Any(p => p.kind == button.kind && p.button == button))
            handler.SetButton(button);
    }
}

/// <summary>A match row grows to show its password box.</summary>
public sealed class MatchRowHeight : Component
{
    protected override void LateUpdate()
    {
        if (GetComponent<MatchSpot>() is { } spot && GetComponent<LayoutElement>() is { } element)
            element.preferredHeight = spot.entry.PasswordBoxOpen ? 100 : 56;
    }
}

/// <summary>The modes the chosen map is made for, under its preview.</summary>
public sealed class MapModesText : Component
{
    public Text? text;

    protected override void Update()
    {
        if (text == null || ConnectMenu.instance is not { allMaps.Count: > 0 } connect)
            return;
        var map = connect.allMaps[Math.Clamp(connect.selectedMap, 0, connect.allMaps.Count - 1)];
        text!.text = (connect.selectedMap + 1) + " of " + connect.allMaps.Count + "   made for " + string.Join(", ", map.modes);
    }
}

/// <summary>The create page's kill limit, hidden in "Survival", where the waves end the game.</summary>
public sealed class KillLimitChoice : Component
{
    public SceneObject? group;

    protected override void Update() => group?.SetActive(ConnectMenu.instance?.gameMode != GameModes.Survival);
}

/// <summary>A note over a list while it holds no rows beyond its header.</summary>
public sealed class EmptyListNote : Component
{
    public Transform? content;
    public int header;
    public Text? note;

    protected override void LateUpdate()
    {
        if (content != null && note != null)
            note!.enabled = content!.childCount <= header;
    }
}

/// <summary>The stored cash, kept current.</summary>
public sealed class CashText : Component
{
    public Text? text;

    protected override void Update()
    {
        if (text != null)
            text!.text = "Cash: " + StoredSettings.GetInt("Cash");
    }
}

/// <summary>A character of a team on the characters page: click to play that team with it.</summary>
public sealed class CharacterCard : Component, IPointerClickHandler
{
    public string settingKey = "Player1";
    public string templateName = "Player1";
    public Image? frame;
    public Text? state;

    private bool Chosen => (StoredSettings.GetString(settingKey) is { Length: > 0 } stored ? stored : settingKey) == templateName;

    public void OnPointerClick(PointerEventData eventData)
    {
        StoredSettings.SetString(settingKey, templateName);
        StoredSettings.SetInt(m_CharacterSlots.ChoiceKey(settingKey == m_CharacterSlots.Team1Key ? 1 : 2, templateName), 1);
        Audio.PlaySound(InterfaceSounds.Click, 0.4f, InterfaceSounds.AtListener);
    }

    protected override void Update()
    {
        if (frame != null)
            frame!.color = Chosen ? Look.AccentDark : Look.Row;
        if (state != null)
            state!.text = Chosen ? "Playing with this one" : "Click to choose";
    }
}
