using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Players;
using Cubefire.Game.Vehicles;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Interface;

/// <summary>
/// The driver's part of the match screen: the vehicle's health and weapon in place of the player's, the box that
/// says how to get out, and the purchase menus of the vehicle kiosks.
/// </summary>
[WorldService(As = [typeof(IVehicleShopScreens)])]
public sealed class VehicleScreens : Component, IVehicleShopScreens
{
    public static string ExitText => $"[{Input.KeyName("Use")}]\nExit Vehicle";

    /// <summary>The magazine text while a vehicle weapon cools down.</summary>
    public const string ReloadingText = "<size=18>RELOADING</size>";

    public static readonly Vector2 ExitBoxSize = new(150, 60);

    private bool _showingVehicleWeapon;

    private static VehicleBase? Driven =>
        VehicleDetector.instance is { mode: not CameraMode.FPS, CurrentVehicle: { } vehicle } ? vehicle.GetComponent<VehicleBase>() : null;

    /// <summary>What the weapon panel's magazine line says for a vehicle weapon: shots left before it cools down.</summary>
    public static string AmmoText(VehicleWeaponSet weapon)
    {
        if (weapon.CurCooldown > 0f)
            return ReloadingText;
        if (weapon.AmmoToSpendTilCooldown <= 0)
            return AmmoDisplay.Infinite;
        return Math.Max(0, weapon.AmmoToSpendTilCooldown - weapon.CurAmmoSpent) + " | " + AmmoDisplay.Infinite;
    }

    // After the player's own health and weapon have been written this frame.
    protected override void LateUpdate()
    {
        if (IngameInterface.instance is not { } ui)
            return;
        if (Driven is { } driven)
        {
            if (driven.GetComponent<VehicleDamage>() is { } damage && ui.HealthText is { } health)
                health.text = Players.PlayerDamage.HealthText(damage.Health);
            ShowWeapon(ui, driven.CurWeapon?.Icon, driven.CurWeapon?.Name ?? "", driven.CurWeapon is { } weapon ? AmmoText(weapon) : "");
            _showingVehicleWeapon = true;
        }
        else if (_showingVehicleWeapon)
        {
            // Out of the vehicle, or dead with it: the panel is the player's again, or empty until the next spawn.
            _showingVehicleWeapon = false;
            var held = VehicleDetector.instance?.wepManager?.SelectedWeapon;
            ShowWeapon(ui, null, "", held == null ? "" : AmmoDisplay.TextFor(held!));
            if (held != null)
                ui.SetWeaponSelection(held!.weaponName);
        }
    }

    private static void ShowWeapon(IngameInterface ui, Texture2D? icon, string name, string ammo)
    {
        if (ui.m_WeaponIcon != null)
            ui.m_WeaponIcon!.texture = icon;
        if (ui.m_WeaponNameText != null)
            ui.m_WeaponNameText!.text = name;
        if (ui.ammoText != null)
            ui.ammoText!.text = ammo;
    }

    protected override void OnGUI()
    {
        if (Driven is not { } driven || IngameInterface.instance is { curScreen: not IngameScreen.Playing })
            return;
        // Above the vehicle's weapon bars, which sit on the weapon panel.
        var rise = AmmoDisplay.BarGap + AmmoDisplay.BarsHeight(driven.sceneObject);
        GUI.Box(IngameInterface.OverWeaponPanel(rise, ExitBoxSize.Y, ExitBoxSize.X), ExitText);
    }

    /// <summary>A kiosk's menu: one entry per vehicle on offer, with its lock or its buy button; hidden until opened.</summary>
    SceneObject IVehicleShopScreens.BuildPurchaseMenu(BuyVehicleMenu shop) => BuildPurchaseMenu(shop);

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
