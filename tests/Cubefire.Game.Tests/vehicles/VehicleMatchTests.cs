/*
 * Runs several game machines against one room server and checks that they agree on who sits in
 * which vehicle, what it suffered and what remains after a restart, a quit or a late join. A test
 * starts an arena with named players, acts on one machine through Run, then waits with Until for
 * the effect on another machine, where the player appears as the copy found by CopyOf. Names such
 * as Jeep, Me and Driving mean the ones of the machine whose lambda reads them. Since messages
 * take time, a test waits until the other side has seen one step before it starts the next; fixed
 * delays are kept for showing that nothing further happens.
 */
using static Cubefire.TestKit.MachineKit;
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Players;
using Cubefire.Game.Vehicles;
using Cubefire.Game.Weapons;
using static Cubefire.Game.Tests.rooms.MatchMachine;
using static Cubefire.Game.Tests.Vehicles.VehicleArena;

namespace Cubefire.Game.Tests.Vehicles;

/// <summary>
/// Vehicles between machines through a real room server: boarding, leaving, destruction and what late joiners
/// see. Player names are this class's own, as machines' log lines are told apart by name.
/// </summary>
public class VehicleMatchTests
{
    /// <summary>
    /// Reads the child's own active flag, which is what hides a driver's body; the copy itself
    /// stays active, so it can still be found and its position read.
    /// </summary>
    private static bool BodyShown(PlayerNetworkController copy) => copy.transform.GetChild(PlayerNetworkController.RiddenChildIndex).sceneObject.activeSelf;

    [Fact(Timeout = 120_000)]
    public async Task Boarding_waits_a_second_for_the_vehicle_then_hides_the_driver_everywhere_and_leaving_puts_him_beside_it_everywhere()
    {
        using var arena = await Start("ada", "bo");
        var (ada, bo) = (arena[0], arena[1]);

        // Bo walks up to the jeep, is offered the seat and presses E.
        await bo.Run(() => LookAt(Jeep!.transform.position - Jeep.transform.right * 3f, Jeep.transform.position));
        await bo.Until(() => Interface.IngameFeedback.instance is { IsOpened: true, msg: var said } && said == VehicleDetector.EnterText, "bo's prompt");
        // A new character waits a moment before boarding, as one that just got out does.
        await bo.Until(() => Detector.TimeSinceExittedVehicle >= VehicleDetector.BoardAgainSeconds, "bo's first quarter second");
        // Key press and clock are taken in one Run, so the measured wait starts at the moment of
        // the press and not some frames later.
        var askedAt = await bo.Run(() =>
        {
            arena.Press(bo, KeyCode.E);
            return Time.time;
        });
        // Ownership comes first and the seat later: once the jeep is bo's he must still be
        // outside, as the next check demands. Boarding completes only when the ownership wait is
        // over.
        await bo.Until(() => Jeep!.IsMine, "the jeep passing to bo");
        Assert.False(await bo.Run(() => Driving));
        await bo.Until(() => Driving, "bo in the jeep", seconds: 5);
        var waited = await bo.Run(() => Time.time - askedAt);
        // The lower bound proves the wait is really served; the half second above it leaves room
        // for frames and for the polling of Until.
        Assert.InRange(waited, VehicleDetector.OwnershipWaitSeconds, VehicleDetector.OwnershipWaitSeconds + 0.5f);
        Assert.True(await bo.Run(() => Jeep!.teamName == Mine(PlayerKeys.TeamName) as string && Jeep.PlayerInside == Me));

        await ada.Until(() => CopyOf("bo") is { CurrentVehicle: { } v } && v == Jeep!.transform && Jeep.IsBeingDriven, "ada seeing bo in the jeep");
        Assert.False(await ada.Run(() => BodyShown(CopyOf("bo")!)));

        // Ada looks at the driven jeep and presses E: no prompt, and nothing is asked of the room.
        await ada.Run(() => LookAt(Jeep!.transform.position - Jeep.transform.right * 3f, Jeep.transform.position));
        // Closes whatever prompt is left on ada's screen, so that an open EnterText found later
        // can only have been raised while the jeep was being driven.
        await ada.Run(() => Interface.IngameFeedback.instance!.CloseFeedback());
        await arena.Tap(ada, KeyCode.E);
        // Longer than the wait of a second between asking and sitting down, so a wrongly accepted
        // key press would have put ada in the seat by now.
        await arena.Kit.Run(Seconds(1.5));
        // The && binds tighter than the ||, so this reads: driving, or the enter text on an open
        // prompt. The text alone proves nothing, as the message may outlast the closing of its
        // box.
        Assert.False(await ada.Run(() => Driving || Interface.IngameFeedback.instance!.msg == VehicleDetector.EnterText && Interface.IngameFeedback.instance.IsOpened));
        Assert.True(await bo.Run(() => Jeep!.IsMine && Driving));

        // Bo gets out with E once half a second has passed since boarding.
        await bo.Until(() => Jeep!.EnterTimer >= VehicleBase.ExitKeyDelay, "bo's half second in the jeep");
        // The expected spot, to the jeep's left, is worked out before the key is tapped, so it
        // comes from the jeep's place at that time and not from where the player ended up.
        var side = await bo.Run(() => Jeep!.transform.position - Jeep.transform.right * VehicleBase.ExitSideDistance);
        await arena.Tap(bo, KeyCode.E);
        await bo.Until(() => !Driving, "bo leaving");
        var (mine, inside, controller) = await bo.Run(() => (Me.transform.position, Jeep!.PlayerInside, Me.GetComponent<CharacterController>()!.enabled));
        Assert.True(Flat(mine - side) < 0.3f, $"bo stands at {mine}, not beside the jeep at {side}");
        Assert.Null(inside);
        Assert.True(controller);
        // Ada's copy is allowed 1 m where bo's own body had 0.3 m, because the copy's position
        // reaches her over the network.
        await ada.Until(() => CopyOf("bo") is { CurrentVehicle: null } copy && BodyShown(copy) && Flat(copy.transform.position - side) < 1f && !Jeep!.IsBeingDriven,
            "ada seeing bo on foot beside the jeep");
    }

