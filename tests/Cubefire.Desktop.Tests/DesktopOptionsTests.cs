/*
 * Pins how DesktopOptions.Parse turns an argument array into options, and which arrays it refuses
 * with a UsageException. Parsing runs in the test process and starts no game. The --script value
 * is covered in both its forms, inline text and a file named after an @ sign, and its steps are
 * compared as typed values.
 */
using Cubefire.Automation;
using Cubefire.Automation.Hooks;

namespace Cubefire.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        // Covers both spellings of a value, as the next argument and after an equals sign
        // (--frames=12), and a switch that takes none.
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/x", "--scene", "RenderBench", "--screenshot", "a.png", "--frames=12", "--width", "800", "--height", "600", "--fullscreen", "--bench-frames", "30"]);
        Assert.Equal(("/tmp/x", "RenderBench", "a.png", 12, 800, 600, true, (int?)30),
            (o.DataDir, o.Scene, o.Screenshot, o.Frames, o.Width, o.Height, o.FullScreen, o.BenchFrames));
    }

    [Fact]
    public void A_quick_match_machine_can_be_a_bot_with_a_script_given_inline_or_in_a_file()
    {
        var o = DesktopOptions.Parse(["--quick-match", "Foundry", "TDM", "--bot", "--script", "shoot-every:8;stance:prone;watch:Bob"]);
        Assert.True(o.Bot);
        // Compared element by element, so the order of the steps counts. "shoot-every:8" must
        // arrive as the number 8, not as text.
        Assert.Equal([new ShootEveryStep(8f), new StanceStep("prone"), new WatchStep("Bob")], o.Script!.Steps);

        var file = Path.GetTempFileName();
        try
        {
            // Three lines give two steps: the # line is skipped, and line breaks part the steps
            // where the inline form uses semicolons.
            File.WriteAllText(file, "# the end of a match\nkill-every:1\nvote:Riverside\n");
            Assert.Equal([new KillEveryStep(1f), new VoteStep("Riverside")], DesktopOptions.Parse(["--script", "@" + file]).Script!.Steps);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_kill_count_level_is_chosen_by_its_number_and_the_bot_may_play_it()
    {
        var o = DesktopOptions.Parse(["--kill-level", "2", "--bot", "--headless"]);
        Assert.Equal(((int?)2, true, true), (o.KillLevel, o.Bot, o.Headless));
    }

    /// <summary>
    /// Only the start of the message is compared. In the second row the first step is valid, so the
    /// error has to name "Dance" alone and not the whole script.
    /// </summary>
    [Theory]
    [InlineData("stance:dance", "option --script: bad step 'stance:dance': a stance is one of")]
    [InlineData("PlayAsGuest;Dance", "option --script: bad step 'Dance'")]
    [InlineData("@/nonexistent/cubefire.script", "option --script: the script file '/nonexistent/cubefire.script' cannot be read")]
    public void A_bad_script_is_a_usage_error_naming_the_step_or_the_file(string script, string message)
    {
        var e = Assert.Throws<UsageException>(() => DesktopOptions.Parse(["--script", script]));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_race_names_its_track_and_laps_and_may_be_driven_by_the_computer()
    {
        var o = DesktopOptions.Parse(["--race", "CIRCUIT", "3", "--bot", "--headless", "--script", "drift-every:2"]);
        Assert.Equal(new RaceChoiceOption("CIRCUIT", 3), o.Race);
        Assert.True(o.Bot && o.Headless);
        Assert.Equal([new DriftEveryStep(2f)], o.Script!.Steps);
    }

    /// <summary>
    /// Each row breaks one command line. The race rows lack the lap count, give 7 laps or spell the
    /// number; others give a value to a switch, leave one out, or pass zero where a positive number
    /// is needed.
    /// </summary>
    [Theory]
    [InlineData("--race", "CIRCUIT")]
    [InlineData("--race", "CIRCUIT", "7")]
    [InlineData("--race", "CIRCUIT", "three")]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--width", "0")]
    [InlineData("--scene")]
    [InlineData("--fullscreen=yes")]
    [InlineData("--test-stance", "prone")]
    [InlineData("--kill-level", "0")]
    [InlineData("--kill-level", "first")]
    public void Bad_command_lines_are_refused(params string[] args)
    {
        // Assert.Throws wants exactly this type, so a FormatException leaking out of number
        // parsing would fail the row.
        Assert.Throws<UsageException>(() => DesktopOptions.Parse(args));
    }

    [Fact]
    public void The_usage_lists_every_option()
    {
        var usage = DesktopOptions.Usage();
        foreach (var name in new[] { "--data-dir", "--scene", "--screenshot", "--frames", "--bench-frames", "--width", "--height", "--fullscreen", "--script", "kill-every:SECONDS", "vehicle-outside", "--race", "drift-every:SECONDS" })
            Assert.Contains(name, usage);
    }
}
