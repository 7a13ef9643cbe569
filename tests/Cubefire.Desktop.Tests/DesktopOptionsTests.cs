
namespace Cubefire.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/x", "--scene", "RenderBench", "--screenshot", "a.png", "--frames=12", "--width", "800", "--height", "600", "--fullscreen", "--bench-frames", "30"]);
        Assert.Equal(("/tmp/x", "RenderBench", "a.png", 12, 800, 600, true, (int?)30),
            (o.DataDir, o.Scene, o.Screenshot, o.Frames, o.Width, o.Height, o.FullScreen, o.BenchFrames));
    }

    [Fact]
    public void A_quick_match_machine_can_be_a_bot_with_test_hooks()
    {
        var o = DesktopOptions.Parse(["--quick-match", "Foundry", "TDM", "--bot", "--test-shoot-every", "8", "--test-stance", "prone", "--test-watch", "Bob"]);
        Assert.Equal((true, 8f, "prone", "Bob"), (o.Bot, o.TestShootEvery, o.TestStance, o.TestWatch));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--width", "0")]
    [InlineData("--scene")]
    [InlineData("--fullscreen=yes")]
    [InlineData("--test-stance", "dance")]
    public void Bad_command_lines_are_refused(params string[] args)
    {
        Assert.Throws<UsageException>(() => DesktopOptions.Parse(args));
    }

    [Fact]
    public void The_usage_lists_every_option()
    {
        var usage = DesktopOptions.Usage();
        foreach (var name in new[] { "--data-dir", "--scene", "--screenshot", "--frames", "--bench-frames", "--width", "--height", "--fullscreen" })
            Assert.Contains(name, usage);
    }
}