    [Fact(Timeout = 120_000)]
    public async Task A_pilot_back_on_foot_holds_the_weapon_he_boarded_with_and_keys_pressed_in_flight_changed_nothing()
    {
        using var arena = await Start("gus");
        var gus = arena[0];
        var heli = await gus.Run(() =>
            RoomClient.Current.InstantiateSceneObject(HelicopterTemplate.Path, new Vector3(12, 0.1f, 12), Quaternion.Identity, allowTakeover: true)
                !.GetComponent<HelicopterBehaviour>()!);
        // Remembered before boarding, because the weapons are put away in flight and this index is
        // what must be unchanged afterwards.
        var held = await gus.Run(() => WeaponManager.instance!.index);
        await gus.Run(() => Detector.Board(heli));
        await gus.Until(() => Detector.mode == CameraMode.HelicopterChase, "gus flying", seconds: 5);
        // The number key may only be tapped once the weapons are away; on foot it would rightly
        // change the weapon and spoil the comparison.
        await gus.Until(() => !WeaponManager.instance!.allWeapons.Any(w => w.sceneObject.activeSelf), "the weapons put away");
        // Picks a key for a slot other than the one held: index 0 gives Alpha2 and any other index
        // gives Alpha1. Tapping the held slot's own key would prove nothing.
        await arena.Tap(gus, held == 0 ? KeyCode.Alpha2 : KeyCode.Alpha1);
        await gus.Until(() => heli.EnterTimer >= VehicleBase.ExitKeyDelay, "gus's half second in the seat");
        await arena.Tap(gus, KeyCode.E);
        await gus.Until(() => Detector.mode == CameraMode.FPS, "gus on foot");

        await gus.Until(() => WeaponManager.instance is { } manager && manager.allWeapons[manager.index].sceneObject.activeSelf,
            "the weapon in hand again");
        Assert.Equal(held, await gus.Run(() => WeaponManager.instance!.index));
    }

