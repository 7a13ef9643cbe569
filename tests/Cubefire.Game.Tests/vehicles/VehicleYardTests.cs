/*
 * Steps one offline world by hand and checks vehicle rules that depend on time, driving, buying
 * and firing. The constructor lays the floor and creates the shared screens and account, and each
 * test then adds its own vehicles and objects. World state is changed inside _host.Run, and time
 * moves only through Step and RunFor, so a limit can be approached from both sides. Tests call
 * EnterVehicle, ExitVehicle and BuyVehicle directly where no player character is needed, and drive
 * keys and the mouse through _input.
 */
using Cubefire.Game.Accounts;
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Tests.Vehicles;

/// <summary>
/// Vehicle rules that need no other machine, in one offline World stepped by the test: a floor, the vehicle
/// templates, the popup box and a signed-in account.
/// </summary>
public sealed class VehicleYardTests : IDisposable
{
    /// <summary>
    /// The step is a sixtieth of a second, so RunFor(1) is about 60 steps, and the seed is fixed so
    /// that runs are alike.
    /// </summary>
    private readonly HeadlessHost _host = new(new WorldOptions { Name = "yard", Seed = 5 }, 1f / 60f);
    private readonly ScriptedInputSource _input = new();

    public VehicleYardTests()
    {
        _host.Run(() =>
        {
            InputSystem.Of(World.Current).Source = _input;
            VehicleTemplates.Register(World.Current);
            var floor = new SceneObject("Floor");
            // The box is 1 m thick and centred at -0.5, which puts its upper face at y = 0; spawn
            // heights in the tests count from there.
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(300, 1, 300);
            new SceneObject("Feedback").AddComponent<Feedback>();
            new SceneObject("VehicleScreens").AddComponent<VehicleScreens>();
            new SceneObject("Authentication").AddComponent<Authentication>();
        });
        // One step lets the new components start before a test looks for their instances.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private VehicleBehaviour Jeep(Vector3 at, string team = "") => _host.Run(() =>
    {
        var jeep = EngineObject.Instantiate(Resources.Load<Template>(VehicleTemplates.Jeep)!, at, Quaternion.Identity).GetComponent<VehicleBehaviour>()!;
        jeep.teamName = team;
        return jeep;
    });

    private int Jeeps => _host.Run(() => EngineObject.FindObjectsOfType<VehicleBehaviour>().Length);

    private string Popup => _host.Run(() => Feedback.instance!.Message);

    [Fact]
    public void An_undriven_vehicle_is_destroyed_once_its_idle_time_since_the_first_driver_adds_up_past_30_seconds()
    {
        // Never driven, the jeep outlasts 40 seconds: the idle count does not begin before the
        // first driver.
        var jeep = Jeep(new Vector3(0, 1.2f, 0));
        _host.RunFor(40);
        Assert.Equal(1, Jeeps);

        _host.Run(jeep.EnterVehicle);
        _host.RunFor(1);
        _host.Run(jeep.ExitVehicle);
        // Idle time adds up over several stays: 20 s here and 9 s after the second driver make 29
        // s, and 2 s more pass the limit of 30. The 5 driven seconds neither count nor reset the
        // sum; a reset would leave only 11 s at the end.
        _host.RunFor(20);
        _host.Run(jeep.EnterVehicle);
        _host.RunFor(5);
        _host.Run(jeep.ExitVehicle);
        _host.RunFor(9);
        Assert.Equal(1, Jeeps);
        _host.RunFor(2);
        Assert.Equal(0, Jeeps);
        // Its wreck is left where it stood, and burns out.
        int Wrecks() => _host.Run(() => EngineObject.FindObjectsOfType<WaitForDestroyMp>().Count(w => w.name.EndsWith("Wreck", StringComparison.Ordinal)));
        Assert.Equal(1, Wrecks());
        _host.RunFor(VehicleTemplates.WreckSeconds + 1);
        Assert.Equal(0, Wrecks());
    }

