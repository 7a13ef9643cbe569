/*
 * Runs two game machines against one room server and compares what each sees of the other's shots.
 * Code passed to a machine's Run or Until sees that machine's world, so Me, Other and Replays mean
 * different characters depending on who evaluates them. The tests wait for a state with Until,
 * then let a little more time pass wherever an extra call or hit would have to show. The shooter's
 * machine decides the hits, and the victim's health and the score are then checked on the machines
 * that receive them.
 */
using static Cubefire.TestKit.MachineKit;
using Cubefire.Game.Content.Maps;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.rooms;
using Cubefire.Game.Weapons;
using Cubefire.Server.Rooms;
using Xunit.Abstractions;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.Weapons;

/// <summary>Shots between machines through a real room server: what crosses, what the others see, who gets hurt.</summary>
public class RemoteShotTests(ITestOutputHelper output)
{
    private static SceneObject Me => RoomMultiplayerMenu.instance!.Player!;

    private static WeaponManager MyWeapons => Me.GetComponentInChildren<WeaponManager>(includeInactive: true)!;

    /// <summary>The one copy of the other player on this machine.</summary>
    private static PlayerNetworkController Other => EngineObject.FindObjectsOfType<PlayerNetworkController>().Single(p => !p.playerIsOurs);

    /// <summary>
    /// Sums over inactive copies too, so the number does not fall when a weapon is put away, and a
    /// difference between two readings counts the shots in between.
    /// </summary>
    private static int Replays => Other.GetComponentsInChildren<WeaponSync>(includeInactive: true).Sum(s => s.Replays);

    /// <summary>Takes out a weapon of the catalogue on this machine (carried or not).</summary>
    private static void TakeOut(string weapon)
    {
        var manager = MyWeapons;
        var wanted = manager.availableWeapons.Single(w => w.weaponName == weapon);
        if (!manager.allWeapons.Contains(wanted))
            manager.allWeapons.Add(wanted);
        var current = manager.allWeapons[manager.index];
        manager.index = manager.allWeapons.IndexOf(wanted);
        if (current != wanted)
            manager.StartCoroutine(manager.SwitchWeapons(current, wanted));
    }

    /// <summary>Turns the local character's view toward a point.</summary>
    private static void Look(Vector3 at)
    {
        var eye = Me.GetComponentInChildren<Camera>()!.transform;
        var to = at - eye.position;
        Me.transform.rotation = Rotation.LookRotation(new Vector3(to.X, 0f, to.Z));
        var down = MathF.Atan2(-to.Y, new Vector2(to.X, to.Z).Length()) * Mathx.Rad2Deg;
        Me.GetComponentsInChildren<FPSMouseLook>().Single(l => l.axes == 2).rotationY = -down;
    }

