using Cubefire.Game.Players;

namespace Cubefire.Game.Vehicles;

/// <summary>
/// A purchase point: its menu of vehicles, and the bays where an owned vehicle is called in, the first free one
/// first.
/// </summary>
public sealed class BuyVehicleMenu : Component
{
    /// <summary>A bay is looked at from this high, and down this far, with a ball this wide.</summary>
    public const float BayProbeHeight = 2f;
    public const float BayProbeDepth = 5f;
    public const float BayProbeRadius = 3f;

    public const string NoBayText = "You Can´t Use More Vehicle";

    public SceneObject? buyMenu;
    public AudioClip? m_buySound;
    public List<Transform> SpawnPoints = [];
    public Platform.Common.Team m_team;

    /// <summary>The purchase point made last.</summary>
    public static BuyVehicleMenu? Instance => WorldServices.Find<BuyVehicleMenu>();

    public bool IsShown => buyMenu != null && buyMenu!.activeSelf;

    /// <summary>Some purchase point of this World has its menu open.</summary>
    public static bool AnyShown => WorldServices.Of<Points>().Any(m => m != null && m.IsShown);

    // Every purchase point of the World, for the question above.
    private sealed class Points : List<BuyVehicleMenu>;

    /// <summary>Tab hides every purchase menu of the World first; the in-match interface calls it.</summary>
    public static void HideAll()
    {
        foreach (var menu in WorldServices.Of<Points>())
            if (menu != null)
                menu.HideMenu();
    }

    // The menu is drawn by the interface, which a map's scene adds after its kiosks; one given at build is kept.
    protected override void Start() => DrawMenu();

    private void DrawMenu()
    {
        if (buyMenu == null && IVehicleShopScreens.Current is { } screens)
            buyMenu = screens.BuildPurchaseMenu(this);
    }

    protected override void Awake()
    {
        WorldServices.Of<Points>().Add(this);
    }

    protected override void OnDestroy()
    {
        WorldServices.Of<Points>().Remove(this);
    }

    public void ShowMenu()
    {
        DrawMenu();
        buyMenu?.SetActive(true);
        IMatchResources.SetCursorLocked(false);
    }

    public void HideMenu()
    {
        if (buyMenu == null || !buyMenu!.activeSelf)
            return;
        buyMenu.SetActive(false);
        if (IVehicleMatch.Current is { } menu)
        {
            menu.UnlockMovementResumeGame();
            menu.isPaused = false;
        }
        IMatchResources.SetCursorLocked(true);
    }

    /// <summary>Calls an owned vehicle in at the first free bay.</summary>
    public void BuyVehicle(BuyVehicleButton button)
    {
        foreach (var bay in SpawnPoints)
        {
            if (bay == null || Taken(bay))
                continue;
            var name = button.vehicle?.Name ?? "";
            if (button.vehicle is { } template)
            {
                var client = RoomClient.Current;
                if (client.InRoom)
                    client.Instantiate(name, bay.position, bay.rotation, allowTakeover: IVehicleMatch.Current?.AllowVehicleStealing ?? true);
                else
                    Instantiate(template, bay.position, bay.rotation);
            }
            IFeedbackPopup.Current?.ShowPopup("You Can Drive " + name, 2f);
            Audio.PlaySound(m_buySound, 1f, transform.position);
            HideMenu();
            return;
        }
        HideMenu();
        IFeedbackPopup.Current?.ShowPopup(NoBayText, 2f);
    }

    /// <summary>A player or a vehicle stands on the bay.</summary>
    public static bool Taken(Transform bay)
    {
        var from = bay.position + Vector3.UnitY * BayProbeHeight;
        // The sweep leaves out what the ball starts in, which is what stands on the bay; the overlap finds it.
        var hits = Physics.SphereCastAll(from, BayProbeRadius, -Vector3.UnitY, BayProbeDepth).Select(h => h.collider)
            .Concat(Physics.OverlapSphere(from, BayProbeRadius));
        foreach (var struck in hits)
        {
            if (struck.GetComponentInParent<Player>() is not null && struck.GetComponentInParent<PlayerNetworkController>() is not null)
                return true;
            var root = struck.transform.root;
            if (root.GetComponent<VehicleBase>() is not null)
                return true;
        }
        return false;
    }
}
