using Cubefire.Game.Content.Maps;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Tests.Player;

/// <summary>A bot plays each map offline for minutes, through the keys and the mouse only.</summary>
public class BotTests
{
    public static TheoryData<string> Maps => [.. MapCatalog.Files.Select(f => f.Name)];

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_bot_roams_the_map_for_minutes_without_getting_stuck_or_falling_out(string map)
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "bot", Seed = 3 }, 1f / 60f);
        host.Run(() =>
        {
            OnlineGame.Register(World.Current);
            OnlineGame.RegisterMaps(World.Current);
            World.Current.Scenes.LoadScene(map);
        });
        host.StepFrames(30);
        BotPilot bot = null!;
        host.Run(() =>
        {
            // Every barrier lets everyone through in "DM", so the whole map is open to one player.
            RoomMultiplayerMenu.instance!.gameMode = GameModes.DM;
            RoomMultiplayerMenu.instance.SpawnPlayer(TeamNames.Team1);
            bot = new SceneObject("Bot").AddComponent<BotPilot>();
        });
        var lowest = float.MaxValue;
        var places = new List<Vector3>();
        var crouched = false;
        var sinceArrival = 0f;
        var longestWithoutArrival = 0f;
        var arrivals = 0;
        for (var frame = 0; frame < 3 * 60 * 60; frame++)
        {
            host.Step();
            host.Run(() =>
            {
                if (RoomMultiplayerMenu.instance!.Player is not { } me || me == null)
                    return;
                var motor = me.GetComponent<FPScontroller>()!;
                lowest = MathF.Min(lowest, me.transform.position.Y);
                crouched |= motor.crouch;
                sinceArrival = bot.Arrivals > arrivals ? 0f : sinceArrival + Time.deltaTime;
                arrivals = bot.Arrivals;
                longestWithoutArrival = MathF.Max(longestWithoutArrival, sinceArrival);
                if (frame % 600 == 0)
                    places.Add(me.transform.position);
            });
        }
        var (climbs, outside) = host.Run(() => (bot.Climbs,
            RoomMultiplayerMenu.instance!.Player?.GetComponent<PlayerNetworkController>() is { InsidePerimeter: false }));
        Console.WriteLine($"{map}: {arrivals} places, {climbs} climbs, {longestWithoutArrival:0} s longest leg, lowest {lowest}");
        // Places are up to a big map's width apart: a few a minute, and never long without one.
        Assert.True(arrivals >= 8, $"only {arrivals} places reached on {map}");
        Assert.True(longestWithoutArrival < 45f, $"{longestWithoutArrival:0} s without reaching a place on {map}");
        // Maps have their ground at height 1 and river beds at 0; anything lower is falling out.
        Assert.True(lowest > -0.5f, $"fell to {lowest} on {map}");
        Assert.False(outside);
        if (MapCatalog.Load(map).Ladders.Count > 0)
            Assert.True(climbs >= 1, $"no ladder climbed on {map}");
        Assert.True(crouched);
        // It went round the map, not to and fro in one corner.
        var spread = places.Max(a => places.Max(b => Vector3.Distance(a, b)));
        Assert.True(spread > 25f, $"the bot kept within {spread:0} m on {map}");
    }
}
