namespace Cubefire.Game.Shop;

/// <summary>A car the garage sells: its template name, what it is called, its build, price and trim.</summary>
public sealed record CarOffer(string Name, string Title, CarDesign Design, int Price, CarTrim Trim = CarTrim.None);

/// <summary>What a car carries beyond its body.</summary>
[Flags]
public enum CarTrim
{
    None = 0,
    Spoiler = 1,
    RoofRack = 2,
    BullBar = 4,
    Scoop = 8,
}

/// <summary>
/// The garage's cars, built on the vehicle layer's box car: street cars for "Cash" (the offline missions drive
/// the one stored under "r_CarBuySelected") and race cars for "Experience" (the racing modes drive the one under
/// "r_Chatacter_Selected"). Each is a template "ShopCars/" + name, painted with the colour bought for it.
/// </summary>
public static class ShopCars
{
    public const string Folder = "ShopCars";

    public static readonly IReadOnlyList<CarOffer> Street =
    [
        new("Hatchback", "City Hatch", new CarDesign { Hull = new(1.7f, 0.55f, 3.7f), Cabin = new(1.5f, 0.55f, 1.9f), CabinCenter = new(0f, 0.55f, -0.35f), FrontAxle = 1.2f, RearAxle = -1.15f, Paint = new(0.2f, 0.45f, 0.8f) }, 0),
        new("Sedan", "Family Sedan", new CarDesign { Paint = new(0.75f, 0.75f, 0.72f) }, 80),
        new("Pickup", "Ranch Pickup", new CarDesign { Mass = 1700f, Hull = new(1.9f, 0.7f, 4.6f), Cabin = new(1.7f, 0.6f, 1.5f), CabinCenter = new(0f, 0.65f, 0.5f), WheelRadius = 0.44f, HalfTrack = 0.98f, FrontAxle = 1.5f, RearAxle = -1.5f, Paint = new(0.55f, 0.3f, 0.16f), Drive = DriveType.AllWheels }, 150, CarTrim.RoofRack | CarTrim.BullBar),
        new("Coupe", "Sport Coupe", new CarDesign { Hull = new(1.8f, 0.45f, 4.2f), Cabin = new(1.5f, 0.42f, 1.7f), CabinCenter = new(0f, 0.44f, -0.4f), Paint = new(0.9f, 0.8f, 0.15f) }, 300, CarTrim.Spoiler),
        new("Muscle", "V8 Muscle", new CarDesign { Mass = 1500f, Hull = new(1.85f, 0.55f, 4.6f), Cabin = new(1.5f, 0.45f, 1.7f), CabinCenter = new(0f, 0.5f, -0.55f), FrontAxle = 1.5f, RearAxle = -1.45f, Paint = new(0.1f, 0.1f, 0.12f) }, 500, CarTrim.Scoop | CarTrim.Spoiler),
    ];

    public static readonly IReadOnlyList<CarOffer> Race =
    [
        new("Kei Racer", "Kei Racer", new CarDesign { Hull = new(1.5f, 0.5f, 3.3f), Cabin = new(1.36f, 0.55f, 1.7f), CabinCenter = new(0f, 0.52f, -0.3f), HalfTrack = 0.78f, FrontAxle = 1.05f, RearAxle = -1.05f, Paint = new(0.95f, 0.95f, 0.95f) }, 0),
        new("Touge", "Touge Legend", new CarDesign { Hull = new(1.7f, 0.48f, 4.1f), Cabin = new(1.45f, 0.45f, 1.8f), CabinCenter = new(0f, 0.46f, -0.3f), Paint = new(0.9f, 0.9f, 0.88f) }, 100, CarTrim.Spoiler),
        new("Drift King", "Drift King", new CarDesign { Hull = new(1.8f, 0.46f, 4.3f), Cabin = new(1.5f, 0.42f, 1.8f), CabinCenter = new(0f, 0.44f, -0.35f), Paint = new(0.15f, 0.55f, 0.9f) }, 150, CarTrim.Spoiler | CarTrim.Scoop),
        new("Rally", "Rally Cross", new CarDesign { Hull = new(1.75f, 0.55f, 4f), Cabin = new(1.5f, 0.55f, 1.9f), CabinCenter = new(0f, 0.55f, -0.3f), WheelRadius = 0.4f, SuspensionDistance = 0.4f, Paint = new(0.1f, 0.3f, 0.75f), Drive = DriveType.AllWheels }, 250, CarTrim.RoofRack | CarTrim.Spoiler),
        new("GT", "Track GT", new CarDesign { Mass = 1250f, Hull = new(1.95f, 0.42f, 4.5f), Cabin = new(1.5f, 0.38f, 1.6f), CabinCenter = new(0f, 0.4f, -0.5f), HalfTrack = 0.95f, FrontAxle = 1.5f, RearAxle = -1.45f, Paint = new(0.85f, 0.1f, 0.08f) }, 400, CarTrim.Spoiler | CarTrim.Scoop),
    ];