    [Fact(Timeout = 120_000)]
    public async Task Every_shot_crosses_as_one_call_the_other_machine_replays_harmlessly_and_hits_on_the_shooters_machine_kill()
    {
        using var kit = new MachineKit();
        using var ann = QuickMatch(kit, "gunann");
        await ann.Until(() => Spawned, "ann spawning");
        using var bob = QuickMatch(kit, "gunbob");
        await bob.Until(() => Spawned, "bob spawning");
        await bob.Until(() => EngineObject.FindObjectsOfType<PlayerNetworkController>().Length == 2, "bob seeing ann");
        // The other player's copy holds only third-person models; its first-person weapons were never built.
        Assert.Equal((0, 11), await bob.Run(() => (Other.GetComponentsInChildren<WeaponScript>(includeInactive: true).Length,
            Other.GetComponentsInChildren<WeaponSync>(includeInactive: true).Length)));
        // Replaces ann's input source only, so the presses below never reach bob.
        var keys = new ScriptedInputSource();
        await ann.Run(() => InputSystem.Of(World.Current).Source = keys);

        // Into the sky, so the copies fly their whole life and can be counted.
        foreach (var (weapon, presses, interval) in new[] { ("Pistol", 3, 0.4), ("Shotgun", 2, 1.2), ("Knife", 2, 0.7), ("Grenades", 1, 0.8), ("AK", 0, 0.0) })
        {
            await ann.Run(() => TakeOut(weapon));
            await bob.Until(() => Other.currentActiveWeapon?.name == weapon, $"bob seeing ann's {weapon}");
            await ann.Until(() => MyWeapons.SelectedWeapon?.weaponName == weapon && MyWeapons.canSwitch, $"ann holding the {weapon}");
            await ann.Run(() => Look(Me.transform.position + new Vector3(0f, 40f, 10f)));
            // The weapon comes up before it fires.
            await kit.Run(Seconds(0.5));
            // Both counts are taken before the first shot, because the checks below use
            // differences.
            var (replaysBefore, loadedBefore) = (await bob.Run(() => Replays), await ann.Run(() => MyWeapons.SelectedWeapon!.Loaded));
            if (presses == 0)
            {
                keys.PressMouse(0);
                await kit.Run(Seconds(1));
                keys.ReleaseMouse(0);
                // The world may fire once more in the frame that reads the release; count after it.
                await kit.Run(Seconds(0.3));
            }
            for (var press = 0; press < presses; press++)
            {
                keys.Click();
                // The extra 0.05 seconds keeps a click from falling inside the weapon's own firing
                // interval and being lost.
                await kit.Run(Seconds(interval + 0.05));
            }
            // Shots are counted by the ammunition used up, which also works for automatic fire.
            // The knife uses none, so its clicks are counted instead.
            var shots = weapon == "Knife" ? presses : loadedBefore - await ann.Run(() => MyWeapons.SelectedWeapon!.Loaded);
            Assert.True(shots > 0, $"ann fired no {weapon}");
            // Waits until enough replays have arrived, then 0.3 seconds more, so that the exact
            // comparison also catches a shot replayed twice.
            await bob.Until(() => Replays - replaysBefore >= shots, $"bob replaying {shots} {weapon} shots");
            await kit.Run(Seconds(0.3));
            var replays = await bob.Run(() => Replays) - replaysBefore;
            Assert.Equal(shots, replays);
            output.WriteLine(FormattableString.Invariant($"rpcs-per-shot={replays / (double)shots:0.##} ({weapon}, {shots} shots)"));
            switch (weapon)
            {
                case "Shotgun":
                    // The last blast's eight pellets are still in the air.
                    Assert.True(await bob.Run(() => EngineObject.FindObjectsOfType<Bullet>().Count(b => !b.doDamage)) >= 8);
                    break;
                case "Grenades":
                    Assert.Equal(1, await bob.Run(() => EngineObject.FindObjectsOfType<Projectile>().Count(p => p.isRemote)));
                    break;
            }
            // Whatever flies on bob's machine is only a picture of ann's shots; no bullet there
            // may deal damage.
            Assert.Empty(await bob.Run(() => EngineObject.FindObjectsOfType<Bullet>().Where(b => b.doDamage).ToList()));
        }
        Assert.Equal(100f, await ann.Run(() => Other.playerDamage!.currentHp));

        // Now at bob, once his spawn protection has run out on ann's machine.
        await ann.Until(() => !Other.IsSpawnProtected, "bob's spawn protection ending");
        await ann.Run(() => TakeOut("AK"));
        await ann.Until(() => MyWeapons.canSwitch && MyWeapons.SelectedWeapon!.weaponName == "AK", "ann holding the rifle");
        // Aims at the middle of the torso's collider, found through the name of the hit box's
        // parent.
        await ann.Run(() => Look(Other.GetComponentsInChildren<HitBox>().First(h => h.transform.parent!.name == CharacterRig.Torso).GetComponent<Collider>()!.bounds.center));
        keys.PressMouse(0);
        await bob.Until(() => bob.Logged("Death: gunbob by gunann"), "bob dying", seconds: 15);
        keys.ReleaseMouse(0);
        await ann.Until(() => ann.Logged("Kill: gunann killed gunbob"), "ann getting the kill");
        // The kill is counted on the shooter's machine and the death on the victim's. The team
        // score comes through the room, so it is waited for.
        Assert.Equal(1, await ann.Run(() => Mine(PlayerKeys.Kills)));
        Assert.Equal(1, await bob.Run(() => Mine(PlayerKeys.Deaths)));
        await ann.Until(() => RoomClient.Current.Room![RoomKeys.Team1Score] is 1, "the kill on the team score");
    }

