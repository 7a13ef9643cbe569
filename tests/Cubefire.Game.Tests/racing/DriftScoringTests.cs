/*
 * Checks how DriftManager turns sliding into points, factor, banked totals and experience, and how
 * walls, road detection, heat and the delay bar affect that. Manager builds the component with its
 * panel and texts, and Drive plays the car's part, one call and one frame at a time. Tests add any
 * extra parts and step the host once before driving. Frames last 0.02 s, so fifty make a second,
 * and frame counts double as times. Banked amounts gather in one list through the Banked event.
 */
using Cubefire.Game.Racing;

namespace Cubefire.Game.Tests.Racing;

/// <summary>The drift scoring fed as the car feeds it: each physics step slide or not, each frame the car's state.</summary>
public class DriftScoringTests : IDisposable
{
    private readonly HeadlessHost _host = new(new WorldOptions { Name = "drift" }, 0.02f);
    private readonly List<int> _banked = [];

    /// <summary>
    /// Sets up the manager without stepping the host, so a test can still change fields or attach
    /// sliders and images before the manager's first frame.
    /// </summary>
    private DriftManager Manager(DriftMode mode = DriftMode.Normal, bool roadDetection = false, Transform? probe = null)
    {
        return _host.Run(() =>
        {
            var manager = new SceneObject("DriftManager").AddComponent<DriftManager>();
            manager.driftMode = mode;
            manager.roadDetection = roadDetection;
            manager.raycastSpot = probe;
            manager.driftScoreMenu = new SceneObject("Panel");
            manager.driftScoreMenu.SetActive(false);
            manager.totalDriftScoreText = new SceneObject("Total").AddComponent<Text>();
            manager.totalCashText = new SceneObject("Cash").AddComponent<Text>();
            manager.driftFactorText = new SceneObject("Factor").AddComponent<Text>();
            manager.Banked += _banked.Add;
            return manager;
        });
    }

    // One frame of a car sliding (or not) at a speed: the physics step's call, then the frame's state.
    private void Drive(DriftManager manager, bool sliding, float speed, int frames, Transform? probe = null)
    {
        for (var i = 0; i < frames; i++)
        {
            // The slide call comes first and the car's state second, both before the step, so the
            // manager's frame sees a matching pair. Stepping between them would let it work with a
            // new slide flag and an old speed.
            _host.Run(() =>
            {
                if (sliding)
                    manager.StartDrfit();
                else
                    manager.StopDrift();
                manager.CarState(sliding, speed, probe ?? manager.raycastSpot);
            });
            _host.Step();
        }
    }

    [Fact]
    public void At_120_a_slide_gains_1_2_points_a_frame_and_stops_at_the_cap()
    {
        var manager = Manager();
        _host.Step();
        // Ten frames at 1.2 points make 12. The 200 frames after that would bring the sum to 252,
        // so the exact 200 can only come from the cap.
        Drive(manager, true, 120f, 10);
        Assert.Equal(12f, manager.driftScore, 0.01f);
        Drive(manager, true, 120f, 200);
        Assert.Equal(200f, manager.driftScore);
    }

    [Fact]
    public void A_banked_slide_adds_points_times_factor_and_pays_a_fifth_as_experience()
    {
        var manager = Manager();
        _host.Run(() => StoredSettings.SetInt(Cubefire.Game.Shop.ShopBalance.Experience, 10));
        _host.Step();
        // Puts the manager in the state of a slide that has ended but is not yet banked; the next
        // frame banks it. 150 points times factor 3 give 450, and a fifth of that is 90 experience
        // on top of the stored 10, making 100. The XP text shows the new balance, not the gain.
        _host.Run(() =>
        {
            manager.driftScore = 150f;
            manager.driftFactor = 3f;
            manager.saved = false;
        });
        _host.Step();
        Assert.Equal(450f, manager.totalDriftScore);
        Assert.Equal(450, _host.Run(() => StoredSettings.GetInt("TotalScores")));
        Assert.Equal(100, _host.Run(() => StoredSettings.GetInt(Cubefire.Game.Shop.ShopBalance.Experience)));
        Assert.Equal("450 PTS", manager.totalDriftScoreText!.text);
        Assert.Equal("100 XP", manager.totalCashText!.text);
        Assert.Equal(0f, manager.driftScore);
    }

    [Fact]
    public void The_first_slide_starts_at_factor_0_and_a_short_one_banks_nothing_later_ones_start_at_1()
    {
        var manager = Manager();
        // A short grace, so slide and grace are over before the factor's first second.
        _host.Run(() => manager.driftTime = 0.4f);
        _host.Step();
        // Twenty frames are 0.4 s and 20 points at speed 100. The 80 idle frames are 1.6 s, long
        // enough for the grace to run out and the slide to be banked.
        Drive(manager, true, 100f, 20);
        Assert.Equal("0x", manager.driftFactorText!.text);
        Drive(manager, false, 100f, 80);
        // A slide worth nothing still raises Banked, with 0, which is why the second slide's
        // amount is found at index 1.
        Assert.Equal([0], _banked);
        Assert.Equal(0f, manager.totalDriftScore);

        Drive(manager, true, 100f, 20);
        Assert.Equal("1x", manager.driftFactorText.text);
        Drive(manager, false, 100f, 80);
        Assert.Equal(2, _banked.Count);
        Assert.Equal(20, _banked[1]);
    }

