/*
 * Plays whole levels of the mission city and judges them by log lines, stored settings and the win
 * and lose managers. CityMachine registers the templates, cars and scenes, applies the stored
 * choices and starts a level; after that the city moves only when a test steps its host. One test
 * lets the bot play until the win shows, one puts the vehicle onto a crash box, and one checks
 * which car the player is given.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Offline;

namespace Cubefire.Game.Tests.Offline;

/// <summary>The mission city with one level started, on a manual clock; the log lines of this World are kept.</summary>
internal sealed class CityMachine : IDisposable
{
    private readonly string _name;

    /// <param name="prepare">what the player did before: stored choices, in the World, before the level starts</param>
    public CityMachine(int number, bool bot, Action? prepare = null)
    {
        // The name is cut to 16 characters, "city-2-" plus nine hex digits for example. The random
        // part matters because Keep tells this World's lines from others by name alone.
        _name = $"city-{number}-{Guid.NewGuid():N}"[..16];
        // Subscribed before the host exists, so lines written during the start of the level are
        // kept as well.
        Log.LineWritten += Keep;
        Host = new HeadlessHost(new WorldOptions { Name = _name, Seed = 11 });
        Host.Run(() =>
        {
            OfflineTemplates.Register(World.Current);
            Cubefire.Game.Shop.ShopCars.Register(World.Current);
            MissionScenes.Register(World.Current);
            // Stored choices must be in place before StartLevel, or the level would start without
            // them.
            prepare?.Invoke();
            MissionScenes.StartLevel(number, bot, closeAtEnd: false);
        });
    }

    public HeadlessHost Host { get; }

    public List<string> Lines { get; } = [];

    private void Keep(LogLine line)
    {
        // The event is shared by the whole process, so lines of other Worlds arrive here too and
        // are dropped. The lock keeps adds from different threads from colliding.
        if (line.Source == _name)
            lock (Lines)
                Lines.Add(line.Text);
    }

    public void Dispose()
    {
        // The static event would otherwise hold on to this object and go on calling it after the
        // test.
        Log.LineWritten -= Keep;
        Host.Dispose();
    }
}

/// <summary>Whole mission levels of the city on a manual clock: the computer wins one on foot and one at the wheel; crashes lose.</summary>
public class MissionBotTests
{
    [Theory]
    [InlineData(1, "Coins: 5/5", 60)]
    [InlineData(2, FinishObjective.Line, 60)]
    public void The_bot_wins_the_level(int number, string lastObjective, int seconds)
    {
        using var city = new CityMachine(number, bot: true);
        var won = false;
        // The time limit is counted in frames, 60 to the second: 60 s allows 3600 steps. The loop
        // ends early on the frame where the win shows.
        for (var frame = 0; frame < seconds * 60 && !won; frame++)
        {
            city.Host.Step();
            won = city.Host.Run(() => Win.instance is { Shown: true });
        }
        Assert.True(won, $"level {number} not won in {seconds} s: " + string.Join(" | ", city.Lines.Where(l => l.StartsWith("Objective") || l.StartsWith("Bot"))));
        Assert.Contains($"Mission started: {number}", city.Lines);
        Assert.Contains("Objective: " + lastObjective, city.Lines);
        Assert.Contains(city.Lines, l => l.StartsWith($"Mission won: {number} +", StringComparison.Ordinal));
        // Levels are numbered from 1 here, but their won flags from 0, so level 1 sets flag 0.
        Assert.Equal(1, city.Host.Run(() => StoredSettings.GetInt(MissionKeys.LevelFlag(number - 1))));
        Assert.False(city.Host.Run(() => World.Current.QuitRequested), "a bot in a test leaves the game open");
    }

    public static TheoryData<int, string, string> Crashes => new()
    {
        // the level, the box driven into, what the loss says
        { 10, "Post", "Mission lost: 10 You Fail" },
        { 8, "Mine", "Mission lost: 8 Time Out" },
    };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void A_vehicle_driven_into_a_crash_box_loses_the_level(int number, string box, string loss)
    {
        using var city = new CityMachine(number, bot: false);
        // Half a second of frames lets the level place its player vehicle before the test moves
        // it.
        city.Host.StepFrames(30);
        city.Host.Run(() =>
        {
            var vehicle = UnlockLevel.instance!.Player!;
            // Nothing is steered: the vehicle is set down just above the box's position, and the
            // contact has to come from the frames run next.
            vehicle.transform.position = SceneObject.Find(box)!.transform.position + new Vector3(0f, 0.2f, 0f);
        });
        city.Host.RunFor(1.5);
        Assert.Contains(loss, city.Lines);
        Assert.True(city.Host.Run(() => Lose.instance!.Shown));
    }

    [Fact]
    public void A_driving_level_gives_the_player_the_car_bought_in_the_garage_in_the_colour_bought_for_it()
    {
        using var city = new CityMachine(2, bot: false, prepare: () =>
        {
            // The car is chosen by name and its colour is stored under "Equip" plus that name, so
            // both entries must use the same name. The 3 is the index that Palette.ColourOf turns
            // into the expected colour.
            StoredSettings.SetString("r_CarBuySelected", "Pickup");
            StoredSettings.SetInt("EquipPickup", 3);
        });
        city.Host.StepFrames(30);
        var (name, colour) = city.Host.Run(() =>
        {
            var car = UnlockLevel.instance!.Player!;
            return (car.name, car.GetComponent<Cubefire.Game.Shop.CarCustomization>()!.carMaterial!.color);
        });
        Assert.Equal("Pickup", name);
        Assert.Equal(Cubefire.Game.Shop.Palette.ColourOf(3), colour);
    }
}
