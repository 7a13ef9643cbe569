namespace Cubefire.Desktop.Tests;

/// <summary>The command line of the offline missions, as a real process: a level played by the computer, and a level that is not there.</summary>
public sealed class MissionCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cubefire-mission-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_bot_plays_the_driving_level_headless_and_the_game_closes_after_the_win()
    {
        var (code, output, errors) = ProgramRunner.Run(["--mission", "2", "--bot", "--headless", "--data-dir", Path.Combine(_folder, "data")],
            underXvfb: false, TimeSpan.FromMinutes(3));
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("Mission started: 2", output);
        Assert.Contains("Objective: Reach the finish line", output);
        Assert.Matches(@"Mission won: 2 \+\d+", output);
        // What the level paid is kept for the next start of the program.
        var stored = File.ReadAllText(Path.Combine(_folder, "data", "settings.json"));
        Assert.Contains("\"MaxLevel\"", stored);
        Assert.Contains("\"WinGame\"", stored);
    }

    [Theory]
    [InlineData("0", "needs a number above 0")]
    [InlineData("99", "a mission is numbered 1 to 12, not 99")]
    public void A_mission_that_is_not_there_is_refused(string number, string message)
    {
        var (code, _, errors) = ProgramRunner.Run(["--mission", number, "--headless", "--data-dir", Path.Combine(_folder, "data")],
            underXvfb: false, TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }
}
