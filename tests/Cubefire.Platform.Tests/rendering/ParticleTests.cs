/*
 * Checks how particles are emitted, age and disappear, how the quality level scales a burst, and
 * that effects leave the game's random numbers untouched. Most tests let the world's steps drive
 * the system; the gravity test calls Emit and Simulate directly to control the exact age of one
 * particle.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.rendering;

public class ParticleTests
{
    [Fact]
    public void A_burst_emits_lives_out_and_removes_its_object()
    {
        using var world = new TestWorld();
        var sparks = ParticleEffects.Sparks(Vector3.Zero, Vector3.UnitY);
        world.Step();
        Assert.Equal(14, sparks.particleCount);
        Assert.All(sparks.particles.ToArray(), p => Assert.True(p.velocity.Y > 0, "sparks fly off the surface"));
        // Forty more steps outlast every spark, after which the effect must have removed its own
        // object as well.
        world.Step(40);
        Assert.Equal(0, sparks.particleCount);
        Assert.False(sparks.sceneObject.IsAlive);
    }

    [Fact]
    public void Gravity_pulls_and_colour_fades_over_life()
    {
        using var world = new TestWorld();
        var ps = new SceneObject("p").AddComponent<ParticleSystem>();
        // With continuous emission off, the single Emit below accounts for the only particle.
        ps.rateOverTime = 0;
        ps.startSpeed = 0f;
        ps.startLifetime = 1f;
        ps.gravityModifier = 1f;
        ps.colorOverLifetimeEnd = new Color(1, 1, 1, 0);
        ps.Emit(1);
        ps.Simulate(0.5f);
        var p = ps.particles[0];
        // Under the usual gravity of 9.81 the fall in half a second is about 1.23, while one
        // coarse integration step gives about 2.45; the range accepts both.
        Assert.True(p.position.Y < -1f && p.position.Y > -3f);
        Assert.Equal(0.5f, ps.Appearance(p).Color.a, 0.01f);
    }

    /// <summary>
    /// For a burst of 12, level 0 makes a quarter (3), level 3 the full 12 and level 5 one and a
    /// half times as many (18).
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 12)]
    [InlineData(5, 18)]
    public void Quality_scales_how_many_particles_a_burst_makes(int level, int expected)
    {
        using var world = new TestWorld();
        QualitySettings.SetQualityLevel(level);
        var ps = new SceneObject("p").AddComponent<ParticleSystem>();
        ps.rateOverTime = 0;
        ps.bursts.Add((0f, 12));
        world.Step();
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void Effects_leave_the_engine_random_sequence_alone()
    {
        int[] Draw(bool withEffects)
        {
            using var world = new TestWorld();
            if (withEffects)
            {
                ParticleEffects.Explosion(Vector3.Zero);
                ParticleEffects.Smoke(Vector3.One);
            }
            world.Step(5);
            // The spread builds the array at once, so the numbers are drawn before the world is
            // disposed on return.
            return [.. Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000))];
        }
        Assert.Equal(Draw(false), Draw(true));
    }
}
