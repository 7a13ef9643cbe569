/*
 * Drives weapons through simulated mouse and key input and checks shots, ammunition, reloads and
 * aiming over time. world.Gun makes a weapon of a given type, with an optional callback to set its
 * fields; the test then presses or taps, advances the world and reads the weapon's state inside
 * world.Run. Input takes effect only as frames pass, which is why a click is usually followed by
 * two Steps before anything is checked. Where a test uses two weapons, the first is switched off
 * so that it does not answer the same input.
 */
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Tests.Weapons;

/// <summary>The trigger, the rate of fire, the clip and the reserve, as the player's own machine runs them.</summary>
public class FiringTests
{
    /// <summary>
    /// The button stays down over any number of frames until Release, unlike Click, which the tests
    /// use for a single short press.
    /// </summary>
    private static void Press(WeaponWorld world, int button = 0) => world.Input.PressMouse(button);

    private static void Release(WeaponWorld world, int button = 0) => world.Input.ReleaseMouse(button);

    [Fact]
    public void A_held_trigger_catches_up_after_a_long_frame_but_a_pause_banks_nothing()
    {
        using var world = new WeaponWorld();
        var gun = world.Gun(gunType.MACHINE_GUN, g => g.machineGun.fireRate = 0.05f);
        Press(world);
        // The press is read in one frame; the next, 0.2 s long, fires its four shots at once.
        world.Step();
        Assert.Equal(0, world.Count<Bullet>());
        world.Step(0.2f);
        // 0.2 s at one shot per 0.05 s makes four.
        Assert.Equal(4, world.Count<Bullet>());

        world.Seconds(0.5);
        Release(world);
        world.Seconds(1.0);
        // Shots are counted from the clip of 40, as bullets fired earlier may have left the world
        // by now. About 14 are gone, so the clip is far from empty and no reload disturbs the
        // count.
        var before = 40 - world.Run(() => gun.machineGun.bulletsLeft);
        Press(world);
        world.Step();
        world.Step();
        // Had the 1 s pause been saved up, this press would release some 20 shots at once; only
        // one may come out.
        Assert.Equal(before + 1, 40 - world.Run(() => gun.machineGun.bulletsLeft));
    }

    [Fact]
    public void A_single_fire_weapon_fires_once_per_press_however_long_it_is_held()
    {
        using var world = new WeaponWorld();
        // At 0.05 s a shot, an automatic weapon would fire about 20 times in the second it is
        // held, so one missing bullet per press shows that singleFire governs.
        var gun = world.Gun(gunType.MACHINE_GUN, g => (g.singleFire, g.machineGun.fireRate) = (true, 0.05f));
        for (var press = 1; press <= 3; press++)
        {
            Press(world);
            world.Seconds(1.0);
            Release(world);
            world.Seconds(0.2);
            Assert.Equal(40 - press, world.Run(() => gun.machineGun.bulletsLeft));
        }
    }

    /// <summary>
    /// The reserve counts loose bullets, not magazines, and a clip holds 40. From 10 with 100 in
    /// reserve, 30 move over and 70 stay; from 10 with 15, all 15 move and the clip ends at 25. A
    /// full clip or an empty reserve starts no reload at all, so the numbers stay put.
    /// </summary>
    [Theory]
    [InlineData(10, 15, 25, 0, true)]
    [InlineData(10, 100, 40, 70, true)]
    [InlineData(25, 15, 40, 0, true)]
    [InlineData(40, 15, 40, 15, false)]
    [InlineData(10, 0, 10, 0, false)]
    public void R_fills_the_clip_from_the_reserve_as_far_as_it_goes(int clip, int reserve, int clipAfter, int reserveAfter, bool reloads)
    {
        using var world = new WeaponWorld();
        var gun = world.Gun(gunType.MACHINE_GUN);
        world.Run(() => (gun.machineGun.bulletsLeft, gun.machineGun.clips) = (clip, reserve));
        world.Input.Tap(KeyCode.R);
        world.Step();
        world.Step();
        Assert.Equal(reloads, world.Run(() => gun.isReload));
        world.Seconds(1.2);
        Assert.Equal((clipAfter, reserveAfter), world.Run(() => (gun.machineGun.bulletsLeft, gun.machineGun.clips)));
        Assert.False(world.Run(() => gun.isReload));
    }

