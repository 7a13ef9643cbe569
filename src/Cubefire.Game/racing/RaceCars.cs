using Cubefire.Game.Shop;

namespace Cubefire.Game.Racing;

/// <summary>
/// The cars of a race are the garage's race cars: the player drives the one chosen there, in its colour; the
/// rivals are drawn from the same row and take random palette colours and names. A race adds its own parts to
/// each: the lap counter, the wall sensor for the drift scoring and the switch to a computer driver.
/// </summary>
public static class RaceCars
{
    /// <summary>The garage's templates, when the World has not registered them already.</summary>
    public static void Register(World world)
    {
        if (world.Resources.Load<Template>(ShopCars.TemplatePath(ShopCars.Race[0].Name)) is null)
            ShopCars.Register(world);
    }

    /// <summary>The rivals' templates: every race car of the garage.</summary>
    public static IEnumerable<string> RivalTemplates => ShopCars.Race.Select(o => ShopCars.TemplatePath(o.Name));

    /// <summary>The player's car, the one chosen in the garage, in its colour.</summary>
    public static SceneObject? SpawnPlayerCar(Vector3 position, Quaternion rotation)
    {
        var car = ShopCars.Spawn(ShopCars.SelectedRaceCar, position, rotation);
        if (car is not null)
            Dress(car);
        return car;
    }

    /// <summary>Adds what a race needs to a car.</summary>
    public static void Dress(SceneObject car)
    {
        if (car.GetComponent<CarLaps>() is null)
            car.AddComponent<CarLaps>();
        if (car.GetComponent<DriftCollision>() is null)
            car.AddComponent<DriftCollision>();
        if (car.GetComponent<m_CarAiActivator>() is null)
            car.AddComponent<m_CarAiActivator>();
    }

    /// <summary>A rival: dressed for the race, then a random palette colour and a name.</summary>
    public static void DressRival(SceneObject car)
    {
        Dress(car);
        if (car.GetComponent<CarRandomColor>() is null)
            car.AddComponent<CarRandomColor>().body = car.transform.Find("BodyMesh")?.sceneObject.GetComponent<Renderer>();
    }
}
