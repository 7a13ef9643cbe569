/*
 * Checks three values the player sees or feels by calling the code that works them out, without
 * waiting for real frames. A WeaponWorld supplies guns of a given kind, and the crosshair is
 * advanced by hand with a fixed step of 1/60 second, feeding each result back in as the next
 * starting distance. The reload test builds a bare object with three clips and reads the speeds
 * that Reloading leaves on them.
 */
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Tests.Weapons;

/// <summary>The ammunition counter, the crosshair's spread and the sniper's reload, as the player sees them.</summary>
public class HudTests
{
    [Theory]
    [InlineData(gunType.MACHINE_GUN, 12, 80, "12 | 80")]
    [InlineData(gunType.SHOTGUN, 3, 0, "3 | 0")]
    [InlineData(gunType.GRENADE_LAUNCHER, 2, 0, "2")]
    [InlineData(gunType.KNIFE, 0, 0, "∞")]
    public void The_counter_shows_clip_and_reserve_grenades_alone_or_infinity_for_a_knife(gunType kind, int loaded, int reserve, string shown)
    {
        using var world = new WeaponWorld();
        var gun = world.Gun(kind);
        // The same numbers go into the rifle, shotgun and grenade fields alike, so only the gun's
        // kind can decide which of them the text is made from.
        var text = world.Run(() =>
        {
            (gun.machineGun.bulletsLeft, gun.machineGun.clips) = (loaded, reserve);
            (gun.ShotGun.bulletsLeft, gun.ShotGun.clips) = (loaded, reserve);
            gun.grenadeLauncher.ammoCount = loaded;
            return AmmoDisplay.TextFor(gun);
        });
        Assert.Equal(shown, text);
    }

    [Fact]
    public void Single_shots_widen_the_crosshair_by_steps_until_240_and_automatic_fire_eases_it_toward_120()
    {
        using var world = new WeaponWorld();
        var pistol = world.Gun(gunType.MACHINE_GUN, g => g.singleFire = true);
        var rifle = world.Gun(gunType.MACHINE_GUN);
        var spreads = world.Run(() =>
        {
            var crosshair = new SceneObject("Crosshair").AddComponent<WeaponCrosshair>();
            crosshair.distance = crosshair.defaultDistance;
            var steps = new List<float>();
            // Each press adds 60 to the resting 40, giving 100, 160 and 220. As 220 is still below
            // 240 the fourth press goes on to 280, and the fifth, starting above the limit,
            // changes nothing.
            for (var press = 0; press < 5; press++)
                steps.Add(crosshair.distance = crosshair.NextSpread(pistol, pressed: true, 1f / 60f));
            rifle.fire = true;
            // 300 steps of 1/60 second are five seconds, enough for the spread to ease from 280
            // down to about 120 while the rifle fires. The second loop brings it back to about 40
            // after firing stops. The value approaches its goal gradually, hence the tolerance of
            // 0.5 below.
            for (var frame = 0; frame < 300; frame++)
                crosshair.distance = crosshair.NextSpread(rifle, pressed: false, 1f / 60f);
            steps.Add(crosshair.distance);
            rifle.fire = false;
            for (var frame = 0; frame < 300; frame++)
                crosshair.distance = crosshair.NextSpread(rifle, pressed: false, 1f / 60f);
            steps.Add(crosshair.distance);
            return steps;
        });
        Assert.Equal([100f, 160f, 220f, 280f, 280f], spreads.Take(5));
        Assert.Equal(120f, spreads[5], 0.5f);
        Assert.Equal(40f, spreads[6], 0.5f);
    }

    [Fact]
    public void The_sniper_reload_fits_its_three_parts_into_the_reload_time()
    {
        using var world = new WeaponWorld();
        var speeds = world.Run(() =>
        {
            var rifle = new SceneObject("Sniper");
            var clips = rifle.AddComponent<Animation>();
            // The clips must be on the Animation before Reloading runs, because it sets the speed
            // of each one by name. For a reload of 3 seconds the outer clips run at about 0.667
            // and the middle one at about 0.952.
            foreach (var (name, length) in new[] { ("Reload_1_3", 1f), ("Reload_2_3", 0.5f), ("Reload_3_3", 1f) })
                clips.AddClip(new AnimationClip(name, length));
            var sniper = rifle.AddComponent<SniperAnimation>();
            sniper.Reloading(3f);
            return (clips["Reload_1_3"]!.speed, clips["Reload_2_3"]!.speed, clips["Reload_3_3"]!.speed);
        });
        Assert.Equal(2f / 3f, speeds.Item1, 3);
        Assert.Equal(4f / 3f / 1.4f, speeds.Item2, 3);
        Assert.Equal(2f / 3f, speeds.Item3, 3);
    }
}
