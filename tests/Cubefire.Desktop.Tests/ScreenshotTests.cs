/*
 * Runs the desktop program as a separate process and judges it by its exit code, its printed text
 * and the picture it saves. The screenshot test reads the saved file back through Raylib and
 * samples its pixels, with Average reducing a rectangle to one mean colour for the sky and ground
 * checks. Tests that need a window are skipped where no virtual display is installed. Those runs
 * get a data path of their own under the temporary folder, which is deleted whether or not the
 * assertions hold.
 */
using Raylib_cs;

namespace Cubefire.Desktop.Tests;

public class ScreenshotTests
{
    [Fact]
    public void An_unknown_option_prints_the_usage_and_fails()
    {
        // Runs without the virtual display, so this test also works on a machine where the others
        // are skipped.
        var (code, _, errors) = ProgramRunner.Run(["--no-such-option"], underXvfb: false, TimeSpan.FromSeconds(60));
        Assert.NotEqual(0, code);
        Assert.Contains("unknown option", errors);
        Assert.Contains("usage:", errors);
    }

    [SkippableFact]
    public void The_demo_scene_screenshot_shows_sky_above_and_ground_below()
    {
        Skip.IfNot(ProgramRunner.HasVirtualDisplay, "xvfb-run is not installed");
        var folder = Path.Combine(Path.GetTempPath(), "cubefire-shot-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "demo.png");
        try
        {
            var (code, output, errors) = ProgramRunner.Run(
                ["--scene", "Demo", "--screenshot", file, "--frames", "40", "--data-dir", Path.Combine(folder, "data")],
                underXvfb: true, TimeSpan.FromMinutes(3));
            // The captured output goes into the failure message, since the exit code alone would
            // not tell why the child process stopped.
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            Assert.True(File.Exists(file));
            Assert.True(File.Exists(Path.Combine(folder, "data", "cubefire.log")));

            var image = Raylib.LoadImage(file);
            try
            {
                Assert.Equal((1280, 720), (image.Width, image.Height));
                var colours = new HashSet<int>();
                // Every ninth pixel both ways gives 143 columns by 80 rows, 11440 samples, enough
                // to tell a drawn scene from a blank one.
                for (var y = 0; y < image.Height; y += 9)
                    for (var x = 0; x < image.Width; x += 9)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        // Keeps the top five bits of each channel, so slight shading differences
                        // count as one colour. For example (255, 128, 8) becomes 31, 16 and 1,
                        // packed as 31744 + 512 + 1 = 32257.
                        colours.Add(c.R >> 3 << 10 | c.G >> 3 << 5 | c.B >> 3);
                    }
                Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");

                // Sky across the top middle: blue above red and green.
                var sky = Average(image, 520, 20, 240, 80);
                Assert.True(sky.B > sky.R + 30 && sky.B > sky.G, $"top of the picture is {sky}, not sky");
                // Ground across the bottom middle: grass or earth, not sky.
                var ground = Average(image, 520, 600, 240, 40);
                Assert.True(ground.G > ground.B || ground.R > ground.B, $"bottom of the picture is {ground}, not ground");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // The folder is missing if the program stopped before writing anything, and deleting a
            // missing folder would throw and hide the real failure.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void The_render_bench_prints_both_frame_times()
    {
        Skip.IfNot(ProgramRunner.HasVirtualDisplay, "xvfb-run is not installed");
        var data = Path.Combine(Path.GetTempPath(), "cubefire-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, errors) = ProgramRunner.Run(["--bench-frames", "3", "--data-dir", data], underXvfb: true, TimeSpan.FromMinutes(3));
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            // The (?m) lets ^ and $ match at line ends, so the timing line may stand anywhere in
            // the output but must hold nothing else.
            Assert.Matches(@"(?m)^frame-ms median=\d+\.\d\d naive=\d+\.\d\d$", output);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    private static (int R, int G, int B) Average(Raylib_cs.Image image, int x0, int y0, int w, int h)
    {
        // Takes every second pixel both ways, so 240 by 80 gives 4800 samples. The width and
        // height must be positive, or n stays 0 and the division throws.
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = y0; y < y0 + h; y += 2)
            for (var x = x0; x < x0 + w; x += 2)
            {
                var c = Raylib.GetImageColor(image, x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