    [Fact]
    public void R_during_a_reload_starts_no_second_one()
    {
        using var world = new WeaponWorld();
        var gun = world.Gun(gunType.MACHINE_GUN, g => g.machineGun.reloadTime = 1f);
        world.Run(() => (gun.machineGun.bulletsLeft, gun.machineGun.clips) = (30, 100));
        world.Input.Tap(KeyCode.R);
        // The second tap falls at 0.6 s, inside the 1 s reload. At 1.2 s the first is over,
        // whereas one started by the second tap would still be running and show in isReload.
        world.Seconds(0.6);
        world.Input.Tap(KeyCode.R);
        world.Seconds(0.6);
        // One reload took 10 from the reserve; a second would have ended 0.6 s later and taken nothing more.
        Assert.Equal((40, 90), world.Run(() => (gun.machineGun.bulletsLeft, gun.machineGun.clips)));
        Assert.False(world.Run(() => gun.isReload));
    }

    [Fact]
    public void The_last_bullet_starts_the_reload_one_second_later_only_with_a_reserve()
    {
        using var world = new WeaponWorld();
        // The small clip empties within 0.2 s of holding the trigger, and the 5 in reserve cover
        // one full refill with 3 left over.
        var gun = world.Gun(gunType.MACHINE_GUN, g => (g.machineGun.bulletsPerClip, g.machineGun.clips, g.machineGun.reloadTime) = (2, 5, 0.5f));
        Press(world);
        world.Seconds(0.2);
        Release(world);
        Assert.Equal(0, world.Run(() => gun.machineGun.bulletsLeft));
        Assert.True(world.Run(() => gun.noBullets));
        // The last shot fell somewhere in the first 0.2 s, so its one-second wait ends between 1.0
        // and 1.2 s. The checks at 0.8 s and 1.2 s lie on either side, and at 1.8 s the
        // half-second reload is over too.
        world.Seconds(0.6);
        Assert.False(world.Run(() => gun.isReload));
        world.Seconds(0.4);
        Assert.True(world.Run(() => gun.isReload));
        world.Seconds(0.6);
        Assert.Equal((2, 3, false), world.Run(() => (gun.machineGun.bulletsLeft, gun.machineGun.clips, gun.noBullets)));

        var dry = world.Gun(gunType.MACHINE_GUN, g => (g.machineGun.bulletsPerClip, g.machineGun.clips) = (2, 0));
        world.Run(() => gun.sceneObject.SetActive(false));
        Press(world);
        world.Seconds(2);
        // noBullets stays false here even though the clip is empty: it marks an empty clip that is
        // waiting for a reload, and without a reserve none will come.
        Assert.Equal((0, false, false), world.Run(() => (dry.machineGun.bulletsLeft, dry.noBullets, dry.isReload)));
    }

    [Fact]
    public void A_shotgun_blast_makes_every_pellet_and_uses_one_shot_of_the_clip()
    {
        using var world = new WeaponWorld();
        // Five pellets leave together but cost one round, so the clip goes from 40 to 39 and not
        // to 35.
        var gun = world.Gun(gunType.SHOTGUN, g => (g.singleFire, g.ShotGun.fractions) = (true, 5));
        world.Input.Click();
        world.Step();
        world.Step();
        Assert.Equal(5, world.Count<Bullet>());
        Assert.Equal(39, world.Run(() => gun.ShotGun.bulletsLeft));
    }