    public static IEnumerable<CarOffer> All => Street.Concat(Race);

    public static string TemplatePath(string name) => Folder + "/" + name;

    public static void Register(World world)
    {
        foreach (var offer in All)
            world.Resources.Register(Folder, new Template(offer.Name, () => Build(offer)) { Data = offer });
    }

    /// <summary>The car the offline missions spawn: the cash chooser's choice, else the free street car.</summary>
    public static string SelectedStreetCar =>
        StoredSettings.GetString(ModelChooser.CashSelectionKey) is { Length: > 0 } name && Street.Any(o => o.Name == name) ? name : Street[0].Name;

    /// <summary>The car the racing modes drive: the XP chooser's choice, else the free race car.</summary>
    public static string SelectedRaceCar =>
        StoredSettings.GetString(ModelChooser.XpSelectionKey) is { Length: > 0 } name && All.Any(o => o.Name == name) ? name : Race[0].Name;

    /// <summary>Builds a car of the garage where it is wanted, in the colour the player equipped on it.</summary>
    public static SceneObject? Spawn(string name, Vector3 position, Quaternion rotation)
    {
        if (Resources.Load<Template>(TemplatePath(name)) is not { } template)
        {
            Log.Error("No garage car named " + name);
            return null;
        }
        var car = Instantiate(template, position, rotation);
        Paint(car, name);
        return car;
    }

    private static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        EngineObject.Instantiate(template, position, rotation);

    /// <summary>Paints a car's body with the colour equipped on that model (colour 0 when none was).</summary>
    public static void Paint(SceneObject car, string name)
    {
        if (car.GetComponent<CarCustomization>()?.carMaterial is { } paint)
            paint.color = Palette.Equipped(name);
    }

    /// <summary>A car for a stand: it neither falls nor drives.</summary>
    public static void Park(SceneObject car)
    {
        if (car.GetComponent<Rigidbody>() is { } body)
            body.isKinematic = true;
        if (car.GetComponent<CarController>() is { } controller)
            controller.enabled = false;
    }

    private static SceneObject Build(CarOffer offer)
    {
        var car = VehicleBuilder.Car(offer.Name, Vector3.Zero, Quaternion.Identity, offer.Design);
        var root = car.sceneObject;
        var paint = root.transform.Find("BodyMesh")?.GetComponent<Renderer>()?.sharedMaterial;
        var customization = root.AddComponent<CarCustomization>();
        customization.carMaterial = paint;
        var costume = root.AddComponent<r_MenuCostume>();
        costume.PlayerName = offer.Name;
        var d = offer.Design;
        var dark = new Material(new Color(0.12f, 0.12f, 0.13f), ProceduralTextures.Metal(7), "trim");
        var body = paint ?? dark;
        var h = d.Hull;
        if (offer.Trim.HasFlag(CarTrim.Spoiler))
        {
            BoxModel.AddBox(root.transform, "Spoiler", new Vector3(0, h.Y / 2 + 0.28f, -h.Z / 2 + 0.2f), new Vector3(h.X * 0.9f, 0.05f, 0.35f), body);
            BoxModel.AddBox(root.transform, "SpoilerLeg", new Vector3(-h.X * 0.3f, h.Y / 2 + 0.13f, -h.Z / 2 + 0.2f), new Vector3(0.06f, 0.26f, 0.1f), dark);
            BoxModel.AddBox(root.transform, "SpoilerLeg", new Vector3(h.X * 0.3f, h.Y / 2 + 0.13f, -h.Z / 2 + 0.2f), new Vector3(0.06f, 0.26f, 0.1f), dark);
        }
        if (offer.Trim.HasFlag(CarTrim.RoofRack))
        {
            var top = d.CabinCenter.Y + d.Cabin.Y / 2 + 0.14f;
            BoxModel.AddBox(root.transform, "RoofRack", d.CabinCenter with { Y = top }, new Vector3(d.Cabin.X * 0.9f, 0.06f, d.Cabin.Z * 0.7f), dark);
            BoxModel.AddBox(root.transform, "RoofLamps", new Vector3(0, top + 0.08f, d.CabinCenter.Z + d.Cabin.Z * 0.3f), new Vector3(d.Cabin.X * 0.7f, 0.1f, 0.08f),
                new Material(new Color(1f, 0.95f, 0.8f), null, "lamp") { emission = new Color(0.8f, 0.75f, 0.5f), lit = false });
        }
        if (offer.Trim.HasFlag(CarTrim.BullBar))
            BoxModel.AddBox(root.transform, "BullBar", new Vector3(0, 0.05f, h.Z / 2 + 0.18f), new Vector3(h.X * 0.8f, 0.5f, 0.08f), dark);
        if (offer.Trim.HasFlag(CarTrim.Scoop))
            BoxModel.AddBox(root.transform, "Scoop", new Vector3(0, h.Y / 2 + 0.06f, h.Z * 0.25f), new Vector3(0.6f, 0.12f, 0.8f), dark);
        return root;
    }
}