    [Fact(Timeout = 120_000)]
    public async Task The_tank_and_the_helicopter_refuse_a_player_below_their_level_and_the_tank_takes_one_at_it()
    {
        using var arena = await Start("ada");
        var ada = arena[0];
        var (tank, helicopter) = await ada.Run(() =>
        {
            // The tank stands 14 m to one side of the player and the helicopter 14 m to the other,
            // 28 m apart, so facing one from 6 m away does not bring up the other.
            var at = Me.transform.position;
            var client = RoomClient.Current;
            return (client.Instantiate(VehicleTemplates.Tank, at + new Vector3(0f, 1.2f, 14f), Quaternion.Identity)!,
                client.Instantiate(HelicopterTemplate.Path, at + new Vector3(0f, 1.5f, -14f), Quaternion.Identity)!);
        });
        await ada.Until(() => Detector.TimeSinceExittedVehicle >= VehicleDetector.BoardAgainSeconds, "ada's first quarter second");

        // Sets the level and closes the old prompt before turning to the vehicle, so that the
        // prompt waited for is the answer to this level. The player is put 6 m behind the vehicle,
        // looking at it.
        async Task LookAs(int level, SceneObject vehicle, string prompt)
        {
            await ada.Run(() =>
            {
                Game.Accounts.Authentication.instance!.MyAccount.level = level;
                Interface.IngameFeedback.instance!.CloseFeedback();
                LookAt(vehicle.transform.position - vehicle.transform.forward * 6f, vehicle.transform.position);
            });
            await ada.Until(() => Interface.IngameFeedback.instance is { IsOpened: true } f && f.msg == prompt, $"\"{prompt}\" at level {level}");
        }

        // Each level must lie below the one its vehicle needs: 1 for the tank and 5 for the
        // helicopter. If the templates ever asked for less, the rank prompt would not come and the
        // wait would fail.
        foreach (var (vehicle, level, needed) in new[] { (tank, 1, VehicleTemplates.TankLevel), (helicopter, 5, HelicopterTemplate.RequiredLevel) })
        {
            await LookAs(level, vehicle, VehicleDetector.RankText + needed);
            await arena.Tap(ada, KeyCode.E);
            // A refused key press leaves no event to wait for, so the test gives a boarding time
            // to complete and then checks that there was none.
            await arena.Kit.Run(Seconds(1.5));
            Assert.Null(await ada.Run(() => Detector.CurrentVehicle));
        }

        // Exactly the required level is enough, so the limit is inclusive; the same vehicle that
        // refused level 1 now offers the seat.
        await LookAs(VehicleTemplates.TankLevel, tank, await ada.Run(() => VehicleDetector.EnterText));
        await arena.Tap(ada, KeyCode.E);
        await ada.Until(() => Detector.CurrentVehicle == tank.transform, "ada in the tank");
    }

    /// <summary>
    /// Length over the ground only, as heights differ between a standing player and a vehicle's
    /// centre: (3, 9, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact(Timeout = 120_000)]
    public async Task Two_players_boarding_at_once_leave_one_driver_who_keeps_the_vehicle()
    {
        using var arena = await Start("cid", "dot");
        var (cid, dot) = (arena[0], arena[1]);
        // Both requests go out without either waiting for the other, so the two machines compete
        // for the ownership of the same jeep.
        await Task.WhenAll(cid.Run(BoardJeep), dot.Run(BoardJeep));
        await arena.Kit.Run(Seconds(2.5));
        var (cidDrives, cidOwns) = await cid.Run(() => (Driving, Jeep!.IsMine));
        var (dotDrives, dotOwns) = await dot.Run(() => (Driving, Jeep!.IsMine));
        // Exclusive or: two drivers fail, and so does an empty seat. The next check adds that the
        // one who drives is also the one who owns the jeep.
        Assert.True(cidDrives ^ dotDrives, $"cid drives {cidDrives}, dot drives {dotDrives}");
        Assert.Equal((cidDrives, dotDrives), (cidOwns, dotOwns));
    }

