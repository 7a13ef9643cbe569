using Cubefire.Game.Players;
using System.Globalization;
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Vehicles;

/// <summary>
/// One vehicle of a purchase menu: bought once with experience and remembered on this device; once owned, a
/// click calls it in at the nearest purchase point.
/// </summary>
public sealed class BuyVehicleButton : Component
{
    public Template? vehicle;
    public SceneObject? lockObj;
    public Button? buyButton;
    public int requiredLevel;
    public Text? txtLevel;
    public int vehiclePrice = 100;
    public int vehicleID = 1;
    public bool vehicleOwned;
    public string vehicleCode = "";

    private static Account? Account => Authentication.instance?.MyAccount;

    protected override void Awake() => vehicleCode = "_Vehicle_" + vehicleID + "_Owned";

    protected override void Start()
    {
        // The id may have been set after creation, as templates do.
        vehicleCode = "_Vehicle_" + vehicleID + "_Owned";
        if (buyButton != null)
        {
            buyButton!.onClick.AddListener(BuyVehicle);
            if (buyButton.GetComponentInChildren<Text>() is { } label)
                label.text = "Buy  XP " + vehiclePrice;
        }
        if (txtLevel != null)
            txtLevel!.text = "Unlock At Level: " + requiredLevel;
        if (!StoredSettings.HasKey(vehicleCode))
            StoredSettings.SetInt(vehicleCode, vehicleOwned ? 1 : 0);
        else
            vehicleOwned = StoredSettings.GetInt(vehicleCode) == 1;
    }

    private bool LevelSuffices => (Account?.level ?? 1) >= requiredLevel;

    protected override void FixedUpdate()
    {
        var showLock = !vehicleOwned && !LevelSuffices;
        var showBuy = !vehicleOwned && LevelSuffices;
        lockObj?.SetActive(showLock);
        buyButton?.sceneObject.SetActive(showBuy);
    }

    /// <summary>A click on the entry: an owned vehicle is called in at the purchase point nearest the player.</summary>
    public void Activate()
    {
        if (LevelSuffices && vehicleOwned)
        {
            var player = IMatch.Current?.Player;
            var from = player != null ? player!.transform.position : transform.position;
            var nearest = FindObjectsOfType<BuyVehicleMenu>().OrderBy(m => Vector3.Distance(m.transform.position, from)).FirstOrDefault();
            nearest?.BuyVehicle(this);
            return;
        }
        IFeedbackPopup.Current?.ShowPopup(LevelSuffices
            ? "Requirement:\nEXP " + vehiclePrice + " Use Button Buy "
            : "Requirement:\nRank " + requiredLevel, 2f);
        BuyVehicleMenu.Instance?.HideMenu();
    }

    /// <summary>The buy button: spends the price once and remembers the vehicle as owned.</summary>
    public void BuyVehicle()
    {
        // Bought once: a second press (two clicks in one step) spends nothing more.
        if (vehicleOwned)
            return;
        var name = vehicle?.Name ?? "";
        if (Account is { } account && account.experience >= vehiclePrice)
        {
            account.experience -= vehiclePrice;
            StoredSettings.SetInt("Experience", (int)Math.Round(account.experience, MidpointRounding.ToEven));
            vehicleOwned = true;
            StoredSettings.SetInt(vehicleCode, 1);
            IFeedbackPopup.Current?.ShowPopup("You have purchased " + name + " for " + vehiclePrice.ToString(CultureInfo.InvariantCulture) + " EXP", 2f);
            return;
        }
        IFeedbackPopup.Current?.ShowPopup("You Need " + vehiclePrice + " To Buy " + name, 2f);
        BuyVehicleMenu.Instance?.HideMenu();
    }
}
