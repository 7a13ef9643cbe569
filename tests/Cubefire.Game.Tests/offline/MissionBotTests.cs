using Cubefire.Game.Interface;
using Cubefire.Game.Offline;

namespace Cubefire.Game.Tests.Offline;

/// <summary>The computer plays whole mission levels of the city on a manual clock: one on foot, one at the wheel.</summary>
public class MissionBotTests
{
    [Theory]
    [InlineData(1, "Coins: 5/5", 60)]
    [InlineData(2, FinishObjective.Line, 60)]
    public void The_bot_wins_the_level(int number, string lastObjective, int seconds)
    {
        var name = $"mission-bot-{number}";
        var lines = new List<string>();
        void Keep(LogLine line)
        {
            if (line.Source == name)
                lock (lines)
                    lines.Add(line.Text);
        }
        Log.LineWritten += Keep;
        try
        {
            using var host = new HeadlessHost(new WorldOptions { Name = name, Seed = 11 });
            host.Run(() =>
            {
                OfflineTemplates.Register(World.Current);
                MissionScenes.Register(World.Current);
                MissionScenes.StartLevel(number, bot: true, closeAtEnd: false);
            });
            var won = false;
            for (var frame = 0; frame < seconds * 60 && !won; frame++)
            {
                host.Step();
                won = host.Run(() => Win.instance is { Shown: true });
            }
            Assert.True(won, $"level {number} not won in {seconds} s: " + string.Join(" | ", lines.Where(l => l.StartsWith("Objective") || l.StartsWith("Bot"))));
            Assert.Contains($"Mission started: {number}", lines);
            Assert.Contains("Objective: " + lastObjective, lines);
            Assert.Contains(lines, l => l.StartsWith($"Mission won: {number} +", StringComparison.Ordinal));
            Assert.Equal(1, host.Run(() => StoredSettings.GetInt(MissionKeys.LevelFlag(number - 1))));
            Assert.False(host.Run(() => World.Current.QuitRequested), "a bot in a test leaves the game open");
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
    }
}