    [Fact]
    public void Pressing_E_within_half_a_second_of_boarding_keeps_the_driver_in()
    {
        var jeep = Jeep(new Vector3(0, 1.2f, 0));
        _host.Run(jeep.EnterVehicle);
        // The first tap comes at 0.3 s and must be ignored. The second comes at about 0.7 s,
        // beyond the half second, and must work, which shows the first was not merely lost input.
        _host.RunFor(0.3);
        _host.Run(() => _input.Tap(KeyCode.E));
        _host.RunFor(0.1);
        Assert.True(_host.Run(() => jeep.IsBeingDriven));
        _host.RunFor(0.3);
        _host.Run(() => _input.Tap(KeyCode.E));
        _host.RunFor(0.1);
        Assert.False(_host.Run(() => jeep.IsBeingDriven));
    }

    [Fact]
    public void A_spawner_replaces_its_destroyed_vehicle_after_10_seconds_and_never_while_a_listed_vehicle_stands_near()
    {
        _host.Run(() =>
        {
            var handler = VehicleScene.AddToMatch();
            var point = new SceneObject("Spawner");
            point.transform.position = new Vector3(0, 1.2f, 0);
            // The last argument picks the team: 1 here gives Team2, as the check below confirms
            // for the first jeep and for its replacement.
            VehicleScene.AddSpawner(handler, point.transform, VehicleTemplates.Jeep, 1);
        });
        _host.RunFor(1);
        Assert.Equal(1, Jeeps);
        Assert.Equal(TeamNames.Team2, _host.Run(() => EngineObject.FindObjectOfType<VehicleBehaviour>()!.teamName));
        // Its own vehicle keeps the spot taken.
        _host.RunFor(25);
        Assert.Equal(1, Jeeps);

        // Damage without an attacker also reaches an empty vehicle, unlike an attacker's blast, so
        // this destroys the jeep without a driver.
        _host.Run(() => EngineObject.FindObjectOfType<VehicleDamage>()!.ApplyDamage(VehicleBase.InactivityDamage));
        _host.Step();
        Assert.Equal(0, Jeeps);
        // Brackets the 10 seconds: one step and 9.8 s after the loss there is still no jeep, and
        // at about 10.2 s there is one.
        _host.RunFor(9.8);
        Assert.Equal(0, Jeeps);
        _host.RunFor(0.4);
        Assert.Equal(1, Jeeps);
        // The replacement serves the spawner's own team.
        Assert.Equal(TeamNames.Team2, _host.Run(() => EngineObject.FindObjectOfType<VehicleBehaviour>()!.teamName));
    }

    [Theory]
    [InlineData(TeamNames.Team1, true)]
    [InlineData(TeamNames.Team2, false)]
    public void A_team_vehicle_drives_through_its_own_barrier_and_is_stopped_by_the_other_teams(string barrierTeam, bool passes)
    {
        _host.Run(() =>
        {
            var wall = new SceneObject("Barrier");
            wall.transform.position = new Vector3(0, 2f, 10f);
            wall.AddComponent<BoxCollider>().size = new Vector3(8, 4, 0.5f);
            wall.AddComponent<SpawnProtection>().Team = barrierTeam;
        });
        // The jeep belongs to Team1 in both cases and only the barrier's team changes, so the
        // result depends on whether the two match.
        var jeep = Jeep(new Vector3(0, 1.2f, 0), TeamNames.Team1);
        _host.RunFor(1);
        _host.Run(() =>
        {
            jeep.EnterVehicle();
            // At 12 m/s, two seconds are enough to cover the 10 m to the wall, so a jeep that ends
            // short of it was stopped and did not simply run out of time.
            jeep.r!.velocity = new Vector3(0, 0, 12);
        });
        _host.RunFor(2);
        var z = _host.Run(() => jeep.transform.position.Z);
        // The wall fills z from 9.75 to 10.25. A jeep let through must be clearly beyond it, past
        // 12, while a stopped one has its centre before 10.
        Assert.True(passes ? z > 12f : z < 10f, $"the jeep ended at z = {z}");
        // The barrier itself stays solid for everyone else.
        Assert.False(_host.Run(() => EngineObject.FindObjectOfType<SpawnProtection>()!.GetComponent<BoxCollider>()!.isTrigger));
    }

