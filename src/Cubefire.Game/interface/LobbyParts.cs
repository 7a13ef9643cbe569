using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>A page button stays the selected one of its group while its page shows, however the page was opened.</summary>
public sealed class PageButton : Component
{
    /// <summary>
    /// Values of lobby.curScreen that count as this button's page; an empty array matches none, so
    /// the button is then never selected from here.
    /// </summary>
    public int[] screens = [];

    public static int[] ScreensOf(ButtonAction action) => action switch
    {
        ButtonAction.ShowLoadout => [-1],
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
        // SetButton is called only when this button is not yet the active one of its kind, not on
        // each pass.
        if (!handler.ActiveButtons.Any(p => p.kind == button.kind && p.button == button))
            handler.SetButton(button);
    }
}

/// <summary>A match row grows to show its password box.</summary>
public sealed class MatchRowHeight : Component
{
    protected override void LateUpdate()
    {
        // 56 is the height of the closed row and 100 adds the 44 of the password group below it.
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
        // The Count > 0 test above must come first: with no maps the upper bound would be -1 and
        // Math.Clamp would throw.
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

/// <summary>A slider's value as text beside it.</summary>
public sealed class SliderValueText : Component
{
    public Slider? slider;
    public Text? text;

    protected override void Update()
    {
        if (slider != null && text != null)
            text!.text = slider!.value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A note over a list while it holds no rows beyond its header.</summary>
public sealed class EmptyListNote : Component
{
    public Transform? content;
    public int header;
    public Text? note;

    protected override void LateUpdate()
    {
        // With header = 1, one child (the header) shows the note and a second child hides it.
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

    /// <summary>
    /// A missing or empty setting counts as "Player1", whichever team's key is read.
    /// </summary>
    private bool Chosen => (StoredSettings.GetString(settingKey) is { Length: > 0 } stored ? stored : "Player1") == templateName;

    public void OnPointerClick(PointerEventData eventData)
    {
        StoredSettings.SetString(settingKey, templateName);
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

/// <summary>A soldier's outline in team colours, for the character cards.</summary>
public static class CharacterSilhouette
{
    public static Texture2D For(Color team, int variant)
    {
        // Rows run from the top: head at 1, legs ending at 28. Boxes drawn later overwrite earlier
        // ones, so the cap must follow the head.
        const int w = 20, h = 30;
        var texture = new Texture2D(w, h, "silhouette") { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        texture.Fill(Color.clear);
        var skin = variant == 0 ? new Color(0.93f, 0.76f, 0.6f) : new Color(0.6f, 0.45f, 0.33f);
        var dark = new Color(0.2f, 0.2f, 0.22f);
        void Box(int x, int y, int bw, int bh, Color c)
        {
            for (var yy = y; yy < y + bh; yy++)
                for (var xx = x; xx < x + bw; xx++)
                    texture.SetPixel(xx, yy, c);
        }
        Box(6, 1, 8, 7, skin);
        Box(6, 1, 8, 2, variant == 0 ? team : dark);
        Box(4, 8, 12, 10, team);
        Box(1, 8, 3, 9, team);
        Box(16, 8, 3, 9, team);
        Box(1, 17, 3, 2, skin);
        Box(16, 17, 3, 2, skin);
        Box(5, 18, 10, 2, dark);
        Box(5, 20, 4, 9, dark);
        Box(11, 20, 4, 9, dark);
        texture.Apply();
        return texture;
    }
}
