/*
 * Fires bullets, sets off blasts and throws grenades in a small simulated world, then checks the
 * damage, marks and pushes they leave. Each test builds its scene inside world.Run, moves time on
 * with Step or Seconds, and reads the outcome in a later Run. The private components stand in for
 * the things that can be hurt: they only record what reaches them, so a test can tell one hit from
 * two. Fire and Marker make the bullets and the named impact templates.
 */
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Tests.Weapons;

/// <summary>Bullets between frames, what they hit and who they hurt; blasts and their falloff.</summary>
public class BulletTests
{
    /// <summary>Counts what the "ApplyDamage" message brings.</summary>
    private sealed class Target : Component
    {
        /// <summary>
        /// Kept apart from the number of hits, because one hit of 50 and two of 25 would give the
        /// same sum.
        /// </summary>
        public float taken;
        public int hits;

        public void ApplyDamage(float damage)
        {
            taken += damage;
            hits++;
        }
    }

    private sealed class Vehicle : Component, IVehicleDamage
    {
        /// <summary>
        /// One entry for each call, so damage dealt once per collider would show as extra entries.
        /// </summary>
        public readonly List<float> blasts = [];

        public string TeamName => "team_2";

        public void ApplyDamage(float damage, Cubefire.Platform.Net.RoomPlayer? damager) => blasts.Add(damage);
    }

    private sealed class Soldier : Component, IOfflineSoldier
    {
        public int taken;

        public void ApplyDamage(int damage) => taken += damage;
    }

    /// <summary>A co-op enemy whose head is everything above 1.5 units.</summary>
    private sealed class Enemy : Component, INetworkedEnemy
    {
        public readonly List<float> hits = [];

        /// <summary>
        /// Fixed, so the recorded damage does not wear the enemy down and it stays alive however
        /// hard it is hit.
        /// </summary>
        public float Health => 100f;

        public bool HasTarget => true;

        public void Alert()
        {
        }

        public void ApplyDamage(float damage) => hits.Add(damage);

        /// <summary>
        /// The border itself counts as head. The tests shoot at heights 1.0 and 1.8, one on each
        /// side of it.
        /// </summary>
        public bool IsHead(Vector3 point) => point.Y >= 1.5f;
    }

    /// <summary>
    /// Makes a bullet that flies along the given direction. Call it inside world.Run: the fields
    /// are set after the component is added, and have to be in place before time moves on. Without
    /// impacts it has no template to mark a surface with.
    /// </summary>
    private static BulletBase Fire(Vector3 from, Vector3 direction, bool doDamage, params Template[] impacts)
    {
        var bullet = new SceneObject("Bullet").AddComponent<Bullet>();
        bullet.transform.SetPositionAndRotation(from, Rotation.LookRotation(direction));
        bullet.doDamage = doDamage;
        bullet.impactObjects = [.. impacts];
        return bullet;
    }

    /// <summary>
    /// The template carries the plain name, which is matched to the surface, while the object it
    /// makes is called "Impact " plus that name, which the tests count.
    /// </summary>
    private static Template Marker(string name) => new(name, () => new SceneObject("Impact " + name));

    [Fact]
    public void A_fast_bullet_hits_a_thin_wall_it_never_stood_in()
    {
        // 200 units a second in 0.05-second frames: 10 units a frame, past a wall a tenth of a unit thick.
        using var world = new WeaponWorld(0.05f);
        var bullet = world.Run(() =>
        {
            WeaponWorld.Block("Wall", new Vector3(0, 1, 5), new Vector3(4, 4, 0.1f)).AddComponent<Target>();
            return Fire(new Vector3(0, 1, 0), Rotation.Forward, doDamage: true);
        });
        // The wall is 5 units away and a frame covers 10, so the bullet is on one side of it
        // before a frame and on the other after it. Only a check along the path between can find
        // the wall.
        world.Step();
        world.Step();
        // The bullet may already be gone after its hit, so a missing one counts as well as one
        // marked as having hit.
        Assert.True(world.Run(() => bullet == null || bullet.hasHit));
        Assert.Equal(20f, world.Run(() => EngineObject.FindObjectOfType<Target>()!.taken));
    }

    [Theory]
    [InlineData(Tags.Metal, "Impact Metal", 1)]
    [InlineData(Tags.Metal, "Impact Blood", 0)]
    [InlineData("Wood", "Impact Metal", 0)]
    public void An_impact_is_made_only_from_the_template_named_after_the_surface(string surface, string made, int count)
    {
        using var world = new WeaponWorld();
        world.Run(() =>
        {
            WeaponWorld.Block("Wall", new Vector3(0, 1, 5), new Vector3(4, 4, 0.2f)).tag = surface;
            // Both templates are offered in each case. Metal must give its own mark and no blood,
            // and wood, which has no template, must give none.
            Fire(new Vector3(0, 1, 0), Rotation.Forward, doDamage: false, Marker(Tags.Metal), Marker(Tags.Blood));
        });
        world.Seconds(0.1);
        Assert.Equal(count, world.Run(() => EngineObject.FindObjectsOfType<Transform>().Count(t => t.name == made)));
    }

