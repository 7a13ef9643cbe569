namespace Cubefire.Automation.Scenes;

/// <summary>The developer scenes: the engine's demo, the render bench and the vehicles' proving grounds.</summary>
public static class SceneCatalog
{
    public static IReadOnlyList<string> Names { get; } =
    [
        DemoScene.Name, RenderBenchScene.Name, VehicleTestScene.Name, VehicleTestScene.AutoName,
        HelicopterTestScene.Name, HelicopterTestScene.AutoName, HelicopterTestScene.OutsideName, OfflineTestScene.Name, OfflineTestScene.AutoName,
    ];

    /// <summary>Adds them after the game's own scenes, so the game's scenes keep their build indexes.</summary>
    public static void RegisterAll(World world)
    {
        world.Scenes.Register(DemoScene.Name, DemoScene.Build);
        world.Scenes.Register(RenderBenchScene.Name, RenderBenchScene.Build);
        world.Scenes.Register(VehicleTestScene.Name, VehicleTestScene.Build);
        world.Scenes.Register(VehicleTestScene.AutoName, VehicleTestScene.BuildAuto);
        HelicopterTestScene.Register(world);
        OfflineTestScene.Register(world);
    }
}
