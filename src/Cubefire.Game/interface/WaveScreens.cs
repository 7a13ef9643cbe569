using Cubefire.Game.Waves;

namespace Cubefire.Game.Interface;

/// <summary>
/// The co-op waves' part of the in-match interface: the wave panel's two lines (the wave of the total, the
/// enemies left), the player's kills under it, the countdown line, the wave's message, and the game-over panel.
/// </summary>
public static class WaveScreens
{
    public static readonly Color Countdown = new(1f, 0.86f, 0.45f, 1f);

    /// <summary>The enemy counts a player may bring into a co-op room.</summary>
    public static readonly int[] EnemyChoices = [2, 4, 6, 8, 10, 12];

    /// <summary>The create page's "Enemies per player" arrows, starting at the choice already made.</summary>
    public static ListHandlerMaxAi AddEnemyChoice(Component page, float x, float y)
    {
        Look.Label(page, "Enemies per player (co-op modes)", Look.Small, x, y, 300, 20, color: Look.Muted);
        var value = Look.Label(page, "", Look.HeadingSize, x + 52, y + 22, 96, 40, TextAnchor.MiddleCenter, bold: true);
        var handler = value.sceneObject.AddComponent<ListHandlerMaxAi>();
        handler.text = value;
        handler.numbers = EnemyChoices;
        handler.startIndex = Math.Max(0, Array.IndexOf(EnemyChoices, ConnectMenuMaxAi.Ensure().maxAi));
        Look.Button(page, "<", x, y + 22, 48, 40, handler.Previous);
        Look.Button(page, ">", x + 152, y + 22, 48, 40, handler.Next);
        return handler;
    }

    /// <summary>Hands the wave manager its labels; all of them hide with the wave interface outside "Survival".</summary>
    public static void Build(IngameInterface ui, MultiplayerWaveManager manager)
    {
        var root = ui.transform;
        var holder = Ui.CreateElement("WaveInterface", root);
        holder.Stretch();
        manager.canvasUiDisable = holder.sceneObject;
        manager.currentWaveText = ui.WaveText;
        manager.aiRemainingText = ui.EnemiesText;

        var kills = Look.Anchor(Look.Box(holder, "WaveKills", 0, 0, 220, 34), new Vector2(1, 1), new Vector2(-16, -116), new Vector2(220, 34));
        ui.WaveKills = kills.sceneObject;
        manager.killsText = Look.Label(kills.transform, "Kills: 0", Look.Body, 14, 0, 192, 34, color: Look.Good, bold: true);

        var countdown = Look.Anchor(Look.Box(holder, "WaveCountdown", 0, 0, 520, 40, new Color(0f, 0f, 0f, 0.55f)), new Vector2(0.5f, 1f),
            new Vector2(0, -70), new Vector2(520, 40));
        manager.timeBetweenWavesCountdownText = Look.Label(countdown.transform, "", Look.Body, 0, 0, 520, 40, TextAnchor.MiddleCenter, Countdown, bold: true);
        // The label's box shows and hides with it.
        manager.timeBetweenWavesCountdownText.sceneObject.AddComponent<ShowParentWithSelf>();
        manager.timeBetweenWavesCountdownText.sceneObject.SetActive(false);
        countdown.enabled = false;

        var popup = Look.Anchor(Look.Box(holder, "WavePopup", 0, 0, 760, 64, new Color(0.35f, 0.05f, 0.04f, 0.8f)), new Vector2(0.5f, 0.5f),
            new Vector2(0, 150), new Vector2(760, 64));
        manager.waveMessagePopupText = Look.Label(popup.transform, "", Look.HeadingSize, 0, 0, 760, 64, TextAnchor.MiddleCenter, Color.white, bold: true);
        manager.waveMessagePopupText.sceneObject.AddComponent<ShowParentWithSelf>();
        manager.waveMessagePopupText.sceneObject.SetActive(false);
        popup.enabled = false;

        var over = Look.Anchor(Look.Box(holder, "WaveGameOver", 0, 0, 560, 170, Look.Panel), new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(560, 170));
        var title = Look.Label(over.transform, "GAME OVER", Look.Title, 0, 18, 560, 60, TextAnchor.MiddleCenter, Look.Bad, bold: true);
        var line = Look.Label(over.transform, "", Look.Body, 0, 90, 560, 50, TextAnchor.MiddleCenter, Look.Muted);
        manager.winText = over.sceneObject;
        over.sceneObject.SetActive(false);
        manager.GameOverShown += won =>
        {
            title.text = won ? "ALL WAVES BEATEN" : "GAME OVER";
            title.color = won ? Look.Good : Look.Bad;
            line.text = (won ? "The outpost holds after wave " : "Overrun in wave ") + manager.currentWave + ". The waves begin again shortly.";
        };
    }
}

/// <summary>A label whose panel behind it shows only while the label does.</summary>
public sealed class ShowParentWithSelf : Component
{
    protected override void OnEnable() => Show(true);

    protected override void OnDisable() => Show(false);

    private void Show(bool shown)
    {
        if (transform.parent?.sceneObject.GetComponent<Image>() is { } panel)
            panel.enabled = shown;
    }
}
