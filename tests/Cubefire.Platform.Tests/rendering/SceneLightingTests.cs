/*
 * Loads two registered scenes in turn and checks that lighting set by the first doesn't leak into
 * the second. The night scene changes the sky and the fog, the plain one sets nothing, and a step
 * follows each load before the settings are read.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.rendering;

public class SceneLightingTests
{
    [Fact]
    public void Each_scene_starts_from_the_default_lighting()
    {
        using var world = new TestWorld();
        world.World.Scenes.Register("Night", () =>
        {
            RenderSettings.skybox = Sky.Night;
            RenderSettings.fogDensity = 0.07f;
        });
        world.World.Scenes.Register("Plain", () => new SceneObject("ground"));
        SceneManager.LoadScene("Night");
        world.Step();
        Assert.Equal(Sky.Night, RenderSettings.skybox);
        Assert.Equal(0.07f, RenderSettings.fogDensity);
        // Changing one setting must leave the others alone; it also gives the next load a fog
        // switch to turn back on.
        RenderSettings.fog = false;
        Assert.Equal(Sky.Night, RenderSettings.skybox);

        SceneManager.LoadScene("Plain");
        world.Step();
        Assert.Equal(Sky.Day, RenderSettings.skybox);
        Assert.True(RenderSettings.fog);
        Assert.Equal(0.012f, RenderSettings.fogDensity);
    }
}
