/*
 * Measures the drawn interface by reading draw commands, not pictures. Most tests start a
 * one-player match, set a window size, wait two frames and then take the rectangles, fonts and
 * texts from the draw lists inside one Run call. Two lists are involved: immediate GUI for
 * crosshair, prompts and popup, and the canvas for feed and panels. Sizes gathered at three
 * windows are compared afterwards to see that they grow. The last test needs no match and compares
 * the feed panel's computed width with the measured line.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.rooms;
using Cubefire.Game.Weapons;
using static Cubefire.Game.Tests.rooms.MatchMachine;
using static Cubefire.Game.Tests.Vehicles.VehicleArena;

namespace Cubefire.Game.Tests.Screens;

/// <summary>What a player on foot sees over the view at the window sizes players have: visible, readable and in proportion.</summary>
public sealed class HudSizeTests
{
    /// <summary>
    /// Both lists belong to the current World and change from frame to frame, so they are read
    /// inside a player's Run or Until.
    /// </summary>
    private static IReadOnlyList<DrawCommand> Gui => GuiContext.Current.DrawList.Commands;

    private static IReadOnlyList<DrawCommand> Canvas => UiSystem.Of(World.Current).DrawList.Commands;

    [Fact(Timeout = 120_000)]
    public async Task The_crosshair_and_the_spawn_protection_notice_keep_a_minimum_size_and_grow_with_the_window()
    {
        using var arena = await Start("hal");
        var hal = arena[0];
        // Searched among inactive objects too. Its line texture is what marks the crosshair's draw
        // commands below.
        var crosshair = await hal.Run(() => Me.GetComponentInChildren<WeaponCrosshair>(includeInactive: true)!);
        // Long enough for the notice to stay up through all three window sizes.
        await hal.Run(() => MyController.SpawnProtectionTimer = 1000f);
        var lengths = new List<float>();
        var notices = new List<float>();
        foreach (var (width, height) in new[] { (800, 600), (1280, 720), (1920, 1080) })
        {
            var size = $"{width} x {height}";
            await hal.Run(() => DisplaySettings.Current.SetActualSize(width, height, false));
            var from = await hal.Run(() => Time.frameCount);
            // The new size reaches the draw list only with later frames, so reading at once could
            // measure the previous window. The crosshair is complete when its texture is drawn
            // four times.
            await hal.Until(() => Time.frameCount >= from + 2 && Gui.Count(c => c.Texture == crosshair.lineStyle?.normal.background) == 4, $"the crosshair at {size}");
            // Taken in one call so that everything measured comes from the same frame. Single also
            // fails if the notice is missing or drawn twice.
            var (lines, notice, texts) = await hal.Run(() => (
                Gui.Where(c => c.Texture == crosshair.lineStyle?.normal.background).Select(c => c.Rect).ToList(),
                Gui.Single(c => c.Kind == DrawKind.Text && c.Text == PlayerNetworkController.SpawnProtectionText),
                Canvas.Where(c => c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text)).Select(c => (c.Text!, c.Style.FontSize)).ToList()));

            foreach (var line in lines)
                Assert.True(MathF.Min(line.width, line.height) >= HudScale.MinimumLine, $"{size}: a crosshair line {line} is under two pixels wide");
            // A line's shorter side is its thickness, checked above; the longer side is its
            // length, and the longest of the four stands for this window.
            lengths.Add(lines.Max(l => MathF.Max(l.width, l.height)));

            var noticeWidth = TextLayout.Measure(notice.Text!, notice.Style).X;
            Assert.True(notice.Style.FontSize >= HudScale.MinimumFont, $"{size}: the notice's type is {notice.Style.FontSize} px");
            // At 800 pixels wide the notice has to stay under 280.
            Assert.True(noticeWidth < width * 0.35f, $"{size}: the notice spans {noticeWidth} of {width} pixels");
            // The vertical axis runs downwards: in a window 600 high the notice must start at 510
            // or lower and end by 600.
            Assert.True(notice.Rect.yMax <= height && notice.Rect.yMin >= height * 0.85f, $"{size}: the notice at {notice.Rect} is not in the bottom strip");
            notices.Add(notice.Style.FontSize);

            foreach (var (text, font) in texts)
                Assert.True(font >= HudScale.MinimumFont, $"{size}: '{text}' is drawn at {font} px");
        }
        Assert.True(lengths[0] < lengths[1] && lengths[1] < lengths[2], $"the crosshair does not grow with the window: {string.Join(", ", lengths)}");
        // Equal sizes pass between the two smaller windows, where the minimum font may hold both,
        // but the largest window must show a real increase.
        Assert.True(notices[0] <= notices[1] && notices[1] < notices[2], $"the notice does not grow with the window: {string.Join(", ", notices)}");
    }

    [Fact(Timeout = 120_000)]
    public async Task The_pick_up_prompt_its_list_and_the_popup_box_keep_a_minimum_size_hold_their_text_and_grow_with_the_window()
    {
        using var arena = await Start("joy");
        var joy = arena[0];
        const string popup = "Select at least one weapon on your loadout before entering a match!";
        await joy.Run(() =>
        {
            var pickUp = Me.GetComponent<WeaponPickUp>()!;
            // An empty object is enough here, as the prompt takes the weapon's name from it. The
            // long times below keep the list and the popup up for the whole test.
            pickUp.WeaponToPick = new SceneObject("Grenade launcher");
            pickUp.AddMessage(WeaponPickUp.PickedAmmoPrefix + "Grenade launcher");
            pickUp.messageTimeOut = 1000f;
            Feedback.instance!.ShowPopup(popup, 1000f);
        });
        var prompt = await joy.Run(() => WeaponPickUp.PromptPrefix + "Grenade launcher");
        var sizes = new List<(int Prompt, int Row, int Popup, float PopupWidth)>();
        foreach (var (width, height) in new[] { (800, 600), (1280, 720), (1920, 1080) })
        {
            var size = $"{width} x {height}";
            await joy.Run(() => DisplaySettings.Current.SetActualSize(width, height, false));
            var from = await joy.Run(() => Time.frameCount);
            await joy.Until(() => Time.frameCount >= from + 2 && Gui.Any(c => c.Kind == DrawKind.Text && c.Text == prompt), $"the prompt at {size}");
            // The order of these three texts matters: index 0 is the prompt, 1 the pick-up list
            // and 2 the popup. Where a text is drawn more than once, the last one drawn is
            // measured.
            var (drawn, health) = await joy.Run(() => (new[] { prompt, WeaponPickUp.PickedAmmoPrefix + "Grenade launcher", popup }
                .Select(text => (Text: Gui.Last(c => c.Kind == DrawKind.Text && c.Text == text), Box: BoxUnder(text))).ToList(),
                Vehicles.VehicleHudTests.OnScreen(SceneObject.Find("Health")!.GetComponent<RectTransform>()!)));
            Assert.True(drawn[1].Box.yMax <= health.yMin, $"{size}: the pick-up list {drawn[1].Box} runs into the health panel {health}");
            foreach (var (text, box) in drawn)
            {
                // Measured with the box's width as the wrapping limit, so a text that breaks into
                // more lines shows up as too tall.
                var ink = TextLayout.Measure(text.Text!, text.Style, box.width);
                Assert.True(text.Style.FontSize >= HudScale.MinimumFont, $"{size}: '{text.Text}' is drawn at {text.Style.FontSize} px");
                Assert.True(ink.X <= box.width && ink.Y <= box.height, $"{size}: '{text.Text}' needs {ink} but its box is {box}");
                Assert.True(box.xMin >= 0 && box.xMax <= width && box.yMin >= 0 && box.yMax <= height, $"{size}: the box {box} of '{text.Text}' leaves the window");
            }
            sizes.Add((drawn[0].Text.Style.FontSize, drawn[1].Text.Style.FontSize, drawn[2].Text.Style.FontSize, drawn[2].Box.width));
        }
        // Each entry picks one value of the size tuple by position, so the order here must follow
        // the order in which sizes is filled.
        foreach (var (name, of) in new (string, Func<(int, int, int, float), float>)[] { ("prompt", s => s.Item1), ("list", s => s.Item2), ("popup", s => s.Item3), ("popup box", s => s.Item4) })
        {
            var values = sizes.Select(of).ToList();
            Assert.True(values[0] <= values[1] && values[1] < values[2], $"the {name} does not grow with the window: {string.Join(", ", values)}");
        }
    }

    /// <summary>The smallest box or panel drawn under a GUI text.</summary>
    private static Rect BoxUnder(string text)
    {
        // Candidates are textures drawn before the text that contain its centre; the one with the
        // smallest area is the innermost. Of a 400 by 300 window and a 200 by 30 row, the row
        // wins. With no candidate, First throws.
        var label = Gui.Last(c => c.Kind == DrawKind.Text && c.Text == text);
        return Gui.Where(c => c.Kind == DrawKind.Texture && c.Order < label.Order && c.Rect.Contains(label.Rect.center))
            .OrderBy(c => c.Rect.width * c.Rect.height).First().Rect;
    }

    [Fact(Timeout = 120_000)]
    public async Task The_kill_feed_lines_lie_on_a_panel_that_goes_with_the_last_line()
    {
        using var arena = await Start("ivy");
        var ivy = arena[0];
        await ivy.Run(() => Menu.sceneObject.SendMessage("AddKillNotification", "a rather long name for a victim"));
        // The panels carry no name in the draw list, so they are recognised by the backdrop's
        // colour.
        List<(Rect Rect, int Order)> Panels(Image backdrop) =>
            [.. Canvas.Where(c => c.Kind != DrawKind.Text && c.Color == backdrop.color).Select(c => (c.Rect, c.Order))];
        await ivy.Until(() => FeedTexts().Any(c => c.Text!.Contains("a rather long name", StringComparison.Ordinal)), "the kill in the feed");
        var (lines, panels) = await ivy.Run(() => (FeedTexts(), Panels(Backdrop())));
        Assert.True(lines.Count >= 2, $"only {lines.Count} feed lines");
        foreach (var line in lines)
        {
            // The command's rectangle may be wider than the words, so the width is replaced by the
            // measured one.
            var ink = new Rect(line.Rect.x, line.Rect.y, TextLayout.Measure(line.Text!, line.Style).X, line.Rect.height);
            // One and the same panel, drawn earlier, must hold both opposite corners. The far
            // corner is moved in by a pixel so that text ending exactly on the panel's edge still
            // counts as inside.
            Assert.True(panels.Any(p => p.Order < line.Order && p.Rect.Contains(new Vector2(ink.xMin, ink.yMin)) && p.Rect.Contains(new Vector2(ink.xMax - 1, ink.yMax - 1))),
                $"the line '{line.Text}' at {ink} is not on a panel: {string.Join(", ", panels)}");
        }

        await ivy.Run(() =>
        {
            // Copied to a list first, because removing rows changes the children being walked
            // through.
            foreach (var line in WhoKilledWho.instance!.notificationsScrollRect!.content!.transform.Cast<Transform>().ToList())
                UiRows.Remove(line.sceneObject);
        });
        var from = await ivy.Run(() => Time.frameCount);
        await ivy.Until(() => Time.frameCount >= from + 2, "two frames");
        // With no lines left, nothing in the backdrop's colour may be drawn.
        Assert.Empty(await ivy.Run(() => Panels(Backdrop())));
    }

    private static Image Backdrop() => SceneObject.Find("FeedBackdrop")!.GetComponent<Image>()!;

    /// <summary>The feed's lines as drawn, found by their text objects under the feed.</summary>
    private static List<DrawCommand> FeedTexts()
    {
        // The feed's own text objects supply the strings, and the canvas commands are then matched
        // by those strings to find where they were drawn.
        var texts = WhoKilledWho.instance!.notificationsScrollRect!.content!.transform.Cast<Transform>()
            .Select(t => t.sceneObject.GetComponent<Text>()!.text).ToHashSet();
        return [.. Canvas.Where(c => c.Kind == DrawKind.Text && c.Text is { } t && texts.Contains(t))];
    }

    [Fact(Timeout = 120_000)]
    public async Task The_chat_field_keeps_clear_of_the_health_box_on_every_window()
    {
        using var arena = await Start("cid");
        var cid = arena[0];
        foreach (var (width, height) in new[] { (800, 600), (1280, 720), (1920, 1080) })
        {
            await cid.Run(() => DisplaySettings.Current.SetActualSize(width, height, false));
            var from = await cid.Run(() => Time.frameCount);
            // Lets the layout follow the new window before the two panels are compared.
            await cid.Until(() => Time.frameCount >= from + 2, "two frames");
            var (chat, health) = await cid.Run(() => (
                MinimapHudTests.OnScreen(SceneObject.Find("Chat")!.GetComponent<RectTransform>()!),
                MinimapHudTests.OnScreen(SceneObject.Find("Health")!.GetComponent<RectTransform>()!)));
            Assert.False(MinimapHudTests.Overlap(chat, health), $"{width} x {height}: the chat {chat} runs into the health box {health}");
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_kill_feed_panel_is_as_wide_as_its_line_is_drawn_on_every_window(int width, int height)
    {
        // No match is needed: a single line of text in a headless World is enough to compare the
        // two width calculations.
        using var world = new InterfaceWorld();
        var (panel, drawn) = world.Run(() =>
        {
            DisplaySettings.Current.SetActualSize(width, height, false);
            var line = Ui.CreateText(new SceneObject("Feed").transform, "Rookie joined KORVEX", Look.Small);
            // Both widths must be in screen pixels. The panel's design width is multiplied by this
            // factor, while the line is measured at its scaled font, unwrapped so that it stays
            // one line.
            var scale = HudScale.Factor;
            // On the screen: the panel's design width grown with the canvas, the line at the type size it is drawn at.
            return (FeedBackdrop.DrawnWidth(line) * scale,
                TextLayout.Measure(line.text, line.Style with { FontSize = HudScale.Font(line.fontSize, scale), WordWrap = false }).X);
        });
        // One pixel of slack absorbs rounding.
        Assert.True(panel >= drawn - 1, $"{width} x {height}: the panel is {panel} px, the line {drawn} px");
    }
}
