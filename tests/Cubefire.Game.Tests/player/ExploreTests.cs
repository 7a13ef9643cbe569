/*
 * Prints, for two seconds, how a crouched walk looks on the walker's own machine and on another
 * player's, joined through a room server on loopback. Bob's input is scripted, and ann's machine
 * reports the copy of bob it has built from the network. Nothing is asserted: the test fails only
 * when a wait runs out or something throws, and its result is the printed lines.
 */
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.rooms;
using Cubefire.Server.Rooms;

namespace Cubefire.Game.Tests.Player;

public class ExploreTests
{
    [Fact(Timeout = 60_000)]
    public async Task Explore_crouch()
    {
        using var server = RoomServer.Start(new RoomServerOptions { BindAddress = "127.0.0.1" });
        using var ann = MatchMachine.QuickMatch(server, "ann");
        await ann.Until(() => MatchMachine.Spawned, "ann");
        using var bob = MatchMachine.QuickMatch(server, "bob");
        await bob.Until(() => MatchMachine.Spawned, "bob");
        var input = new ScriptedInputSource();
        await bob.Run(() => InputSystem.Of(World.Current).Source = input);
        await ann.Until(() => EngineObject.FindObjectsOfType<PlayerNetworkController>().Any(c => c.name == "bob"), "ann seeing bob");
        // Crouch is tapped once, whereas forward stays held through all ten samples, which are 200
        // ms apart.
        input.Tap(KeyCode.C);
        input.Press(KeyCode.W);
        for (var i = 0; i < 10; i++)
        {
            await Task.Delay(200);
            Console.WriteLine(await bob.Run(() =>
            {
                var m = RoomMultiplayerMenu.instance!.Player!.GetComponent<FPScontroller>()!;
                var a = RoomMultiplayerMenu.instance!.Player!.GetComponent<CharacterAnimation>()!;
                return $"bob: crouch {m.crouch} walking {m.Walking} height {m.Controller.height:0.00} sync {a.animationSyncHelper} type {a.animationType}";
            }));
            Console.WriteLine(await ann.Run(() =>
            {
                var c = EngineObject.FindObjectsOfType<PlayerNetworkController>().Single(x => x.name == "bob");
                // Lists only the enabled animation states, each with weight, layer and speed, to
                // show what is being blended.
                var states = string.Join(", ", c.BodyAnimation!.Where(s => s.enabled).Select(s => $"{s.name}:{s.weight:0.00}@{s.layer} x{s.speed}"));
                var hips = CharacterRig.Find(c.transform, CharacterRig.Hips)!.localPosition;
                return $"ann sees: {c.currentAnimation} {c.animType} hips {hips} states {states}";
            }));
        }
    }
}
