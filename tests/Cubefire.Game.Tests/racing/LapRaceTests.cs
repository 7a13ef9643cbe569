/*
 * Drives LapsManager through whole races without any driving: cars are told directly which gates
 * they passed, and the tests read the counts, running order, finish board, stored settings and
 * log. Race must come first, as it stores the lap count and map name and builds the ring; Car then
 * adds entrants, and Pass or Lap moves them on. Each of these steps the host, so the manager gets
 * a frame to react. Log lines are collected for the life of the test and filtered by world.
 */
using Cubefire.Game.Racing;

namespace Cubefire.Game.Tests.Racing;

/// <summary>The lap manager with a ring of gates and cars told of the gates they pass, as the triggers tell them.</summary>
public class LapRaceTests : IDisposable
{
    /// <summary>
    /// Several tests name gate 4 as the last one and list five isLast flags, so changing this
    /// number means changing them too.
    /// </summary>
    private const int Gates = 5;

    private readonly HeadlessHost _host = new(new WorldOptions { Name = "laps" }, 0.02f);
    private readonly List<string> _lines = [];
    private LapsManager _laps = null!;
    private List<Waypoint> _gates = [];

    /// <summary>
    /// LineWritten is a static event, so Dispose has to unsubscribe, or this instance would stay
    /// referenced and go on receiving lines.
    /// </summary>
    public LapRaceTests() => Log.LineWritten += Capture;

    private void Capture(LogLine line)
    {
        // The event is shared by every world in the process. Only lines written while this host's
        // world is current are kept, and the lock guards the list if they come from more than one
        // thread.
        if (World.CurrentOrNull == _host.World)
            lock (_lines)
                _lines.Add(line.Text);
    }

