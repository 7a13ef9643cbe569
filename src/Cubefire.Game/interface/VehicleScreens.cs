using Cubefire.Common;
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Interface;

/// <summary>
/// The driver's part of the match screen: the vehicle's health in place of the player's, the box that says how
/// to get out, and the purchase menus of the vehicle kiosks.
/// </summary>
public sealed class VehicleScreens : Component
{
    public const string ExitText = "[E]\nExit Vehicle";

    private static VehicleBase? Driven =>
        VehicleDetector.instance is { mode: not CameraMode.FPS, CurrentVehicle: { } vehicle } ? vehicle.GetComponent<VehicleBase>() : null;

    // After the player's own health has been written this frame.
    protected override void LateUpdate()
    {
        if (Driven?.GetComponent<VehicleDamage>() is { } damage && IngameInterface.instance?.HealthText is { } health)
            health.text = ": " + (int)damage.Health;
    }

    protected override void OnGUI()
    {
        if (Driven == null || IngameInterface.instance is { curScreen: not -1 })
            return;
        // Above the weapon panel in the bottom-right corner.
        var rect = new Rect(Screen.width - 170, Screen.height - 190, 150, 60);
        GUI.Box(rect, ExitText);
    }

    /// <summary>A kiosk's menu: one entry per vehicle on offer, with its lock or its buy button; hidden until opened.</summary>
    public static SceneObject BuildPurchaseMenu(BuyVehicleMenu shop)
    {
        var canvas = Look.Canvas("BuyVehicleMenu", 5);
        var frame = Look.Frame(canvas);
        var offers = VehicleTemplates.Offers.Select(o => (Offer: o, Template: Resources.Load<Template>(o.Path))).Where(o => o.Template is not null).ToList();
        var height = 88f + 104f * offers.Count;
        var panel = Look.Box(frame, "Panel", 340, 360 - height / 2f, 600, height);
        Look.Heading(panel, "VEHICLES", 24, 16, 400);
        Look.Button(panel, "X", 548, 12, 40, 36, shop.HideMenu);
        var y = 80f;
        foreach (var (offer, found) in offers)
        {
            var template = found!;
            var row = Look.Box(panel, "Entry_" + offer.Path, 24, y, 552, 92, Look.Row);
            var pick = row.sceneObject.AddComponent<Button>();
            pick.targetGraphic = row;
            Look.Label(row, template.Name, 24, 16, 8, 300, 40, bold: true);
            var level = Look.Label(row, "", 16, 16, 50, 300, 30, color: Look.Muted);
            var buy = Look.Button(row, "Buy", 380, 26, 156, 40, primary: true);
            var padlock = Look.Box(row, "Lock", 380, 26, 156, 40, new Color(0f, 0f, 0f, 0.6f));
            Look.Label(padlock, "LOCKED", 16, 0, 0, 156, 40, TextAnchor.MiddleCenter, Look.Bad, bold: true);
            var entry = row.sceneObject.AddComponent<BuyVehicleButton>();
            entry.vehicle = template;
            entry.vehicleID = offer.Id;
            entry.vehiclePrice = offer.Price;
            entry.requiredLevel = offer.Level;
            entry.buyButton = buy;
            entry.lockObj = padlock.sceneObject;
            entry.txtLevel = level;
            pick.onClick.AddListener(entry.Activate);
            y += 104f;
        }
        canvas.sceneObject.SetActive(false);
        return canvas.sceneObject;
    }
}
