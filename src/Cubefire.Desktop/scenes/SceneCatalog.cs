/*
 * Pairs scene names with their build functions so the world can load them by name; the helicopter
 * scene is handed the world to register itself.
 */
namespace Cubefire.Desktop.Scenes;

/// <summary>The scenes the program knows, in build order.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(World world)
    {
        world.Scenes.Register(DemoScene.Name, DemoScene.Build);
        world.Scenes.Register(RenderBenchScene.Name, RenderBenchScene.Build);
        world.Scenes.Register(VehicleTestScene.Name, VehicleTestScene.Build);
        world.Scenes.Register(VehicleTestScene.AutoName, VehicleTestScene.BuildAuto);
        HelicopterTestScene.Register(world);
    }
}
