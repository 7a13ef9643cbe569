using static Cubefire.Game.Tests.rooms.MatchMachine;
using static Cubefire.Game.Tests.Vehicles.VehicleArena;

namespace Cubefire.Game.Tests.Vehicles;

/// <summary>What a match with vehicles writes to the log: events, once each, and no chatter about the scene's parts.</summary>
public class VehicleLogTests
{
    [Fact(Timeout = 120_000)]
    public async Task Playing_a_match_with_vehicles_and_leaving_it_repeats_no_line()
    {
        using var arena = await Start("uma");
        var uma = arena[0];
        await uma.Run(BoardJeep);
        await uma.Until(() => Driving, "uma in the jeep", seconds: 5);
        await uma.Run(() =>
        {
            Interface.IngameInterface.instance!.SetScreen(Players.IngameScreen.PauseMenu);
            EngineObject.FindObjectsOfType<Interface.MenuButton>().Single(b => b.action == Interface.ButtonAction.IngameDisconnect).Click();
        });
        // Taken as the lobby shows: the quick match then goes back in by itself and says so again.
        await uma.Until(() => SceneManager.GetActiveScene().name == SceneNames.Lobby, "uma back in the lobby");
        var all = uma.Lines();
        var lines = all.Skip(all.FindIndex(l => l.StartsWith("Joined room: ", StringComparison.Ordinal))).ToList();

        var repeated = lines.GroupBy(l => l).Where(g => g.Count() > 1).Select(g => $"{g.Count()} x {g.Key}").ToList();
        Assert.True(repeated.Count == 0, "repeated: " + string.Join(" | ", repeated));
        // A vehicle that outlives the scene's vehicle handler as the scene closes has nothing to report.
        Assert.DoesNotContain(lines, l => l.Contains("vehicle handler", StringComparison.OrdinalIgnoreCase));
    }
}