    /// <summary>
    /// The name of the part that is hit decides the damage: 10 for "Bone.003" and 15 for "Spine". A
    /// bullet with doDamage off gives 0.
    /// </summary>
    [Theory]
    [InlineData("Bone.003", true, 10)]
    [InlineData("Spine", true, 15)]
    [InlineData("Bone.003", false, 0)]
    public void An_offline_soldier_takes_headshot_or_body_damage_from_the_shooters_bullet_only(string part, bool doDamage, int expected)
    {
        using var world = new WeaponWorld();
        var soldier = world.Run(() =>
        {
            // The soldier sits on the root and the collider on a child, so the bullet has to look
            // up from the part it struck to find who is hurt.
            var root = new SceneObject("Soldier");
            var box = WeaponWorld.Block(part, new Vector3(0, 1, 5), new Vector3(1, 1, 1));
            box.transform.SetParent(root.transform);
            return root.AddComponent<Soldier>();
        });
        world.Run(() => Fire(new Vector3(0, 1, 0), Rotation.Forward, doDamage));
        world.Seconds(0.2);
        Assert.Equal(expected, world.Run(() => soldier.taken));
    }

    [Theory]
    [InlineData(1.0f, true, 85f)]
    [InlineData(1.8f, true, 85f + Bullet.EnemyHeadShotBonus)]
    [InlineData(1.0f, false, 0f)]
    public void A_co_op_enemy_takes_the_weapons_own_damage_once_and_more_on_the_head(float height, bool doDamage, float expected)
    {
        using var world = new WeaponWorld();
        var enemy = world.Run(() =>
        {
            // The box reaches from the ground to height 2, so shots at 1.0 and 1.8 both strike it
            // and only the head rule tells them apart.
            var body = WeaponWorld.Block("Enemy", new Vector3(0, 1, 5), new Vector3(1, 2, 1));
            body.AddComponent<Target>();
            return body.AddComponent<Enemy>();
        });
        // The damage is set in the same Run that makes the bullet, before it can fly.
        world.Run(() => Fire(new Vector3(0, height, 0), Rotation.Forward, doDamage).GetComponent<Bullet>()!.damage = 85);
        world.Seconds(0.2);
        // Comparing the whole list checks the amount and the count together: one entry for a real
        // bullet, none for a copy.
        Assert.Equal(doDamage ? [expected] : [], world.Run(() => enemy.hits.ToArray()));
        // The enemy's hit is its only one: no second "ApplyDamage" message goes up from the same shot.
        Assert.Equal(0, world.Run(() => enemy.GetComponent<Target>()!.hits));
    }

    [Fact]
    public void A_copy_bullet_damages_nothing_but_still_marks_the_wall()
    {
        using var world = new WeaponWorld();
        var target = world.Run(() => WeaponWorld.Block("Wall", new Vector3(0, 1, 5), new Vector3(4, 4, 0.2f)).AddComponent<Target>());
        // The wall's tag was left alone, so the template has to carry the name of the untagged
        // state to match it.
        world.Run(() => Fire(new Vector3(0, 1, 0), Rotation.Forward, doDamage: false, Marker(SceneObject.Untagged)));
        world.Seconds(0.2);
        Assert.Equal(0, world.Run(() => target.hits));
        Assert.Equal(1, world.Run(() => EngineObject.FindObjectsOfType<Transform>().Count(t => t.name == "Impact " + SceneObject.Untagged)));
    }

    /// <summary>
    /// The expected values follow 100 x (1 - distance / 5): 2.5 gives 50, 4.9 gives 2 and 5 gives
    /// 0. The last case repeats 2.5 as a copy, which must hurt nobody.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false, 50f)]
    [InlineData(4.9f, false, 2f)]
    [InlineData(5f, false, 0f)]
    [InlineData(2.5f, true, 0f)]
    public void A_blast_falls_off_to_nothing_at_its_radius_and_a_copy_hurts_no_one(float distance, bool isRemote, float expected)
    {
        using var world = new WeaponWorld();
        var (target, body) = world.Run(() =>
        {
            // The collider's near face is the distance away from the centre.
            var box = WeaponWorld.Block("Target", new Vector3(0, 10, distance + 0.5f), Vector3.One);
            var rigid = box.AddComponent<Rigidbody>();
            // Without gravity the box stays level with the blast instead of falling away from it.
            rigid.useGravity = false;
            var blast = new SceneObject("Blast");
            // The object is inactive while the component is added, so that isRemote is set before
            // the blast comes to life.
            blast.SetActive(false);
            blast.transform.position = new Vector3(0, 10, 0);
            blast.AddComponent<ExplosionDamage>().isRemote = isRemote;
            blast.SetActive(true);
            return (box.AddComponent<Target>(), rigid);
        });
        world.Seconds(0.1);
        Assert.Equal(expected, world.Run(() => target.taken), 1);
        // Holds for the copy too: it deals no damage but still throws bodies. At the radius itself
        // no push is asked for.
        if (distance < 5f)
            Assert.True(world.Run(() => body.velocity.Z) > 0f, "the blast pushed the body away");
    }

