/*
 * Paints the house ads in immediate mode from the state of the AdService, whose EndGui resets the
 * GUI state and then calls Draw. Draw works from the debug lines through the banner to the panel
 * and returns once nothing further is due. Its only effect on the service is CloseOrSkip, called
 * when a panel button is pressed. Coloured areas are one white pixel, stretched and tinted through
 * GUI.color, so each tint is set back to white before the next box or label.
 */
namespace Cubefire.Platform.Ads;

/// <summary>How the house ads look: a strip at the bottom, and a card over a dimmed screen for the panels.</summary>
internal static class HouseAdDrawing
{
    /// <summary>
    /// Filled on first use through Pixel, once per thread; a field initializer would run on one
    /// thread only and leave the others null.
    /// </summary>
    [ThreadStatic] private static Texture2D? s_pixel;

    private static Texture2D Pixel
    {
        get
        {
            if (s_pixel is null)
            {
                s_pixel = new Texture2D(1, 1, "ad-pixel");
                s_pixel.Fill(Color.white);
                s_pixel.Apply();
            }
            return s_pixel;
        }
    }

    public static void Draw(AdService ads, GuiContext gui)
    {
        var w = gui.Width;
        var h = gui.Height;
        if (ads.debug && ads.DebugLines.Count > 0)
            GUI.Label(new Rect(10, 40, w - 20, 20 * ads.DebugLines.Count), string.Join('\n', ads.DebugLines), new GUIStyle(GUI.skin.label) { fontSize = 13 });
        // Checked after the debug lines, so those still show when house ads are switched off.
        if (!ads.Enabled)
            return;
        if (ads.bannerVisible && !ads.IsShowingPanel)
        {
            var ad = ads.CurrentAd;
            var strip = ads.bannerPosition == BannerPosition.Bottom ? new Rect(0, h - 50, w, 50) : new Rect(0, 0, w, 50);
            GUI.Box(strip, "");
            GUI.color = ad.Accent;
            GUI.DrawTexture(new Rect(strip.x, strip.y, 6, strip.height), Pixel);
            GUI.color = Color.white;
            GUI.Label(strip.Shrink(16, 0, 16, 0), $"<b><color={ad.Accent.ToHtml()}>{ad.Title}</color></b>   {ad.Line}",
                new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter, fontSize = 16 });
        }
        if (!ads.IsShowingPanel)
            return;
        // Dim everything and take every click outside the card.
        GUI.color = new Color(0, 0, 0, 0.7f);
        GUI.DrawTexture(new Rect(0, 0, w, h), Pixel);
        GUI.color = Color.white;
        GUI.Button(new Rect(0, 0, w, h), "", GUIStyle.none);
        var card = new Rect(w / 2 - 260, h / 2 - 160, 520, 320);
        var current = ads.CurrentAd;
        GUI.Box(card, "");
        GUI.color = current.Accent;
        GUI.DrawTexture(new Rect(card.x, card.y, card.width, 8), Pixel);
        GUI.color = Color.white;
        GUI.Label(new Rect(card.x, card.y + 40, card.width, 50), $"<b><color={current.Accent.ToHtml()}>{current.Title}</color></b>",
            new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter, fontSize = 34 });
        GUI.Label(new Rect(card.x + 30, card.y + 100, card.width - 60, 60), current.Line,
            new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter, fontSize = 18, wordWrap = true });
        GUI.Label(new Rect(card.x, card.y + 160, card.width, 30), "Play it now in Cubefire!", new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter, fontSize = 15 });
        // Read once, so the caption, the bar and the choice of button agree within one pass.
        var left = ads.SecondsLeft;
        var buttonRect = new Rect(card.x + card.width / 2 - 90, card.yMax - 60, 180, 40);
        if (ads.IsRewardedPanel)
        {
            var total = ads.RewardedSeconds;
            GUI.Box(new Rect(card.x + 40, card.y + 205, card.width - 80, 14), "");
            GUI.color = current.Accent;
            // The fill grows as time runs out: with 10 s in total and 2.5 s left it is 0.75 of the
            // 436 units inside the frame, or 327.
            GUI.DrawTexture(new Rect(card.x + 42, card.y + 207, (card.width - 84) * (1 - left / total), 10), Pixel);
            GUI.color = Color.white;
            GUI.Label(new Rect(card.x, card.y + 222, card.width, 24), $"Reward in {MathF.Ceiling(left):0} s", new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter });
            // Only skipping ends the panel from here; a full watch is detected in the service's
            // EarlyUpdate.
            if (GUI.Button(buttonRect, "Skip (no reward)"))
                ads.CloseOrSkip();
        }
        else if (left > 0)
        {
            // GUI.enabled is shared state, so it must be turned back on or later controls would
            // stay disabled.
            GUI.enabled = false;
            GUI.Button(buttonRect, $"Close in {MathF.Ceiling(left):0}");
            GUI.enabled = true;
        }
        else if (GUI.Button(buttonRect, "Close"))
        {
            ads.CloseOrSkip();
        }
    }

    private static bool IsRewarded(AdService ads) => ads.IsRewardedPanel;
}
