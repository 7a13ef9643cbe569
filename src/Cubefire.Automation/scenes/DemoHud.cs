/*
 * Builds a sample canvas in one call to Build, with fixed values in place of game state. The
 * widgets hang from the canvas root: health, ammunition and reload ring placed by hand, and a room
 * panel whose children are stacked by a vertical layout. Height gives each stacked child the
 * height that layout works with, so a new control in the panel needs a call to it. After Build
 * only the slider label, the button's log line and the ring driven by DemoSpinner react.
 */
namespace Cubefire.Automation.Scenes;

/// <summary>
/// The demo's retained interface: a HUD (health bar, ammunition, a reload ring) and a room panel with every
/// control kind, its room list built by instantiating a row template under the list's content.
/// </summary>
internal static class DemoHud
{
    public static void Build()
    {
        var canvas = Ui.CreateCanvas("HUD");
        var root = canvas.transform;

        // Health and ammunition, bottom left.
        var health = Ui.CreatePanel(root, "Health");
        health.rectTransform.Place(new Vector2(0, 0), new Vector2(16, 16), new Vector2(260, 44));
        var bar = Ui.CreateImage(health.transform, new Color(0.35f, 0.85f, 0.35f), null, "Bar");
        bar.sprite = Ui.RoundedSprite;
        bar.type = ImageType.Filled;
        // The fill and the text 72 below are separate constants and must be changed together.
        bar.fillAmount = 0.72f;
        bar.rectTransform.Stretch(50, 12, 12, 12);
        var hp = Ui.CreateText(health.transform, "<b>72</b>", 18, TextAnchor.MiddleCenter);
        hp.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(40, 30));
        var ammo = Ui.CreatePanel(root, "Ammo");
        // The bottom row is spaced by hand with gaps of 10: 16 + 260 + 10 = 286 here, and 286 +
        // 150 + 10 = 446 for the ring.
        ammo.rectTransform.Place(new Vector2(0, 0), new Vector2(286, 16), new Vector2(150, 44));
        var ammoText = Ui.CreateText(ammo.transform, "<size=22><b>30</b></size> <color=#aab4c0>| 90</color>", 16, TextAnchor.MiddleCenter);
        ammoText.rectTransform.Stretch();
        var reload = Ui.CreateImage(root, new Color(1f, 0.62f, 0.16f, 0.9f), null, "Reload");
        reload.sprite = Ui.RoundedSprite;
        reload.type = ImageType.Filled;
        reload.fillMethod = FillMethod.Radial360;
        reload.rectTransform.Place(new Vector2(0, 0), new Vector2(446, 20), new Vector2(36, 36));
        reload.sceneObject.AddComponent<DemoSpinner>().Target = reload;

        // Room panel, right.
        var panel = Ui.CreatePanel(root, "Room Panel");
        panel.rectTransform.Place(new Vector2(1, 1), new Vector2(-16, -60), new Vector2(300, 470));
        var layout = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(12, 12, 10, 12);
        layout.spacing = 6;
        // Children keep the heights set through Height instead of sharing out spare room. The nine
        // heights add up to 398, the eight gaps to 48 and the padding to 22, which makes 468 of
        // the panel's 470, so another control needs a taller panel.
        layout.childForceExpandHeight = false;
        var title = Ui.CreateText(panel.transform, "<color=#ffa028><b>CREATE ROOM</b></color>", 18, TextAnchor.MiddleCenter);
        Height(title.sceneObject, 26);
        var name = Ui.CreateInputField(panel.transform, "Room name");
        name.text = "Cube Arena";
        Height(name.sceneObject, 32);
        var password = Ui.CreateInputField(panel.transform, "Password (optional)", password: true);
        Height(password.sceneObject, 32);
        var map = Ui.CreateDropdown(panel.transform, ["Harbour", "Desert Town", "Snow Base", "Night City"]);
        Height(map.sceneObject, 32);
        var kills = Ui.CreateText(panel.transform, "Kill limit: 20", 15);
        Height(kills.sceneObject, 20);
        var slider = Ui.CreateSlider(panel.transform, 5, 50, 20);
        slider.wholeNumbers = true;
        // Runs only when the value changes, so the label's first text has to repeat the slider's
        // starting value of 20.
        slider.onValueChanged.AddListener(v => kills.text = $"Kill limit: {v:0}");
        Height(slider.sceneObject, 22);
        var bots = Ui.CreateToggle(panel.transform, "Fill with bots", true);
        Height(bots.sceneObject, 26);
        var list = Ui.CreateScrollList(panel.transform);
        Height(list.sceneObject, 170);
        var create = Ui.CreateButton(panel.transform, "CREATE", () => Log.Info("Create pressed"));
        if (create.targetGraphic is Image createImage)
            createImage.color = new Color(0.85f, 0.45f, 0.1f);
        Height(create.sceneObject, 38);

        // The delegate builds a row with no parent; the loop below instantiates it under the
        // list's content and fills in the label, which is why the label starts empty.
        var row = new Template("RoomRow", () =>
        {
            var image = Ui.CreateImage(null, new Color(1, 1, 1, 0.06f), null, "RoomRow");
            image.sprite = Ui.RoundedSprite;
            image.type = ImageType.Sliced;
            // Six rows of 30 need at least 180, more than the 170 the list gets, so there is
            // something to scroll.
            image.sceneObject.AddComponent<LayoutElement>().preferredHeight = 30;
            image.sceneObject.AddComponent<Button>().targetGraphic = image;
            var label = Ui.CreateText(image.transform, "", 14, TextAnchor.MiddleLeft, null, "Label");
            label.rectTransform.Stretch(8, 0, 8, 0);
            return image.sceneObject;
        });
        var rooms = new[] { ("Cube Arena", "Harbour", "6/12"), ("Noobs only", "Desert Town", "3/8"), ("<color=yellow>Pro TDM</color>", "Night City", "10/10"), ("Zombie waves", "Snow Base", "2/4"), ("Sniper alley", "Harbour", "5/10"), ("Chill DM", "Desert Town", "1/6") };
        foreach (var (room, mapName, players) in rooms)
        {
            var made = EngineObject.Instantiate(row, list.content!.transform);
            // Finds the label by type, so a second Text in the template placed before it would
            // receive the room's line instead.
            made.GetComponentInChildren<Text>()!.text = $"{room}  <color=#9aa6b4>{mapName}</color>  <b>{players}</b>";
        }
    }

    /// <summary>
    /// Reuses a LayoutElement the control already has and adds one only where it is missing, so the
    /// object does not end up with two.
    /// </summary>
    private static void Height(SceneObject obj, float height) =>
        (obj.GetComponent<LayoutElement>() ?? obj.AddComponent<LayoutElement>()).preferredHeight = height;
}

/// <summary>Turns a radial fill round and round, like a reload indicator.</summary>
internal sealed class DemoSpinner : Component
{
    public Image? Target { get; set; }

    protected override void Update()
    {
        // The remainder keeps the fill from 0 up to 1, one turn every two seconds: at 3 seconds,
        // 1.5 leaves 0.5.
        if (Target is not null)
            Target.fillAmount = (Time.time * 0.5f) % 1f;
    }
}