    [Fact(Timeout = 120_000)]
    public async Task A_destroyed_vehicle_kills_its_driver_credits_the_attacker_once_and_an_empty_one_takes_no_damage_from_attackers()
    {
        using var arena = await Start("eve", "fin");
        var (eve, fin) = (arena[0], arena[1]);
        // An explosion on the empty jeep does nothing anywhere.
        await eve.Run(() => Jeep!.GetComponent<VehicleDamage>()!.ApplyDamage(80f, RoomClient.Current.LocalPlayer));
        await fin.Run(BoardJeep);
        await fin.Until(() => Driving, "fin in the jeep", seconds: 5);
        // Still full health on both machines, with the 80 points dealt before boarding. That also
        // makes sure the blasts below start from an undamaged jeep.
        foreach (var machine in new[] { eve, fin })
            Assert.Equal(VehicleTemplates.JeepHealth, await machine.Run(() => Jeep!.GetComponent<VehicleDamage>()!.Health));
        // Eve's machine must know that the jeep is driven before she attacks, because an
        // attacker's damage to an empty one is dropped.
        await eve.Until(() => Jeep!.IsBeingDriven, "eve seeing fin drive");

        // Two blasts at once, both more than the jeep can take.
        await eve.Run(() =>
        {
            var damage = Jeep!.GetComponent<VehicleDamage>()!;
            damage.ApplyDamage(200f, RoomClient.Current.LocalPlayer);
            damage.ApplyDamage(200f, RoomClient.Current.LocalPlayer);
        });
        await fin.Until(() => Mine(PlayerKeys.Deaths) is 1 && Jeep == null, "fin dying with the jeep");
        await eve.Until(() => Mine(PlayerKeys.Kills) is 1 && Jeep == null && EngineObject.FindObjectsOfType<WaitForDestroyMp>().Length == 1, "eve's kill and the wreck");
        // A second death or kill from the other blast would arrive a little after the first, so
        // the counts are read again after a second.
        await arena.Kit.Run(Seconds(1));
        Assert.Equal(1, await eve.Run(() => Mine(PlayerKeys.Kills)));
        Assert.Equal(1, await fin.Run(() => Mine(PlayerKeys.Deaths)));
        Assert.False(await fin.Run(() => Driving));
    }

    [Fact(Timeout = 120_000)]
    public async Task Running_an_enemy_over_kills_him_and_credits_the_driver()
    {
        using var arena = await Start("gus", "hal");
        var (gus, hal) = (arena[0], arena[1]);
        // The running over must count as a kill of an enemy, so the test stops here if both were
        // put on one team.
        Assert.NotEqual(await gus.Run(() => Mine(PlayerKeys.TeamName)), await hal.Run(() => Mine(PlayerKeys.TeamName)));
        await hal.Run(BoardJeep);
        await hal.Until(() => Driving, "hal in the jeep", seconds: 5);
        // Gus stands 12 m ahead of the jeep.
        var ahead = await hal.Run(() => Jeep!.transform.position + Jeep.transform.forward * 12f);
        await gus.Run(() => LookAt(new Vector3(ahead.X, 0.1f, ahead.Z), ahead + Vector3.UnitY));
        // The hit is judged with what hal's machine sees, so the jeep may not start until gus's
        // copy stands in its path.
        await hal.Until(() => CopyOf("gus") is { } copy && Flat(copy.transform.position - ahead) < 0.5f, "hal seeing gus ahead");
        // At 14 m/s the 12 m to gus take a little under a second, which is a real run-up and not a
        // push from contact.
        await hal.Run(() => Jeep!.r!.velocity = Jeep.transform.forward * 14f);
        await hal.Until(() => Mine(PlayerKeys.Kills) is 1, "hal's kill");
        await gus.Until(() => Mine(PlayerKeys.Deaths) is 1, "gus run over");
    }

