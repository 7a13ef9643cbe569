/*
 * Checks what the player sees of a weapon by calling the display code directly or by reading the
 * draw list of the interface. The counter, the crosshair and the sniper reload are computed within
 * one Run call, with no frames stepped in between. The scope test needs stepped frames, because
 * its result exists only after the interface has been drawn.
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
        // Fills the settings of each ammunition-using type, so the gun's own type alone decides
        // which numbers the counter shows.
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
    public void The_scope_lies_under_the_health_panel_while_aimed_and_goes_with_the_weapon()
    {
        using var world = new WeaponWorld();
        var gun = world.Gun(gunType.MACHINE_GUN);
        var scope = Texture2D.whiteTexture;
        world.Run(() =>
        {
            var hud = Ui.CreateCanvas("IngameInterface", sortingOrder: 1);
            Ui.CreateImage(hud.transform, Color.red, name: "Health");
            var sniper = gun.sceneObject.AddComponent<SniperScope>();
            sniper.scopeTexture = scope;
            gun.aimed = true;
        });
        world.Step();
        world.Step();
        // Gives the draw order of the first matching command, or -1 when nothing matches, which is
        // how the scope's absence is checked at the end.
        int Order(Func<DrawCommand, bool> which) => world.Run(() =>
            UiSystem.Of(World.Current).DrawList.Commands.Where(which).Select(c => c.Order).DefaultIfEmpty(-1).First());

        var scopeAt = Order(c => c.Texture == scope && c.Control == "RawImage");
        var healthAt = Order(c => c.Control != "RawImage" && c.Color == Color.red);
        // A higher order is drawn later and so lies on top; the panel must come after the scope.
        Assert.True(scopeAt >= 0 && healthAt > scopeAt, $"the scope draws at {scopeAt}, the health panel at {healthAt}");

        world.Run(() => gun.sceneObject.SetActive(false));
        world.Step();
        Assert.Equal(-1, Order(c => c.Texture == scope && c.Control == "RawImage"));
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
            for (var press = 0; press < 5; press++)
                steps.Add(crosshair.distance = crosshair.NextSpread(pistol, pressed: true, 1f / 60f));
            rifle.fire = true;
            // 300 frames of 1/60 second are five seconds, enough to ease from 280 to within 0.5 of
            // 120, and later from there back to 40.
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
            foreach (var (name, length) in new[] { ("Reload_1_3", 1f), ("Reload_2_3", 0.5f), ("Reload_3_3", 1f) })
                clips.AddClip(new AnimationClip(name, length));
            var sniper = rifle.AddComponent<SniperAnimation>();
            sniper.Reloading(3f);
            return (clips["Reload_1_3"]!.speed, clips["Reload_2_3"]!.speed, clips["Reload_3_3"]!.speed);
        });
        // For a reload time of 3 the outer parts play at about 0.667 and the middle one at about
        // 0.952, compared to three decimals.
        Assert.Equal(2f / 3f, speeds.Item1, 3);
        Assert.Equal(4f / 3f / 1.4f, speeds.Item2, 3);
        Assert.Equal(2f / 3f, speeds.Item3, 3);
    }
}