    [Fact]
    public void Buying_spends_the_experience_once_rounds_it_to_even_and_is_remembered_by_the_next_menu()
    {
        var account = _host.Run(() => Authentication.instance!.MyAccount);
        // The half is deliberate: 150.5 less 100 leaves 50.5, which is stored as 50 when halves go
        // to the even number; rounding halves up would store 51.
        _host.Run(() => account.experience = 150.5f);
        var first = Entry();
        _host.Run(first.BuyVehicle);
        Assert.Equal("You have purchased Jeep for 100 EXP", Popup);
        // The second purchase of the same entry must cost nothing, or the 50.5 checked next would
        // be lower.
        _host.Run(first.BuyVehicle);
        Assert.Equal((50.5f, 50, 1), _host.Run(() => (account.experience, StoredSettings.GetInt("Experience"), StoredSettings.GetInt("_Vehicle_1_Owned"))));

        // A new entry has no memory of the first, so its ownership can only come from the stored
        // settings.
        var next = Entry();
        Assert.True(_host.Run(() => next.vehicleOwned));
        _host.Step(0.05f);
        Assert.Equal((false, false), _host.Run(() => (next.buyButton!.sceneObject.activeSelf, next.lockObj!.activeSelf)));

        // Too little experience changes nothing but the popup.
        _host.Run(() => account.experience = 20f);
        var tank = Entry(VehicleTemplates.Offers[1]);
        // The level is raised so that experience is the only thing lacking and the popup names the
        // price instead of a rank.
        _host.Run(() => account.level = 5);
        _host.Run(tank.BuyVehicle);
        Assert.Equal("You Need 300 To Buy Tank", Popup);
        Assert.Equal((20f, 0), _host.Run(() => (account.experience, StoredSettings.GetInt("_Vehicle_2_Owned"))));
    }

    private BuyVehicleButton Entry(VehicleOffer? offer = null)
    {
        offer ??= VehicleTemplates.Offers[0];
        var entry = _host.Run(() =>
        {
            var row = new SceneObject("Entry");
            // The row stays inactive while its fields are filled in, so the button component does
            // not wake up without its vehicle, price and child objects. Switching the row on and
            // stepping once then starts it complete.
            row.SetActive(false);
            var button = row.AddComponent<BuyVehicleButton>();
            button.vehicle = Resources.Load<Template>(offer.Path);
            (button.vehicleID, button.vehiclePrice, button.requiredLevel) = (offer.Id, offer.Price, offer.Level);
            button.lockObj = new SceneObject("Lock", row.transform);
            button.buyButton = new SceneObject("Buy", row.transform).AddComponent<Button>();
            row.SetActive(true);
            return button;
        });
        _host.Step();
        return entry;
    }

    [Fact]
    public void An_owned_vehicle_comes_to_the_first_free_bay_and_with_none_free_the_player_is_told()
    {
        var (shop, bays) = _host.Run(() =>
        {
            var at = new SceneObject("Kiosk");
            List<Transform> bays = [.. new[] { -12f, 0f, 12f }.Select(x =>
            {
                var bay = new SceneObject("Bay");
                bay.transform.position = new Vector3(x, 0f, 20f);
                return bay.transform;
            })];
            return (VehicleScene.AddPurchasePoint(at.transform, bays, Team.Korvex), bays);
        });
        // A player stands on the first bay.
        _host.Run(() =>
        {
            var player = new SceneObject("Someone");
            player.AddComponent<Players.Player>();
            player.AddComponent<PlayerNetworkController>();
            player.AddComponent<CharacterController>().center = new Vector3(0, 0.9f, 0);
            player.transform.position = bays[0].position;
        });
        _host.Step();
        // The menu has not been opened, so its buttons must be searched for among inactive objects
        // as well.
        var entry = _host.Run(() => shop.buyMenu!.GetComponentsInChildren<BuyVehicleButton>(includeInactive: true).First());
        // Ownership is set by hand: this test is about delivery to the bays, not about paying.
        _host.Run(() => entry.vehicleOwned = true);

        _host.Run(() => shop.BuyVehicle(entry));
        Assert.Equal("You Can Drive Jeep", Popup);
        // Half a second lets the delivered jeep appear and settle, so that the next request finds
        // its bay taken.
        _host.RunFor(0.5);
        _host.Run(() => shop.BuyVehicle(entry));
        _host.RunFor(0.5);
        // The bay at -12 is held by the player, so the jeeps go to 0 and 12. Positions are rounded
        // because a jeep may shift slightly as it settles, and sorted because the search promises
        // no order.
        var at = _host.Run(() => EngineObject.FindObjectsOfType<VehicleBehaviour>().Select(v => MathF.Round(v.transform.position.X)).Order().ToArray());
        Assert.Equal([0f, 12f], at);
        _host.Run(() => shop.BuyVehicle(entry));
        Assert.Equal(BuyVehicleMenu.NoBayText, Popup);
        Assert.Equal(2, Jeeps);
    }

