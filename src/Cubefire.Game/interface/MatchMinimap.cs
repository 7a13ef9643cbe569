namespace Cubefire.Game.Interface;

/// <summary>
/// The match HUD's minimap: top right under the frame counter, clear of the score bars (top middle), the health
/// and chat (bottom left) and the weapon panel (bottom right). It shows the player, teammates, vehicles and the
/// battle perimeter; enemies stay off it, as a shooter's map should not give them away.
/// </summary>
public static class MatchMinimap
{
    public const float Size = 180f;
    public const float Range = 70f;
    public static readonly Vector2 Offset = new(-16, -36);

    public static MinimapView Build(Component root)
    {
        var holder = Look.Anchor(Ui.CreateElement("Minimap", root.transform), new Vector2(1, 1), Offset, new Vector2(Size, Size));
        var view = holder.sceneObject.AddComponent<MinimapView>();
        view.range = Range;
        view.Style(MinimapKind.Enemy).shown = false;
        holder.sceneObject.AddComponent<CanvasGroup>();
        holder.sceneObject.AddComponent<ShownWhilePlaying>();
        holder.sceneObject.AddComponent<MinimapBelowWaves>();
        return view;
    }
}

/// <summary>Keeps the minimap under the wave panel and the kills box while they show (co-op waves), in the corner otherwise.</summary>
public sealed class MinimapBelowWaves : Component
{
    private const float Gap = 8f;

    protected override void LateUpdate()
    {
        if (IngameInterface.instance is not { } ui || GetComponent<RectTransform>() is not { } rt)
            return;
        var below = MatchMinimap.Offset;
        foreach (var box in new[] { ui.WavePanel, ui.WaveKills })
            if (box is { activeInHierarchy: true } && box.GetComponent<RectTransform>() is { } shown)
                below.Y = Math.Min(below.Y, shown.anchoredPosition.Y - shown.sizeDelta.Y - Gap);
        if (rt.anchoredPosition != below)
            rt.anchoredPosition = below;
    }
}

/// <summary>The settings' switch between a minimap that turns with the player and one that keeps north up; it names what is set.</summary>
public sealed class MinimapNorthUpButton : Component
{
    public const string NorthUpText = "Map: north up";
    public const string TurningText = "Map: turns";

    public Text? label;

    public static Button Build(Component page, float x, float y, float w, float h)
    {
        var button = Look.Button(page, TurningText, x, y, w, h);
        var toggle = button.sceneObject.AddComponent<MinimapNorthUpButton>();
        toggle.label = button.GetComponentInChildren<Text>();
        button.onClick.AddListener(toggle.Toggle);
        return button;
    }

    public void Toggle()
    {
        MinimapView.NorthUp = !MinimapView.NorthUp;
        Show();
    }

    protected override void OnEnable() => Show();

    private void Show()
    {
        if (label != null)
            label!.text = MinimapView.NorthUp ? NorthUpText : TurningText;
    }
}
