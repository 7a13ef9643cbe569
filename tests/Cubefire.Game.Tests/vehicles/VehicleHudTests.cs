/*
 * Drives a player in and out of a jeep on a test machine and checks what the match screen shows.
 * Two sources are read: the canvas, through the texts and rectangles of IngameInterface, and the
 * current frame's GUI draw list, in which boxes and crosshair lines are found by their draw
 * commands. Reads happen inside lambdas given to the machine's Run or Until, and a changed state
 * needs a wait, by Until or NextFrames, before the screen is judged. OnScreen brings canvas
 * rectangles into the y-down space of the draw list so that the two can be compared.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Vehicles;
using Cubefire.Game.Tests.rooms;
using Cubefire.Game.Weapons;
using static Cubefire.Game.Tests.rooms.MatchMachine;
using static Cubefire.Game.Tests.Vehicles.VehicleArena;

namespace Cubefire.Game.Tests.Vehicles;

/// <summary>What the driver sees of the match screen: the weapon panel, the weapon bar, the exit box and the crosshairs.</summary>
public class VehicleHudTests
{
    private static (string Name, string Ammo) Panel =>
        (IngameInterface.instance!.m_WeaponNameText!.text, IngameInterface.instance.ammoText!.text);

    private static IReadOnlyList<DrawCommand> Gui => GuiContext.Current.DrawList.Commands;

    /// <summary>The box a GUI text was drawn in (the text itself sits inside the box's padding).</summary>
    private static Rect BoxOf(string text)
    {
        // First throws when nothing was drawn with exactly this text, so a missing label fails the
        // test here rather than in a later comparison.
        var label = Gui.First(c => c.Kind == DrawKind.Text && c.Text == text).Rect;
        // Boxes can lie inside one another, so more than one may hold the label's centre; the
        // smallest by area is the innermost one.
        return Gui.Where(c => c.Kind == DrawKind.Texture && c.Control == "Box" && c.Rect.Contains(label.center))
            .OrderBy(c => c.Rect.width * c.Rect.height).First().Rect;
    }

    /// <summary>A canvas element's rectangle in GUI pixels (y down).</summary>
    internal static Rect OnScreen(RectTransform element)
    {
        // The corners run from bottom left through top left and top right, with y up. On a 720
        // pixel high screen, a bottom of 20 and a top of 120 become yMax 700 and yMin 600.
        var corners = new Vector3[4];
        element.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, Screen.height - corners[1].Y, corners[2].X, Screen.height - corners[0].Y);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: one ending at x
    /// = 100 and another starting there are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Waits by frame count, not by time: started at frame 100 with the default of 2, it returns at
    /// frame 102 or later. Screen rectangles read sooner could still belong to the state before the
    /// change.
    /// </summary>
    private static async Task NextFrames(MatchMachine machine, int frames = 2)
    {
        var from = await machine.Run(() => Time.frameCount);
        await machine.Until(() => Time.frameCount >= from + frames, $"{frames} frames");
    }

    [Fact(Timeout = 120_000)]
    public async Task The_weapon_panel_shows_the_vehicle_weapon_and_its_magazine_while_driving_and_the_players_weapon_after()
    {
        using var arena = await Start("oto");
        var oto = arena[0];
        await oto.Until(() => Detector.wepManager?.SelectedWeapon != null, "a weapon in oto's hand");
        var held = await oto.Run(() => Detector.wepManager!.SelectedWeapon!);
        await oto.Until(() => Panel.Name == held.weaponName, "the panel showing the weapon in hand");

        await oto.Run(BoardJeep);
        await oto.Until(() => Driving, "oto in the jeep", seconds: 5);
        var gun = await oto.Run(() => Jeep!.CurWeapon!);
        await oto.Until(() => Panel == (gun.Name, gun.AmmoToSpendTilCooldown + " | " + AmmoDisplay.Infinite), "the jeep's gun, full, on the panel");
        Assert.Same(gun.Icon, await oto.Run(() => IngameInterface.instance!.m_WeaponIcon!.texture));

        // Each row forces a magazine state and names the text due. With one round left the panel
        // shows 1, with none left and a cool-down of 2 it shows the reloading text, and the last
        // row clears both values, so the full count must return.
        foreach (var (spent, cooldown, shown) in new[]
        {
            (gun.AmmoToSpendTilCooldown - 1, 0f, "1 | " + AmmoDisplay.Infinite),
            (gun.AmmoToSpendTilCooldown, 2f, VehicleScreens.ReloadingText),
            (0, 0f, gun.AmmoToSpendTilCooldown + " | " + AmmoDisplay.Infinite),
        })
        {
            await oto.Run(() => (gun.CurAmmoSpent, gun.CurCooldown) = (spent, cooldown));
            await oto.Until(() => Panel.Ammo == shown, $"the panel saying {shown} with {spent} spent");
        }

        // The exit key counts only from ExitKeyDelay on; a tap before that would be ignored and
        // the wait for oto to leave would run out.
        await oto.Until(() => Jeep!.EnterTimer >= VehicleBase.ExitKeyDelay, "half a second in the jeep");
        await arena.Tap(oto, KeyCode.E);
        await oto.Until(() => !Driving, "oto leaving");
        await oto.Until(() => Panel == (held.weaponName, AmmoDisplay.TextFor(held)), "the weapon in hand on the panel again");
        // Assert.Same compares references, so this also relies on Resources.Load handing out the
        // same texture object that the panel holds.
        Assert.Same(await oto.Run(() => Resources.Load<Texture2D>(Content.Weapons.WeaponCatalogue.IconFolder + held.weaponName)),
            await oto.Run(() => IngameInterface.instance!.m_WeaponIcon!.texture));
    }

    [Fact(Timeout = 120_000)]
    public async Task The_weapon_bar_and_the_exit_box_stack_on_the_weapon_panel_clear_of_the_rest_of_the_screen_at_any_window_size()
    {
        using var arena = await Start("pia");
        var pia = arena[0];
        await pia.Run(BoardJeep);
        await pia.Until(() => Driving, "pia in the jeep", seconds: 5);
        var gun = await pia.Run(() => Jeep!.CurrentWeaponName);

        foreach (var (width, height) in new[] { (1280, 720), (800, 600), (1024, 768), (1920, 1080), (2560, 1080), (720, 1280) })
        {
            await pia.Run(() => DisplaySettings.Current.SetActualSize(width, height, false));
            await NextFrames(pia);
            // The rectangles are gathered in one Run, so bar, exit box, panel and the other
            // elements belong to the same moment and the same window size.
            var (bar, exit, panel, others) = await pia.Run(() => (BoxOf(gun), BoxOf(VehicleScreens.ExitText),
                OnScreen(IngameInterface.instance!.WeaponPanel!),
                new[] { "KillFeed", "Health", "Chat", "TimeAndScoresTDM" }.Select(n => (n, OnScreen(SceneObject.Find(n)!.GetComponent<RectTransform>()!))).ToList()));
            var size = $"{width} x {height}";
            var screen = new Rect(0, 0, width, height);
            // With y down, the bar's bottom edge must lie above the panel's top by less than 20
            // pixels: for a panel starting at 600, yMax may be anything above 580 up to and
            // including 600.
            Assert.True(bar.yMax <= panel.yMin && bar.yMax > panel.yMin - 20f, $"{size}: the bar {bar} is not just above the panel {panel}");
            Assert.True(MathF.Abs(bar.xMax - panel.xMax) < 1f && bar.width <= panel.width + 1f, $"{size}: the bar {bar} is not over the panel {panel}");
            Assert.True(exit.yMax <= bar.yMin && MathF.Abs(exit.xMax - panel.xMax) < 1f, $"{size}: the exit box {exit} is not above the bar {bar}");
            foreach (var (name, other) in others)
                foreach (var (what, mine) in new[] { ("bar", bar), ("exit box", exit) })
                    Assert.False(Overlap(mine, other), $"{size}: the {what} {mine} covers the {name} {other}");
            foreach (var mine in new[] { bar, exit })
                Assert.True(mine.xMin >= screen.xMin && mine.yMin >= screen.yMin && mine.xMax <= screen.xMax && mine.yMax <= screen.yMax, $"{size}: {mine} is off the screen");
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task The_infantry_crosshair_shows_only_on_foot_with_no_kiosk_menu_open()
    {
        using var arena = await Start("quin");
        var quin = arena[0];
        // Inactive children are searched too, so the crosshair is found whether or not it is
        // showing at this moment.
        var crosshair = await quin.Run(() => Me.GetComponentInChildren<WeaponCrosshair>(includeInactive: true)!);
        // The four lines around the middle of the screen.
        int Lines() => Gui.Count(c => c.Kind == DrawKind.Texture && c.Texture == crosshair.lineStyle?.normal.background
            && MathF.Abs(c.Rect.center.X - Screen.width / 2f) < Screen.width / 4f && MathF.Abs(c.Rect.center.Y - Screen.height / 2f) < Screen.height / 4f);
        await quin.Until(() => Lines() == 4, "the crosshair on foot");

        var shop = await quin.Run(() =>
        {
            var at = new SceneObject("Kiosk");
            at.transform.position = new Vector3(0f, 0f, -12f);
            return VehicleScene.AddPurchasePoint(at.transform, [], Team.Korvex);
        });
        await quin.Run(shop.ShowMenu);
        // Asserting zero lines at once could read a frame drawn before the menu opened, so two
        // frames pass first.
        await NextFrames(quin);
        Assert.Equal(0, await quin.Run(Lines));
        await quin.Run(shop.HideMenu);
        await quin.Until(() => Lines() == 4, "the crosshair back with the menu closed");

        await quin.Run(BoardJeep);
        await quin.Until(() => Driving, "quin in the jeep", seconds: 5);
        await NextFrames(quin);
        // Both halves matter: the infantry lines must be gone, and the vehicle's own crosshair
        // must be active along with its parents.
        Assert.Equal((0, true), await quin.Run(() => (Lines(), IngameInterface.instance!.VehicleCrosshair!.sceneObject.activeInHierarchy)));
    }
}