    /// <summary>A camera over a vehicle looking at a wall ahead of it, so the driver's aim finds a point.</summary>
    private void AimAtWall(float z)
    {
        // The wall reaches from the floor up to 6 m, and the camera at a height of 4 m looks along
        // z, so the centre of its view meets the wall.
        _host.Run(() =>
        {
            var wall = new SceneObject("Wall");
            wall.transform.position = new Vector3(0, 3f, z);
            wall.AddComponent<BoxCollider>().size = new Vector3(40, 6, 1);
            var eye = new SceneObject("Eye") { tag = Camera.MainCameraTag };
            eye.transform.position = new Vector3(0, 4f, -6f);
            eye.AddComponent<Camera>();
        });
    }

    [Fact]
    public void A_magazine_shared_by_two_muzzles_empties_after_half_as_many_shots_then_cools_down_and_refills()
    {
        AimAtWall(30f);
        var jeep = Jeep(new Vector3(0, 1.2f, 0));
        var weapon = _host.Run(() =>
        {
            var set = jeep.Weapons[0];
            // The same muzzle is listed twice, so each shot spends two rounds while both leave
            // from one place.
            set.ShootPos = [set.ShootPos[0], set.ShootPos[0]];
            set.AmmoToSpendTilCooldown = 5;
            set.FireRate = 0.2f;
            set.Cooldown = 1f;
            jeep.EnterVehicle();
            _input.PressMouse(0);
            return set;
        });
        var spent = new List<int>();
        // Stops at the step in which the cool-down begins; the cap of 40 steps, about 0.67 s,
        // keeps a weapon that never cools down from hanging the test.
        for (var i = 0; i < 40 && weapon.CurCooldown <= 0f; i++)
        {
            _host.Step();
            spent.Add(_host.Run(() => weapon.CurAmmoSpent));
        }
        // Three shots of two: the last one overshoots the five and the cool-down starts all the same.
        Assert.Equal([2, 4, 6], spent.Distinct().Where(n => n > 0).ToArray());
        Assert.Equal(1f, weapon.CurCooldown, 0.05f);
        _host.RunFor(0.5);
        Assert.Equal(6, _host.Run(() => weapon.CurAmmoSpent));
        // Now 1.1 s after the magazine ran dry, past the cool-down of 1 s. The trigger is still
        // held, so new shots may already have been fired, and the count can be above 0 but must be
        // even.
        _host.RunFor(0.6);
        Assert.Equal(0, _host.Run(() => weapon.CurAmmoSpent) % 2);
        _host.RunFor(0.3);
        Assert.InRange(_host.Run(() => weapon.CurAmmoSpent), 2, 4);
    }

    [Fact]
    public void A_weapon_that_ran_dry_is_refilled_after_its_cool_down_even_when_the_driver_switched_away()
    {
        AimAtWall(40f);
        var tank = _host.Run(() =>
            EngineObject.Instantiate(Resources.Load<Template>(VehicleTemplates.Tank)!, new Vector3(0, 1.2f, 0), Quaternion.Identity).GetComponent<VehicleBehaviour>()!);
        _host.RunFor(1);
        var (missile, other) = _host.Run(() =>
        {
            var missiles = tank.Weapons.First(w => w.Name == VehicleWeaponSet.MissileName);
            // One round and a cool-down of 1 s make a single shot empty the magazine and keep the
            // wait short.
            missiles.AmmoToSpendTilCooldown = 1;
            missiles.Cooldown = 1f;
            tank.EnterVehicle();
            // Number keys follow the weapon's place in the list: index 0 is Alpha1 and index 1 is
            // Alpha2.
            _input.Tap(KeyCode.Alpha1 + tank.Weapons.IndexOf(missiles));
            return (missiles, tank.Weapons.First(w => w != missiles));
        });
        // The switch needs a step of its own, so that the missile is already selected when the
        // mouse goes down.
        _host.Step();
        _host.Run(() => _input.PressMouse(0));
        for (var i = 0; i < 200 && _host.Run(() => missile.CurAmmoSpent) == 0; i++)
            _host.Step();
        // The button is released before switching, or the other weapon would start firing. The 1.5
        // s that follow outlast the cool-down, so the refill must happen while the missile is not
        // selected.
        _host.Run(() =>
        {
            _input.ReleaseMouse(0);
            _input.Tap(KeyCode.Alpha1 + tank.Weapons.IndexOf(other));
        });
        _host.RunFor(1.5);

        Assert.Equal(0, _host.Run(() => missile.CurAmmoSpent));
    }