    [Fact(Timeout = 150_000)]
    public async Task A_late_joiner_sees_the_vehicle_driven_by_its_driver()
    {
        using var arena = await Start("ivy");
        var ivy = arena[0];
        await ivy.Run(BoardJeep);
        await ivy.Until(() => Driving, "ivy in the jeep");
        // The jeep is set rolling so that it has left its starting place before jay joins; a
        // joiner who only had the spawn position would then show it elsewhere.
        await ivy.Run(() => Jeep!.r!.velocity = Jeep.transform.forward * 6f);
        await arena.Kit.Run(Seconds(1.5));
        var jay = await arena.Join("jay");
        await jay.Until(() => Jeep is { IsBeingDriven: true } jeep && CopyOf("ivy") is { CurrentVehicle: { } v } copy && v == jeep.transform && !BodyShown(copy),
            "jay seeing ivy drive the jeep");
        var there = await ivy.Run(() => Jeep!.transform.position);
        await jay.Until(() => Flat(Jeep!.transform.position - there) < 2f, "jay's jeep where ivy's is");
        // The joiner must not hold a second jeep besides the driven one, for instance one spawned
        // on his own machine.
        Assert.Equal(1, await jay.Run(() => EngineObject.FindObjectsOfType<VehicleBehaviour>().Length));
    }

    [Fact(Timeout = 150_000)]
    public async Task The_restart_wrecks_the_driven_vehicle_and_the_next_match_has_only_the_spawners_vehicles()
    {
        using var arena = await Start("kai", "lea");
        var (kai, lea) = (arena[0], arena[1]);
        await lea.Run(BoardJeep);
        await lea.Until(() => Driving, "lea in the jeep", seconds: 5);
        await kai.Until(() => Jeep is { IsBeingDriven: true }, "kai seeing lea drive");
        // The next match has a jeep as well, so only the view id tells a fresh one from the one
        // lea drove.
        var oldView = await lea.Run(() => Jeep!.View!.viewID);

        // What the restart left of lea's jeep, seen by a listener that runs after the vehicles have been cleared.
        (float Health, bool Driving, bool Inside)? cleared = null;
        await lea.Run(() =>
        {
            // Held in a local because the Jeep lookup could give another vehicle, or none, by the
            // time the event fires.
            var jeep = Jeep!;
            // The ??= keeps the first restart's values, should the event be raised again. Health,
            // driving state and seat are read together inside the event, before the next scene
            // replaces the jeep.
            Rooms.RoomMultiplayerMenu.MatchRestarting += () =>
                cleared ??= (jeep.GetComponent<VehicleDamage>()!.Health, Driving, jeep.PlayerInside != null);
        });
        await Task.WhenAll(kai.Run(() => Menu.FinishGame()), lea.Run(() => Menu.FinishGame()));

        await lea.Until(() => cleared is not null, "lea's restart", seconds: 30);
        Assert.True(cleared!.Value.Health <= VehicleTemplates.JeepHealth - VehicleMatch.RestartDamage, $"the driven jeep kept {cleared.Value.Health} health");
        Assert.False(cleared.Value.Driving);
        Assert.False(cleared.Value.Inside);

        // The next match: one fresh jeep from the spawner on both machines, undriven, and it stays one.
        foreach (var machine in new[] { kai, lea })
            await machine.Until(() => Spawned && !Menu.roundEnded && Jeep is { } jeep && jeep.View!.viewID != oldView && !jeep.IsBeingDriven,
                $"{machine.Name} in the next match with a new jeep", seconds: 40);
        // Gives a surplus jeep time to turn up on either machine before the vehicles are counted.
        await arena.Kit.Run(Seconds(1.5));
        foreach (var machine in new[] { kai, lea })
            Assert.Equal(1, await machine.Run(() => EngineObject.FindObjectsOfType<VehicleBehaviour>().Length));
        Assert.False(await lea.Run(() => Driving));
    }