    /// <summary>A race of some laps on a ring of gates, with the board's texts.</summary>
    private void Race(int laps, string map = "Ring")
    {
        _host.Run(() =>
        {
            // Laps and map name go into the settings before the manager is added, so they are
            // there whenever it first reads them.
            StoredSettings.SetInt("s_lapsCount", laps);
            StoredSettings.SetString("s_mapName", map);
            var route = new SceneObject("Route");
            for (var i = 0; i < Gates; i++)
            {
                var gate = new SceneObject($"Gate{i}", route.transform);
                // Gates stand on a circle of radius 100, 360 / 5 = 72 degrees apart, with gate 0
                // at (100, 0, 0).
                gate.transform.position = new Vector3(MathF.Cos(i * MathF.Tau / Gates) * 100f, 0f, MathF.Sin(i * MathF.Tau / Gates) * 100f);
            }
            // The gates are plain objects until the route's components are added, and their
            // Waypoints are collected at the end of this same block. The children must therefore
            // exist before this line.
            route.AddComponent<WaypointContainer>();
            _laps = route.AddComponent<LapsManager>();
            _laps.lapsText = Label("Laps");
            _laps.positionText = Label("Position");
            _laps.playerPos1 = Label("Pos1");
            _laps.playerPos2 = Label("Pos2");
            _laps.totalTrackXP = Label("TrackXP");
            _laps.totalDriftXP = Label("DriftXP");
            _laps.totalDriftXP.sceneObject.AddComponent<PanelAnimator>();
            _laps.bonusTxt = Label("Bonus");
            _laps.bonusTxt.sceneObject.AddComponent<PanelAnimator>();
            _laps.trophyImage = new SceneObject("Trophy").AddComponent<Image>();
            for (var i = 0; i < 3; i++)
                _laps.trophyImgs[i] = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), Vector2.Zero, Vector4.Zero);
            _laps.finishMenu = new SceneObject("Board");
            _laps.finishMenu.SetActive(false);
            _gates = [.. route.GetComponentsInChildren<Waypoint>()];
        });
        _host.Step();
    }

    private static Text Label(string name) => new SceneObject(name).AddComponent<Text>();

    /// <summary>
    /// Adds an entrant and steps once, so that its start-up has run before any gate is passed. Race
    /// must have been called before.
    /// </summary>
    private CarLaps Car(string name, bool player)
    {
        var car = _host.Run(() =>
        {
            var obj = new SceneObject(name);
            // The ComputerDriver is what sets a rival apart from the player here. It goes on
            // before CarLaps, so it can be found as soon as CarLaps looks for it.
            if (!player)
                obj.AddComponent<ComputerDriver>();
            return obj.AddComponent<CarLaps>();
        });
        _host.Step();
        return car;
    }

    /// <summary>
    /// Reports the gates in the order given, one frame apart, using indices into the ring. Nothing
    /// checks the order here; skipped or repeated gates reach the car as they are.
    /// </summary>
    private void Pass(CarLaps car, params int[] gates)
    {
        foreach (var g in gates)
        {
            _host.Run(() => car.OnWaypoint(_gates[g]));
            _host.Step();
        }
    }

    // A whole lap from the start (the grid sits past gate 1): gates 2 to the last, then the line.
    private void Lap(CarLaps car) => Pass(car, [.. Enumerable.Range(2, Gates - 2), 0, 1]);

    [Fact]
    public void The_waypoints_become_gates_in_order_the_last_marked_each_facing_the_next()
    {
        Race(1);
        Assert.Equal(Enumerable.Range(0, Gates), _gates.Select(g => g.num));
        Assert.Equal([false, false, false, false, true], _gates.Select(g => g.isLast));
        _host.Run(() =>
        {
            var box = _gates[0].GetComponent<BoxCollider>()!;
            Assert.True(box.isTrigger);
            // A gate is 50 wide, 45 high and 1 thick along its facing. The dot product above 0.99
            // allows about 8 degrees between that facing and the next gate.
            Assert.Equal(new Vector3(50f, 45f, 1f), box.size);
            var towards = Vector3.Normalize(_gates[1].transform.position - _gates[0].transform.position);
            Assert.True(Vector3.Dot(_gates[0].transform.forward, towards) > 0.99f);
        });
    }

    [Fact]
    public void A_skipped_gate_stops_the_count_until_it_is_passed_and_a_lap_needs_the_last_gate_then_gate_0()
    {
        Race(3);
        var car = Car("Player", player: true);
        // Gate 3 is left out, so gate 4 is ignored and the car stays at 2. Gate 0 then gives no
        // lap either, until 3 and 4 have been passed in turn.
        Pass(car, 2, 4);
        Assert.Equal(2, car.currentWaypoint);
        Pass(car, 0);
        Assert.Equal(0, car.currentLap);
        Pass(car, 3, 4);
        Assert.True(car.isLastWaypoint);
        // Gate 1 means nothing while the line is due.
        Pass(car, 1);
        Assert.Equal(4, car.currentWaypoint);
        Pass(car, 0);
        Assert.Equal(1, car.currentLap);
        Assert.Equal(0, car.currentWaypoint);
    }

    [Fact]
    public void The_lap_text_counts_up_to_the_last_lap_and_never_past_it()
    {
        Race(3);
        var car = Car("Player", player: true);
        var seen = new List<string>();
        for (var lap = 0; lap < 3; lap++)
        {
            // The text is read before each lap is driven, so the list holds what the player sees
            // during laps 1, 2 and 3. The check after the loop covers the text once the race is
            // over.
            seen.Add(_laps.lapsText!.text);
            Lap(car);
        }
        _host.StepFrames(3);
        Assert.Equal(["LAP 1/3", "LAP 2/3", "LAP 3/3"], seen);
        Assert.Equal("LAP 3/3", _laps.lapsText!.text);
        Assert.True(car.finished);
        Assert.Contains("Lap: 3 of 3", _lines);
    }

    [Fact]
    public void The_running_order_moves_a_car_ahead_one_place_a_frame_and_shows_the_players_place()
    {
        Race(2);
        var player = Car("Player", player: true);
        var rival = Car("Rusty", player: false);
        var other = Car("Dash", player: false);
        // The last car to join passes three gates while the others stand still. From third place
        // it needs two swaps at one a frame, which the frames below leave room for.
        Pass(other, 2, 3, 4);
        _host.StepFrames(3);
        Assert.Equal(other, _laps.cars[0]);
        Assert.Equal("POS 2/3", _laps.positionText!.text);
        // Gate 0 completes a lap, which puts the player ahead of the car still at gate 4 of its
        // first lap.
        Pass(player, 2, 3, 4, 0);
        _host.StepFrames(3);
        Assert.Equal([player, other, rival], _laps.cars);
        Assert.Equal("POS 1/3", _laps.positionText.text);
    }

    /// <summary>
    /// 75.5 s is 1 minute, 15 seconds and 500 milliseconds. Milliseconds are padded to two digits,
    /// not three: 0 reads 00 and 4 reads 04.
    /// </summary>
    public static TheoryData<float, string> Times => new()
    {
        { 75.5f, "01:15:500" },
        { 0f, "00:00:00" },
        { 59.25f, "00:59:250" },
        { 600.004f, "10:00:04" },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void Race_times_read_minutes_seconds_and_milliseconds(float seconds, string shown) =>
        Assert.Equal(shown, LapsManager.FormatTime(seconds));

    /// <summary>
    /// Among these places only 1, 2 and 3 take st, nd and rd. 21 and 22 keep th, and the expected
    /// strings hold the board to that.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(21, "21th")]
    [InlineData(22, "22th")]
    public void Places_read_as_the_board_has_always_read_them(int place, string shown) => Assert.Equal(shown, LapsManager.serialNum(place));

    /// <summary>
    /// First place pays 1000 with a trophy; fourth, behind three rivals, pays nothing and shows
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0, "1st Place", 1000, true)]
    [InlineData(3, "4th Place", 0, false)]
    public void The_board_pays_the_placing_prize_and_shows_a_trophy_only_on_the_podium(int rivalsAhead, string place, int prize, bool trophy)
    {
        Race(1);
        _host.Run(() =>
        {
            // The level carries the same name as Race's default map, Ring.
            new SceneObject("LevelManager").AddComponent<LevelManager>().Use(new LevelSO { uniqueLevelName = "Ring" });
            StoredSettings.SetInt(Cubefire.Game.Shop.ShopBalance.Experience, 50);
        });
        var player = Car("Player", player: true);
        for (var i = 0; i < rivalsAhead; i++)
        {
            var rival = Car($"Rival{i}", player: false);
            // Each rival completes the only lap before the player moves, so the player's place is
            // rivalsAhead + 1.
            Lap(rival);
        }
        Lap(player);
        Assert.True(_laps.finished);
        Assert.Equal(place, _laps.playerPos2!.text);
        Assert.Equal("+" + prize + " XP", _laps.bonusTxt!.text);
        Assert.Equal(prize != 0, _laps.bonusTxt.GetComponent<PanelAnimator>()!.fired.Contains("animate"));
        // Without a trophy the image has no sprite and is fully transparent as well, so no blank
        // square is drawn.
        Assert.Equal(trophy, _laps.trophyImage!.sprite is not null);
        Assert.Equal(trophy ? 1f : 0f, _laps.trophyImage.color.a);
        Assert.Equal(50 + prize, _host.Run(() => StoredSettings.GetInt(Cubefire.Game.Shop.ShopBalance.Experience)));
        // The first three characters of the place, such as 1st from 1st Place, are what the log
        // line uses.
        Assert.Contains($"Race finished: {place[..3]} of {rivalsAhead + 1} in ", string.Join("\n", _lines));
    }

    [Theory]
    [InlineData(300, 500, 500, false)]
    [InlineData(700, 500, 700, true)]
    public void A_drift_total_beats_the_stored_best_or_leaves_it(int drifted, int best, int stored, bool fired)
    {
        Race(1);
        _host.Run(() =>
        {
            // The best score is stored per map, under BestScore followed by the map's name.
            StoredSettings.SetInt("BestScoreRing", best);
            // The drifted points are added to the running total after the race has been set up,
            // and the board is expected to show just that added amount.
            StoredSettings.SetInt("TotalScores", StoredSettings.GetInt("TotalScores") + drifted);
        });
        var player = Car("Player", player: true);
        Lap(player);
        Assert.Equal(stored, _host.Run(() => StoredSettings.GetInt("BestScoreRing")));
        Assert.Equal(fired, _laps.totalDriftXP!.GetComponent<PanelAnimator>()!.fired.Contains("highscore"));
        Assert.Equal($"Drift: {drifted} PTS", _laps.totalDriftXP.text);
    }

    [Fact]
    public void A_player_still_driving_when_every_rival_is_home_is_out_of_the_race_after_the_time_limit()
    {
        Race(1);
        var player = Car("Player", player: true);
        var rival = Car("Rusty", player: false);
        Lap(rival);
        // The rival's finish starts the time limit. One second before it the race is still open,
        // and the two seconds after carry it one second past. The few frames Lap has already used
        // are far less than that margin.
        _host.RunFor(_laps.dnfSeconds - 1f);
        Assert.False(_laps.finished);
        _host.RunFor(2f);
        Assert.True(_laps.finished);
        Assert.True(_laps.playerDnf);
        Assert.Equal("DNF", _laps.playerPos2!.text);
        Assert.Equal("+0 XP", _laps.bonusTxt!.text);
        Assert.Contains(_lines, l => l.StartsWith("Race finished: DNF of 2 in ", StringComparison.Ordinal));
        // The player passed no gate at all, yet the time limit marks the car as finished too.
        Assert.True(player.finished);
    }

    /// <summary>
    /// Unsubscribes before the host goes, so no line written during its disposal reaches Capture.
    /// </summary>
    public void Dispose()
    {
        Log.LineWritten -= Capture;
        _host.Dispose();
    }
}