    [Fact(Timeout = 120_000)]
    public async Task A_blast_over_several_hit_boxes_of_a_player_hurts_him_once_by_the_nearest()
    {
        using var kit = new MachineKit();
        using var ann = QuickMatch(kit, "blastann");
        await ann.Until(() => Spawned, "ann spawning");
        using var bob = QuickMatch(kit, "blastbob");
        await bob.Until(() => Spawned, "bob spawning");
        // Bob ends his own protection, and ann must see that before the blast, which is set off on
        // her machine.
        await bob.Run(() => Me.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0);
        await ann.Until(() => EngineObject.FindObjectsOfType<PlayerNetworkController>().Length == 2 && !Other.IsSpawnProtected, "ann seeing bob unprotected");

        // Three units beside his chest: most of his body parts are inside the blast, none takes all of it.
        var (inRange, expected) = await ann.Run(() =>
        {
            var chest = Other.GetComponentsInChildren<HitBox>().First(h => h.transform.parent!.name == CharacterRig.Torso).GetComponent<Collider>()!.bounds.center;
            var centre = chest + new Vector3(3f, 0f, 0f);
            // Measures from the centre to the closest point of each body part's bounds and keeps
            // those within the radius of 5.
            var parts = Other.GetComponentsInChildren<HitBox>()
                .Select(h => (h.maxDamage, Distance: Vector3.Distance(centre, h.GetComponent<Collider>()!.ClosestPointOnBounds(centre))))
                .Where(h => h.Distance < 5f)
                .ToList();
            var nearest = parts.MinBy(h => h.Distance);
            var blast = new SceneObject("Blast");
            blast.transform.position = centre;
            blast.AddComponent<ExplosionDamage>();
            // The expected loss is the nearest part's maxDamage plus the blast damage at its
            // distance, counted once although several parts are in range.
            return (parts.Count, nearest.maxDamage + ExplosionDamage.DamageAt(nearest.Distance, 100f, 5f));
        });
        // With a single part in range, the test could not tell one hit from one hit per part.
        Assert.True(inRange > 1, $"{inRange} body part in the blast");
        await bob.Until(() => PlayerDamage.instance!.currentHp < 100f, "bob hurt");
        // Gives further hits time to arrive; a second one would lower the health below the
        // expected value on both machines.
        await kit.Run(Seconds(0.5));
        Assert.Equal(100f - expected, await bob.Run(() => PlayerDamage.instance!.currentHp), 0.01f);
        Assert.Equal(100f - expected, await ann.Run(() => Other.playerDamage!.currentHp), 0.01f);
    }

    [Fact(Timeout = 120_000)]
    public async Task Two_bots_on_the_arena_map_kill_each_other_within_a_minute()
    {
        using var kit = new MachineKit();
        // Starts a machine whose player is a bot. The maps are registered before the lobby loads
        // and the quick match asks for one of them.
        MatchMachine Bot(string name) => With(kit, name, world =>
        {
            OnlineGame.RegisterMaps(world);
            world.Scenes.LoadScene(SceneNames.Lobby);
            OnlineGame.StartQuickMatch(MapCatalog.Foundry, GameModes.TDM, 5, name, bot: true);
        });
        using var ann = Bot("botann");
        using var bob = Bot("botbob");
        await ann.Until(() => Spawned, "ann spawning");
        await bob.Until(() => Spawned, "bob spawning");
        var start = kit.Now;
        // Either bot may win, so the logs of both machines are searched for the first kill.
        await ann.Until(() => ann.Lines().Concat(bob.Lines()).Any(l => l.StartsWith("Kill: ", StringComparison.Ordinal)), "a bot's kill", seconds: 60);
        output.WriteLine($"first kill after {kit.Now - start:0} s");
        var killer = ann.Lines().Concat(bob.Lines()).First(l => l.StartsWith("Kill: ", StringComparison.Ordinal));
        // A kill line ends with the victim's name: "Kill: botann killed botbob" makes bob the
        // victim, whose own log must then report the death.
        var victim = killer.EndsWith(ann.Name, StringComparison.Ordinal) ? ann : bob;
        await victim.Until(() => victim.Lines().Any(l => l.StartsWith("Death: " + victim.Name + " by ", StringComparison.Ordinal)), "the victim counting the death");
    }
}

