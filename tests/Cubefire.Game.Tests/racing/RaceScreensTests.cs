/*
 * Walks one player's path through the real screens: garage, track menu, race and final board. The
 * constructor registers the online game and the race screens in a World, with a bot choice to
 * drive the car. The test then calls the menu's own button handlers and steps the host between
 * them, since screens and scenes change over the following frames. Errors logged on the way are
 * gathered and must be none at the end.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Racing;

namespace Cubefire.Game.Tests.Racing;

/// <summary>The racing screens as the program builds them: from the garage through the track selection into a race.</summary>
public class RaceScreensTests : IDisposable
{
    private readonly HeadlessHost _host = new(new WorldOptions { Name = "race-screens", Seed = 5 }, 0.02f);
    private readonly List<string> _errors = [];

    public RaceScreensTests()
    {
        Log.LineWritten += Capture;
        _host.Run(() =>
        {
            var world = World.Current;
            OnlineGame.Register(world);
            RaceScreens.Register(world);
            world.Resources.Register(RaceScenes.ChoiceResource, new RaceChoice(Bot: true));
        });
    }

    private void Capture(LogLine line)
    {
        // LineWritten is a static event, so lines from other Worlds arrive too; the World
        // comparison drops them. The lock guards the list against lines written from several
        // threads.
        if (World.CurrentOrNull == _host.World && line.Level == LogLevel.Error)
            lock (_errors)
                _errors.Add(line.Text);
    }

    [Fact]
    public void The_garage_opens_the_tracks_plays_the_first_and_the_race_display_follows_the_race_to_its_board()
    {
        _host.Run(() => SceneManager.LoadScene(RaceScenes.Garage));
        _host.StepFrames(3);
        var menu = _host.Run(() => EngineObject.FindObjectOfType<LevelSelectMenu>()!);
        _host.Run(menu.LoadMenu);
        _host.Step();
        Assert.True(menu.holder!.activeSelf);
        Assert.Equal("Town Circuit", menu.levelName!.text);
        Assert.Equal("PLAY", menu.buyBtnTxt!.text);
        // Taking off two laps stops at the minimum of 1, hence "LAP 1/1" below.
        _host.Run(() => menu.AddLaps(-2));
        _host.Run(menu.OnBuyButton);
        _host.StepFrames(5);
        var laps = _host.Run(() => LapsManager.instance!);
        Assert.Equal("LAP 1/1", laps.lapsText!.text);
        Assert.Equal(8, laps.leaderBoardPositions.Count);
        Assert.StartsWith("1st ", laps.leaderBoardPositions[0].text);
        Assert.True(_host.RunUntil(() => laps.finished, 90 * 50), "the race never finished");
        // Eight rows at 0.6 s take 4.8 s, so 8 seconds leave room for the whole board to be
        // revealed.
        _host.RunFor(8);
        Assert.True(laps.finishMenu!.activeSelf);
        var rows = laps.holderLeaderboard!.childCount;
        Assert.Equal(8, rows);
        // Every row has been revealed by now, 0.6 s apart.
        Assert.Empty(laps.positionsAnimators);
        Assert.Empty(_errors);
    }

    public void Dispose()
    {
        Log.LineWritten -= Capture;
        _host.Dispose();
    }
}
