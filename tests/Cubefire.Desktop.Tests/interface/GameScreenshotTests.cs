/*
 * Plays the program through a script to a given screen, saves a picture and checks regions of it
 * for expected colours. Shoot does the shared work: it prepares a data folder, runs the program,
 * loads the picture, hands it to the test's check and cleans up. The checks use fixed pixel
 * positions, so they hold only for a 1280 by 720 picture. Small text is checked by counting
 * matching pixels, and filled areas by their average colour.
 */
using Raylib_cs;

namespace Cubefire.Desktop.Tests.Interface;

using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

/// <summary>
/// The real program under a virtual display, clicked through the menus by its script: the login as a
/// guest, the lobby, and a match; each picture is checked for the parts of its screen.
/// </summary>
public sealed class GameScreenshotTests
{
    /// <summary>
    /// Each script extends the one before, so Match runs all five steps from the guest login to
    /// joining a team. A changed step here moves the later screens too.
    /// </summary>
    private const string Guest = "PlayAsGuest";
    private const string Lobby = Guest + ";JoinRegionEU";
    private const string Match = Lobby + ";ShowCreate;CreateRoom;JoinTeam";

    /// <summary>
    /// The colour tests leave room for blended edges but do not overlap: orange needs green below
    /// 190, yellow above 200, red below 70.
    /// </summary>
    private static bool Orange(Color c) => c.R > 200 && c.G is > 110 and < 190 && c.B < 90;
    private static bool Yellow(Color c) => c.R > 220 && c.G > 200 && c.B < 70;
    private static bool Red(Color c) => c.R > 190 && c.G < 70 && c.B < 70;
    private static bool Green(Color c) => c.G > 190 && c.R < 150 && c.B < 170;

    [SkippableFact]
    public void A_guest_sees_the_welcome_window_with_the_region_buttons_and_their_pings() =>
        Shoot(Guest, image =>
        {
            // Text covers only part of its box, so a share is enough: over 300 of the 13,750
            // pixels here.
            Assert.True(Count(image, 48, 30, 250, 55, Orange) > 300, "no title at the top left");
            // The welcome window alone in the middle, its four region buttons in a row with a ping each.
            Assert.True(Brightness(Average(image, 290, 160, 700, 20)) < 70, "no dark window in the middle");
            foreach (var x in new[] { 320, 490, 665, 835 })
            {
                // With a tolerance of 30 the averaged red may lie from 26 to 86, which allows for
                // the label drawn on the button.
                Assert.True(Near(Average(image, x, 440, 110, 20), (56, 66, 84), 30), $"no region button at x {x}");
                Assert.True(Count(image, x - 10, 505, 140, 22, Green) > 5, $"no ping under the region button at x {x}");
            }
        });

    [SkippableFact]
    public void The_lobby_shows_the_player_bar_the_page_buttons_with_find_selected_and_the_match_list() =>
        Shoot(Lobby, image =>
        {
            Assert.True(Brightness(Average(image, 300, 2, 400, 6)) < 45, "no player bar along the top");
            Assert.True(Count(image, 20, 14, 200, 44, Orange) > 200, "no title in the player bar");
            // The selected page button is told by its orange fill; the four below it must have the
            // plain button colour.
            Assert.True(Orange(Average(image, 40, 104, 170, 22)), "the find page button is not the selected one");
            foreach (var y in new[] { 139, 173, 207, 241 })
                Assert.True(Near(Average(image, 40, y, 170, 20), (56, 66, 84), 30), $"no page button at y {y}");
            Assert.True(Orange(Average(image, 1110, 180, 120, 20)), "no refresh button over the list");
            Assert.True(Brightness(Average(image, 300, 320, 600, 200)) < 50, "no match list");
        });

    [SkippableFact]
    public void A_match_shows_both_team_scores_at_the_top_and_the_health_at_the_bottom() =>
        Shoot(Match, image =>
        {
            Assert.True(Count(image, 370, 20, 180, 28, Yellow) > 40, "no team 1 score in yellow");
            Assert.True(Count(image, 730, 20, 180, 28, Red) > 40, "no team 2 score in red");
            Assert.True(Brightness(Average(image, 560, 16, 160, 4)) < 60, "no score bar behind the scores");
            // Wider than Red, with green allowed up to 119.
            Assert.True(Count(image, 30, 636, 40, 42, c => c.R > 200 && c.G < 120) > 10, "no health box at the bottom left");
            // Playing: no pause menu over the view.
            Assert.False(Brightness(Average(image, 130, 200, 250, 300)) < 40 && Brightness(Average(image, 450, 200, 680, 300)) < 40,
                "a menu still covers the view");
        });

    private static void Shoot(string steps, Action<Image> check)
    {
        Skip.IfNot(ProgramRunner.HasVirtualDisplay, "xvfb-run is not installed");
        var folder = Path.Combine(Path.GetTempPath(), "cubefire-screens-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        var file = Path.Combine(folder, "shot.png");
        try
        {
            // Also creates the parent folder, where the picture will be written.
            Directory.CreateDirectory(data);
            // No advertisement over the match; the program serves itself (or meets a copy already serving here).
            File.WriteAllText(Path.Combine(data, "settings.json"), """{"version":1,"values":{"houseAds":{"int":0}}}""");
            var (code, output, errors) = ProgramRunner.Run(
                ["--scene", "LOGIN", "--script", steps, "--screenshot", file, "--frames", "20", "--data-dir", data],
                underXvfb: true, TimeSpan.FromMinutes(3));
            // Checked before the picture is loaded, so a failed run shows its output and not just
            // a missing file.
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            var image = Raylib.LoadImage(file);
            try
            {
                Assert.Equal((1280, 720), (image.Width, image.Height));
                check(image);
            }
            finally
            {
                // The pixels live in native memory that the garbage collector does not free, so
                // they are released even when a check fails.
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Looks at each pixel of the rectangle; the right and bottom edges are exclusive.
    /// </summary>
    private static int Count(Image image, int x0, int y0, int w, int h, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                if (match(Raylib.GetImageColor(image, x, y)))
                    n++;
        return n;
    }

    /// <summary>
    /// Samples every second pixel both ways, so a 110 by 20 area gives 55 × 10 = 550 samples. Width
    /// and height must be at least 1, or the division by n fails.
    /// </summary>
    private static Color Average(Image image, int x0, int y0, int w, int h)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = y0; y < y0 + h; y += 2)
            for (var x = x0; x < x0 + w; x += 2)
            {
                var c = Raylib.GetImageColor(image, x, y);
                (r, g, b, n) = (r + c.R, g + c.G, b + c.B, n + 1);
            }
        return new Color((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)255);
    }

    /// <summary>
    /// Plain mean of the channels in whole numbers: (56, 66, 84) gives 206 / 3 = 68.
    /// </summary>
    private static int Brightness(Color c) => (c.R + c.G + c.B) / 3;

    private static bool Near(Color c, (int R, int G, int B) expected, int tolerance) =>
        Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance;
}