    [Fact]
    public void A_blast_hurts_a_thing_with_several_colliders_once_by_its_nearest_and_throws_its_body_once()
    {
        using var world = new WeaponWorld();
        // Side by side, far apart: a vehicle and a crate of two colliders each, and a one-collider crate whose
        // push the two-collider one must match. The near colliders' faces are 2.5 units from their blasts.
        static SceneObject Thing(float x, params float[] nearFaces)
        {
            var root = new SceneObject("Thing");
            root.transform.position = new Vector3(x, 10, 0);
            // Each part is placed in the world first and keeps that place when it gets its parent,
            // so the face distances stay as given.
            foreach (var face in nearFaces)
                WeaponWorld.Block("Part", new Vector3(x, 10, face + 0.5f), Vector3.One).transform.SetParent(root.transform, worldPositionStays: true);
            root.AddComponent<Rigidbody>().useGravity = false;
            return root;
        }
        static void Blast(float x)
        {
            var blast = new SceneObject("Blast");
            blast.transform.position = new Vector3(x, 10, 0);
            blast.AddComponent<ExplosionDamage>();
        }
        var (vehicle, crate, single) = world.Run(() =>
        {
            // The vehicle lists its near part first and the crate its near part last, so taking
            // simply the first collider found would fail for one of them.
            var things = (Thing(0, 2.5f, 3.5f).AddComponent<Vehicle>(), Thing(100, 3.5f, 2.5f).AddComponent<Target>(), Thing(200, 2.5f).AddComponent<Target>());
            // A second collider on the same spot as the first: the body is thrown as hard as with one.
            WeaponWorld.Block("Twin", new Vector3(100, 10, 3f), Vector3.One).transform.SetParent(things.Item2.transform, worldPositionStays: true);
            Blast(0);
            Blast(100);
            Blast(200);
            return things;
        });
        world.Seconds(0.1);
        // The near face at 2.5 gives about 50. The far one at 3.5 would add about 30 if colliders
        // were counted one by one.
        Assert.Equal([50f], world.Run(() => vehicle.blasts.ToArray()), (a, b) => MathF.Abs(a - b) < 1f);
        Assert.Equal((1, 50f), world.Run(() => (crate.hits, crate.taken)), (a, b) => a.Item1 == b.Item1 && MathF.Abs(a.Item2 - b.Item2) < 1f);
        var (pushed, alone) = world.Run(() => (crate.GetComponent<Rigidbody>()!.velocity.Z, single.GetComponent<Rigidbody>()!.velocity.Z));
        Assert.True(alone > 0f);
        // The crate has three colliders in reach and the single one has one. A push for each
        // collider would throw the crate far harder than the fifth allowed here.
        Assert.InRange(pushed, alone * 0.8f, alone * 1.2f);
    }

    [Fact]
    public void A_contact_grenade_explodes_where_it_first_touches()
    {
        using var world = new WeaponWorld();
        var blast = new Template("Blast", () => new SceneObject("Blast").AddComponent<ExplosionDamage>().sceneObject);
        world.Run(() =>
        {
            WeaponWorld.Block("Wall", new Vector3(5, 2, 6), new Vector3(6, 4, 0.5f));
            // Clear of the player standing at the origin.
            var grenade = EngineObject.Instantiate(WeaponWorld.PlainGrenade(blast), new Vector3(5, 1.5f, 0), Quaternion.Identity);
            // The wall's near face is at 6 - 0.25 = 5.75. At 20 units a second the grenade gets
            // there in under 0.3 seconds, inside the half second that is run.
            grenade.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 20);
        });
        world.Seconds(0.5);
        Assert.Equal(0, world.Count<Projectile>());
        var at = world.Run(() => EngineObject.FindObjectOfType<ExplosionDamage>()!.transform.position);
        // The range ends just past the wall's face and begins a little before it, as the grenade's
        // centre is still short of the wall when its surface touches.
        Assert.InRange(at.Z, 5.3f, 5.8f);
    }

    [Fact]
    public void A_contact_grenade_that_touches_nothing_explodes_at_its_time_out()
    {
        using var world = new WeaponWorld();
        var blast = new Template("Blast", () => new SceneObject("Blast").AddComponent<ExplosionDamage>().sceneObject);
        world.Run(() =>
        {
            var grenade = EngineObject.Instantiate(WeaponWorld.PlainGrenade(blast), new Vector3(0, 50, 0), Quaternion.Identity);
            // With no gravity and no speed it hangs 50 units up, so only the timer can set it off.
            grenade.GetComponent<Rigidbody>()!.useGravity = false;
        });
        // Checks both sides of the time limit: nothing at 2.9 seconds, one blast by 3.1, and the
        // grenade gone with it.
        world.Seconds(2.9);
        Assert.Equal(0, world.Count<ExplosionDamage>());
        world.Seconds(0.2);
        Assert.Equal(1, world.Count<ExplosionDamage>());
        Assert.Equal(0, world.Count<Projectile>());
    }
}
