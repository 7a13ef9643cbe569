/*
 * Runs the frame bench as a separate process and checks its printed report, then checks that it
 * refuses a scene that is not a map. Each test gives the program a uniquely named data folder and
 * deletes it afterwards, whether or not the run succeeded.
 */
namespace Cubefire.Desktop.Tests.Interface;

/// <summary>The game's frame bench: a team match on a map with a crowd from a second machine in the program.</summary>
public sealed class MapBenchTests
{
    [SkippableFact]
    public void The_map_bench_fills_the_match_and_prints_the_frame_times_and_where_they_go()
    {
        Skip.IfNot(ProgramRunner.HasVirtualDisplay, "xvfb-run is not installed");
        var data = Path.Combine(Path.GetTempPath(), "cubefire-mapbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, errors) = ProgramRunner.Run(["--scene", "Foundry", "--bench-frames", "20", "--bench-characters", "6", "--data-dir", data],
                underXvfb: true, TimeSpan.FromMinutes(3));
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            // The (?m) makes ^ and $ match at line ends, so the report must be a whole line within
            // the other output. The times vary by machine, so only their form is checked.
            Assert.Matches(@"(?m)^frame-ms median=\d+\.\d\d p99=\d+\.\d\d allocated-bytes-per-frame=\d+$", output);
            // Only update may be negative; the text between static= and interface= is left open.
            Assert.Matches(@"(?m)^frame-phases update=-?\d+\.\d\d setup=\d+\.\d\d static=.* interface=\d+\.\d\d present=\d+\.\d\d process-cpu=\d+\.\d\d$", output);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_map_bench_needs_a_map()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubefire-mapbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Needs no display, since the run is expected to end with an error.
            var (code, _, errors) = ProgramRunner.Run(["--scene", "Demo", "--bench-frames", "5", "--bench-characters", "4", "--data-dir", data],
                underXvfb: false, TimeSpan.FromMinutes(1));
            Assert.NotEqual(0, code);
            Assert.Contains("--bench-characters plays on a map", errors);
        }
        finally
        {
            // The program, not the test, creates this folder, so it may be missing after a
            // refusal.
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