    [Fact(Timeout = 120_000)]
    public async Task A_vehicle_the_master_makes_for_the_next_match_reaches_a_client_that_hears_of_the_match_in_the_same_moment()
    {
        using var arena = await Start("ott", "pia");
        var (ott, pia) = (arena[0], arena[1]);
        // Kept to recognise the scene change: once Menu is a different object, pia has loaded the
        // next match.
        var oldMenu = await pia.Run(() => Menu);
        await pia.Run(() => Menu.FinishGame());
        // Half a second past the restart delay, with only pia having finished her game, so she is
        // ready for the next match before ott announces it.
        await arena.Kit.Run(Seconds(Rooms.RoomMultiplayerMenu.RestartDelaySeconds + 0.5));

        // The master's next match number and a spawner's vehicle for the next scene, one after the other: pia
        // gets both in one frame, before her own load of the next scene.
        var made = await ott.Run(() =>
        {
            var room = RoomClient.Current.Room!;
            // A room without a match number counts as 0, so the announced one is then 1; a stored
            // 3 leads to 4.
            var number = room[RoomKeys.MatchNumber] is int n ? n : 0;
            // The number has to go out before the vehicle. Both are sent from one Run, so that the
            // vehicle follows the announcement directly and reaches pia before her new scene does.
            room.SetCustomProperties(new WireTable { [RoomKeys.MatchNumber] = number + 1 });
            return RoomClient.Current.InstantiateSceneObject(VehicleTemplates.Jeep, new Vector3(10, 1.2f, 10), Quaternion.Identity, allowTakeover: true)!
                .GetComponent<NetworkView>()!.viewID;
        });

        // Finding the view id made by ott shows that the jeep outlived pia's scene change; any
        // other jeep would not satisfy this.
        await pia.Until(() => Menu != oldMenu && Spawned && EngineObject.FindObjectsOfType<VehicleBehaviour>().Any(v => v.View!.viewID == made),
            "pia in the next match with the master's new jeep", seconds: 20);
    }

    [Fact(Timeout = 120_000)]
    public async Task Leaving_the_match_from_the_menu_gets_the_driver_out_first_so_others_can_take_the_vehicle()
    {
        using var arena = await Start("max", "ned");
        var (max, ned) = (arena[0], arena[1]);
        await ned.Run(BoardJeep);
        await ned.Until(() => Driving, "ned in the jeep", seconds: 5);
        await max.Until(() => Jeep is { IsBeingDriven: true }, "max seeing ned drive");

        // Ned presses the pause menu's leave button.
        var outAtOnce = await ned.Run(() =>
        {
            // The pause menu is opened first so that its button is there to be found. Single then
            // insists on exactly one disconnect button.
            Interface.IngameInterface.instance!.SetScreen(Players.IngameScreen.PauseMenu);
            EngineObject.FindObjectsOfType<Interface.MenuButton>().Single(b => b.action == Interface.ButtonAction.IngameDisconnect).Click();
            // Read in the same Run as the click, with no frame between, so getting out must happen
            // within the click itself and not as a result of the scene closing.
            return !Driving;
        });
        Assert.True(outAtOnce);
        // Max sees the jeep free while ned is still in the room, then ned gone.
        await max.Until(() => Jeep is { IsBeingDriven: false, PlayerInside: null }, "max seeing the jeep free", seconds: 5);
        // Ned is still listed when the jeep is already free, which shows that getting out was sent
        // ahead of leaving the room.
        Assert.Contains(await max.Run(() => RoomClient.Current.PlayerList.Select(p => p.NickName).ToList()), n => n == "ned");
        await max.Until(() => RoomClient.Current.PlayerList.All(p => p.NickName != "ned") && CopyOf("ned") == null, "ned leaving the room");
        await ned.Until(() => SceneManager.GetActiveScene().name == SceneNames.Lobby, "ned back in the lobby");

        // The jeep he left is anyone's to drive.
        await max.Run(BoardJeep);
        await max.Until(() => Driving && Jeep!.IsMine, "max in the jeep", seconds: 5);
    }