    [Fact]
    public void Stopping_and_sliding_again_within_a_second_is_one_slide()
    {
        var manager = Manager();
        _host.Step();
        Drive(manager, true, 100f, 25);
        // 40 frames are a 0.8 s pause, short enough to keep the slide open. The later 70 frames,
        // 1.4 s, outlast the grace and close it.
        Drive(manager, false, 100f, 40);
        Assert.True(manager.isDrifting);
        Drive(manager, true, 100f, 25);
        Drive(manager, false, 100f, 70);
        var slide = Assert.Single(_banked);
        // 50 scoring frames at 1 point each, times the factor the one slide reached (2 after two seconds).
        Assert.Equal(100, slide);
    }

    [Fact]
    public void A_wall_drops_the_running_points_but_the_slide_and_its_factor_go_on()
    {
        var manager = Manager();
        var car = _host.Run(() =>
        {
            // The wall lies flat below the car as a slab with its top at y = 0.5, so gravity alone
            // brings the body from y = 3 into contact with it.
            var wall = new SceneObject("Wall") { tag = "Wall" }.AddComponent<BoxCollider>();
            wall.size = new Vector3(20f, 1f, 20f);
            var body = new SceneObject("Car");
            body.transform.position = new Vector3(0f, 3f, 0f);
            body.AddComponent<BoxCollider>();
            body.AddComponent<Rigidbody>();
            body.AddComponent<DriftCollision>().manager = manager;
            return body;
        });
        _host.Step();
        Drive(manager, true, 100f, 5);
        // A factor that five frames of sliding could not have reached, so a reset by the collision
        // would show.
        _host.Run(() => manager.driftFactor = 4f);
        var before = manager.driftScore;
        Assert.True(before > 0f);
        // Speed 0 earns no points, so nothing hides the drop to zero after the hit. The 60 frames
        // give the body 1.2 s to fall.
        Drive(manager, true, 0f, 60);
        Assert.Equal(0f, manager.driftScore);
        Assert.True(manager.isDrifting);
        Assert.True(manager.driftFactor >= 4f, $"the factor went back to {manager.driftFactor}");
        // Proves the body really fell to the wall.
        Assert.True(car.transform.position.Y < 2f, "the body never reached the wall");
    }

    [Theory]
    [InlineData("Road", true)]
    [InlineData("Grass", false)]
    public void With_the_road_check_only_sliding_on_the_road_scores(string ground, bool scores)
    {
        var probe = _host.Run(() =>
        {
            var floor = new SceneObject("Ground") { tag = ground }.AddComponent<BoxCollider>();
            // The slab's top is at y = 0.5 and the probe hangs 1.5 m above it, so the tag of this
            // ground is what decides whether the slide scores.
            floor.size = new Vector3(20f, 1f, 20f);
            var spot = new SceneObject("Raycast Spot").transform;
            spot.position = new Vector3(0f, 2f, 0f);
            return spot;
        });
        var manager = Manager(roadDetection: true, probe: probe);
        _host.StepFrames(10);
        Drive(manager, true, 100f, 30, probe);
        Assert.Equal(scores ? 30f : 0f, manager.driftScore, 0.01f);
    }

    /// <summary>
    /// Heat on a scale of 0 to 300, one sample for each colour. 220 is already yellow but leaves
    /// the icon off; only the red sample shows it.
    /// </summary>
    public static TheoryData<float, bool, Color> Heat => new()
    {
        { 280f, true, DriftManager.HeatRed },
        { 220f, false, DriftManager.HeatYellow },
        { 100f, false, DriftManager.HeatGreen },
    };

    [Theory]
    [MemberData(nameof(Heat))]
    public void The_heat_meter_turns_yellow_then_red_with_the_icon(float heat, bool icon, Color colour)
    {
        var manager = Manager(DriftMode.Power);
        _host.Run(() =>
        {
            manager.healthSlider = Ui.CreateSlider(null, 0, 300);
            manager.healthSliderImage = new SceneObject("Fill").AddComponent<Image>();
            manager.damageIcon = new SceneObject("Icon");
        });
        _host.Step();
        // Heat is written straight to the slider, and the step that follows lets the manager read
        // it and set colour and icon.
        _host.Run(() => manager.healthSlider!.SetValueWithoutNotify(heat));
        _host.Step();
        Assert.Equal(colour, manager.healthSliderImage!.color);
        Assert.Equal(icon, manager.damageIcon!.activeSelf);
    }

    [Fact]
    public void In_the_delay_modes_points_come_only_once_the_bar_has_emptied()
    {
        var manager = Manager(DriftMode.Delay);
        _host.Run(() => manager.delaySliderImage = new SceneObject("Delay").AddComponent<Image>());
        _host.Step();
        // At 100 the bar empties at 2 a second: half a second of sliding before any points.
        Drive(manager, true, 100f, 20);
        Assert.Equal(0f, manager.driftScore);
        // The first 20 frames are 0.4 s and take 0.8 off the full bar. These 15 bring the slide to
        // 0.7 s, past the half second at which it is empty.
        Drive(manager, true, 100f, 15);
        Assert.True(manager.canDrift);
        Assert.True(manager.driftScore > 0f);
        // 1.4 s without sliding ends the drift and fills the bar again, so the next slide has to
        // wait once more.
        Drive(manager, false, 100f, 70);
        Assert.False(manager.canDrift);
        Assert.Equal(1f, manager.delaySliderImage!.fillAmount);
    }

    public void Dispose() => _host.Dispose();
}