    [Fact]
    public void A_missile_fired_standing_still_kicks_the_vehicle_back_then_stops_its_sliding()
    {
        AimAtWall(40f);
        // A jeep rolls freely where a tank's tracks would hold it, so the stop is the rule's and not the brakes'.
        var jeep = Jeep(new Vector3(0, 1.2f, 0));
        _host.RunFor(2);
        var missile = _host.Run(() =>
        {
            var set = jeep.Weapons[0];
            // The kick goes by the weapon's name, so renaming the jeep's gun is enough to make it
            // behave as a missile here.
            set.Name = VehicleWeaponSet.MissileName;
            set.FireRate = 0.2f;
            jeep.EnterVehicle();
            _input.PressMouse(0);
            return set;
        });
        for (var i = 0; i < 100 && _host.Run(() => missile.CurAmmoSpent) == 0; i++)
            _host.Step();
        _host.Run(() => _input.ReleaseMouse(0));
        Assert.True(_host.Run(() => jeep.r!.velocity.Z) < -3f, "the shot pushes the jeep back");
        // Half a second after the shot the jeep must still roll back faster than 1 m/s, and 0.25 s
        // later be almost still. Friction alone would slow it gradually, so the pair shows a stop
        // at a set time.
        _host.RunFor(0.5);
        Assert.True(_host.Run(() => jeep.r!.velocity.Z) < -1f, "the jeep rolls back until the stop");
        _host.RunFor(0.25);
        var after = _host.Run(() => jeep.r!.velocity);
        Assert.True(new Vector2(after.X, after.Z).Length() < 0.3f, $"the jeep still slides at {after}");
    }

    [Fact]
    public void A_driver_outside_the_perimeter_dies_after_10_seconds_and_coming_back_before_clears_the_count()
    {
        var driver = _host.Run(() =>
        {
            new SceneObject("Prompts").AddComponent<IngameFeedback>();
            var perimeter = new SceneObject(ObjectNames.Perimeter);
            perimeter.transform.position = new Vector3(0, 5f, 0);
            var volume = perimeter.AddComponent<BoxCollider>();
            // With 60 m a side around the origin, the perimeter ends at x = 30, so a jeep at 50 is
            // outside and one at 0 is inside.
            volume.size = new Vector3(60, 20, 60);
            volume.isTrigger = true;
            var body = new SceneObject("Driver");
            body.AddComponent<Platform.Net.NetworkView>();
            return body.AddComponent<PlayerDamage>();
        });
        var jeep = Jeep(new Vector3(0, 1.2f, 0));
        _host.RunFor(1);
        _host.Run(() =>
        {
            jeep.EnterVehicle();
            // EnterVehicle is called here without a player, so the seat is filled by hand;
            // otherwise there would be nobody to die.
            jeep.PlayerInside = driver.sceneObject;
        });
        // Moves the jeep at once, without a drive there, so the time outside starts with the call.
        void Drive(float x) => _host.Run(() => jeep.transform.position = new Vector3(x, 1.2f, 0));

        Drive(50f);
        _host.RunFor(0.1);
        Assert.Equal(VehicleDamage.OutOfPerimeterText, _host.Run(() => IngameFeedback.instance!.msg));
        // Together with the 0.1 s before it this makes 9.8 s outside, just short of the limit,
        // when the jeep is brought back.
        _host.RunFor(9.7);
        Drive(0f);
        _host.RunFor(0.5);
        Assert.False(_host.Run(() => driver.weKilled));
        Assert.Equal(0f, _host.Run(() => jeep.GetComponent<VehicleDamage>()!.timeOutsidePerimeter));

        Drive(50f);
        // Starts from a cleared count, so it takes the full 10 seconds again; afterwards the
        // driver is dead and the jeep no longer counts as driven.
        _host.RunFor(10.2);
        Assert.True(_host.Run(() => driver.weKilled));
        Assert.False(_host.Run(() => jeep.IsBeingDriven));
    }
}