    [Fact]
    public void A_launch_without_delay_reloads_only_with_grenades_left_and_a_throw_reloads_at_the_press()
    {
        using var world = new WeaponWorld();
        var launcher = world.Gun(gunType.GRENADE_LAUNCHER, g => (g.singleFire, g.grenadeLauncher.ammoCount) = (true, 1));
        world.Input.Click();
        world.Step();
        world.Step();
        Assert.Equal(1, world.Count<Projectile>());
        // The only grenade has gone, so there is nothing to reload with and isReload must stay
        // false.
        Assert.Equal((0, false), world.Run(() => (launcher.grenadeLauncher.ammoCount, launcher.isReload)));
        world.Run(() => launcher.sceneObject.SetActive(false));

        var hand = world.Gun(gunType.GRENADE_LAUNCHER, g =>
        {
            (g.singleFire, g.grenadeLauncher.ammoCount, g.grenadeLauncher.shotDelay) = (true, 2, 0.5f);
            var clips = g.sceneObject.AddComponent<Animation>();
            // The clip lasts 1 s, longer than the delay, so it is surely still playing when
            // checked two frames after the click.
            clips.AddClip(new AnimationClip("Fire", 1f));
            g.sceneObject.AddComponent<WeaponAnimation>();
        });
        world.Input.Click();
        world.Step();
        world.Step();
        Assert.True(world.Run(() => hand.isReload && hand.GetComponent<Animation>()!.IsPlaying("Fire")));
        // About 0.4 s after the press the count is still 2; about 0.6 s after it, the throw has
        // happened and it is 1.
        world.Seconds(0.4);
        Assert.Equal(2, world.Run(() => hand.grenadeLauncher.ammoCount));
        world.Seconds(0.2);
        Assert.Equal(1, world.Run(() => hand.grenadeLauncher.ammoCount));
    }

    [Fact]
    public void A_knife_strikes_once_within_its_rate_counted_from_the_hit()
    {
        using var world = new WeaponWorld();
        world.Gun(gunType.KNIFE, g => (g.singleFire, g.knife.fireRate) = (true, 0.5f));
        world.Input.Click();
        world.Seconds(0.2);
        // This click comes 0.2 s after the first, inside the 0.5 s rate, and is dropped rather
        // than kept for later: at 0.4 s there is still one strike. The next, at 0.7 s, is
        // accepted.
        world.Input.Click();
        world.Seconds(0.2);
        Assert.Equal(1, world.Count<Bullet>());
        world.Seconds(0.3);
        world.Input.Click();
        world.Seconds(0.1);
        Assert.Equal(2, world.Count<Bullet>());
    }

    [Fact]
    public void Aiming_is_refused_with_a_knife_and_while_running_and_running_drops_it()
    {
        using var world = new WeaponWorld();
        var knife = world.Gun(gunType.KNIFE);
        world.Input.Click(1);
        world.Step();
        world.Step();
        Assert.False(world.Run(() => knife.aimed));
        world.Run(() => knife.sceneObject.SetActive(false));

        // A smoothTime of 0.1 s lets the one-second waits below bring the view practically to its
        // goal, so the field of view can be compared to the nearest whole degree.
        var rifle = world.Gun(gunType.MACHINE_GUN, g => (g.Aim.smoothTime, g.Aim.toFov) = (0.1f, 45));
        var camera = world.Run(() => world.Eye.GetComponent<Camera>()!);
        world.Run(() => world.Motor.Running = true);
        world.Input.Click(1);
        world.Seconds(0.1);
        Assert.False(world.Run(() => rifle.aimed));
        world.Run(() => world.Motor.Running = false);
        // One click is enough to stay aimed with the button up. From there it is running that ends
        // the aim, without another click.
        world.Input.Click(1);
        world.Seconds(1.0);
        Assert.True(world.Run(() => rifle.aimed));
        Assert.Equal(45f, world.Run(() => camera.fieldOfView), 0);
        world.Run(() => world.Motor.Running = true);
        world.Seconds(0.1);
        Assert.False(world.Run(() => rifle.aimed));
        // Back at the hip, and the view back to its own field.
        world.Seconds(1.0);
        Assert.Equal(65f, world.Run(() => camera.fieldOfView), 0);
        Assert.Equal(new Vector3(0.2f, -0.2f, 0.3f), world.Run(() => rifle.transform.localPosition), new Vector3EqualityComparer(0.01f));
    }
}

/// <summary>
/// Compares vectors by distance, for positions that are approached smoothly and never land on exact
/// figures. With a tolerance of 0.01, a point 0.005 away counts as equal.
/// </summary>
internal sealed class Vector3EqualityComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash, and with a tolerance no hash of the
    /// coordinates can promise that, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