    [Fact(Timeout = 150_000)]
    public async Task A_driver_who_quits_in_the_seat_leaves_the_vehicle_to_the_master_who_drives_and_fires_it_and_a_late_joiner_replays_hits_from_a_shooter_who_left()
    {
        using var arena = await Start("oak", "pip", "quin");
        var (oak, pip, quin) = (arena[0], arena[1], arena[2]);
        await pip.Run(BoardJeep);
        await pip.Until(() => Driving, "pip in the jeep", seconds: 5);
        await pip.Run(() => Jeep!.r!.velocity = Jeep.transform.forward * 6f);
        await oak.Until(() => Jeep is { IsBeingDriven: true }, "oak seeing pip drive");
        // Quin hits the driven jeep and quits; then pip closes the game without getting out.
        await quin.Run(() => Jeep!.GetComponent<VehicleDamage>()!.ApplyDamage(30f, RoomClient.Current.LocalPlayer));
        // The hit must have reached pip before quin's machine is shut down, or it could be lost
        // with her.
        await pip.Until(() => Jeep!.GetComponent<VehicleDamage>()!.Health < VehicleTemplates.JeepHealth, "pip's jeep hit");
        quin.Dispose();
        await oak.Until(() => RoomClient.Current.PlayerList.Count == 2, "quin gone");
        pip.Dispose();

        // The master finds the jeep free and boards it the way a player does.
        await oak.Until(() => Jeep is { IsBeingDriven: false, IsMine: true }, "oak seeing the jeep free", seconds: 5);
        await oak.Run(() =>
        {
            Interface.IngameFeedback.instance!.CloseFeedback();
            LookAt(Jeep!.transform.position - Jeep.transform.right * 3f, Jeep.transform.position);
        });
        await oak.Until(() => Interface.IngameFeedback.instance is { IsOpened: true, msg: var said } && said == VehicleDetector.EnterText, "oak's prompt");
        await arena.Tap(oak, KeyCode.E);
        await oak.Until(() => Driving, "oak in the jeep", seconds: 5);

        // A late joiner replays the hit of a shooter who is gone and sees oak drive.
        var rue = await arena.Join("rue");
        await oak.Run(() => Jeep!.r!.velocity = Jeep.transform.forward * 6f);
        await rue.Until(() => Jeep is { IsBeingDriven: true } jeep && CopyOf("oak") is { CurrentVehicle: { } v } && v == jeep.transform, "rue seeing oak drive");
        var there = await oak.Run(() => Jeep!.transform.position);
        // Where the jeep is driven matters as much as who drives it: rue's must follow oak's to
        // within 2 m, measured over the ground.
        await rue.Until(() => Flat(Jeep!.transform.position - there) < 2f, "rue's jeep where oak's is");

        // Oak fires the jeep's gun at a wall ahead and rue sees it fire.
        await oak.Run(() =>
        {
            // The wall takes the jeep's rotation and stands 30 m along its forward direction, so
            // the gun has something to aim at whichever way the jeep came to rest.
            var wall = new SceneObject("Wall");
            wall.transform.position = Jeep!.transform.position + Jeep.transform.forward * 30f;
            wall.transform.rotation = Jeep.transform.rotation;
            wall.AddComponent<BoxCollider>().size = new Vector3(60, 20, 1);
            arena.Hold(oak, KeyCode.Mouse0, 120);
        });
        await rue.Until(() => Jeep!.IsShooting, "rue seeing oak fire");
        // Either sign proves a shot: rounds missing from the magazine, or a cool-down running
        // after it was emptied.
        Assert.True(await oak.Run(() => Jeep!.Weapons[0].CurAmmoSpent > 0 || Jeep.Weapons[0].CurCooldown > 0f));

        foreach (var machine in new[] { oak, rue })
            // The account server is not part of this match; whether its refused request is logged in time is luck.
            Assert.DoesNotContain(machine.Lines(), l => (l.Contains("refused") || l.Contains("failed")) && !l.StartsWith("HTTP request failed", StringComparison.Ordinal));
    }
}
