using System.Collections;

namespace Cubefire.Game.Shop;

/// <summary>
/// A row of models (cars, or characters driven as cars) shown one at a time: arrows browse, a locked model is
/// bought with the chooser's balance, and an unlocked one becomes the stored selection. The XP chooser and the
/// cash chooser differ only in their keys and where their play button goes.
/// </summary>
public abstract class ModelChooser : Component
{
    public const string XpSelectionKey = "r_Chatacter_Selected";
    public const string CashSelectionKey = "r_CarBuySelected";
    public const string Bought = "You have successfully purchased!";
    public const string TooPoor = "You dont have enough XP";

    public Text? txtHead;
    public Button? buyHead;
    public Button? ChangeHeadRight;
    public Button? ChangeHeadLeft;
    public List<Transform> HeadParts = [];
    public Transform? HeadParent;
    public int HeadIndex;
    public int[] HeadPrices = [];
    public SceneObject? popupBuy;
    public Text? txtPopupBuy;
    public Text? txtRewardAmount;

    public abstract string BalanceKey { get; }

    public abstract string SelectionKey { get; }

    public abstract string PlayScene { get; }

    /// <summary>After a purchase or a browse, for screens that show more than the chooser's own texts.</summary>
    public event Action? Changed;

    protected override void Awake()
    {
        HeadParts.Clear();
        if (HeadParent != null)
            for (var i = 0; i < HeadParent!.childCount; i++)
            {
                var model = HeadParent.GetChild(i);
                var price = i == 0 ? 0 : HeadPrices.Length == 0 ? 0 : HeadPrices[Math.Min(i - 1, HeadPrices.Length - 1)];
                r_StoreItem.Attach(model, price, BalanceKey);
                HeadParts.Add(model);
            }
        buyHead?.onClick.AddListener(() => PurchaseItem());
        ChangeHeadRight?.onClick.AddListener(() => ChangeHead(true));
        ChangeHeadLeft?.onClick.AddListener(() => ChangeHead(false));
    }

    protected override void Start() => LoadSelected();

    /// <summary>The name a model is stored by: its costume component's, else its object's.</summary>
    public static string NameOf(Transform model) => model.GetComponent<r_MenuCostume>()?.PlayerName ?? model.name;

    public Transform? Current => HeadIndex >= 0 && HeadIndex < HeadParts.Count ? HeadParts[HeadIndex] : null;

    public bool CurrentUnlocked => Current?.GetComponent<r_StoreItem>()?.IsUnlocked(NameOf(Current!)) ?? false;

    /// <summary>Shows the stored selection (the first model when it names none) and tells the colour shop.</summary>
    public void LoadSelected()
    {
        Current?.sceneObject.SetActive(false);
        var stored = StoredSettings.GetString(SelectionKey);
        var found = HeadParts.FindIndex(m => NameOf(m) == stored);
        HeadIndex = found >= 0 ? found : 0;
        Current?.sceneObject.SetActive(true);
        SetCash();
        CheckUnlocked();
        if (Current is { } model)
            ColorShop.instance?.OnCar(model, true);
        Changed?.Invoke();
    }

    public void ChangeHead(bool right)
    {
        if (HeadParts.Count == 0)
            return;
        Current?.sceneObject.SetActive(false);
        HeadIndex = right ? (HeadIndex + 1 >= HeadParts.Count ? 0 : HeadIndex + 1) : (HeadIndex - 1 < 0 ? HeadParts.Count - 1 : HeadIndex - 1);
        var model = Current!;
        model.sceneObject.SetActive(true);
        model.GetComponent<r_MenuCostume>()?.LoadSelected();
        CheckUnlocked();
        ColorShop.instance?.OnCar(model, CurrentUnlocked);
        Changed?.Invoke();
    }

    public void CheckUnlocked()
    {
        if (Current is not { } model)
            return;
        if (model.GetComponent<r_StoreItem>() is not { } item)
        {
            HeadParts.Remove(model);
            return;
        }
        var name = NameOf(model);
        var unlocked = item.IsUnlocked(name);
        buyHead?.sceneObject.SetActive(!unlocked);
        txtHead?.sceneObject.SetActive(!unlocked);
        if (unlocked)
        {
            StoredSettings.SetString(SelectionKey, name);
            Log.Info("Saved Character Selected [" + name + "]");
        }
        else if (txtHead != null)
        {
            txtHead!.text = "Unlock For XP " + item.ItemPrice;
        }
    }

    public bool PurchaseItem()
    {
        if (Current is not { } model || model.GetComponent<r_StoreItem>() is not { } item)
            return false;
        var name = NameOf(model);
        if (item.Purchase(ShopBalance.Ensure(BalanceKey, DefaultCash), name))
        {
            StoredSettings.SetString(SelectionKey, name);
            CheckUnlocked();
            StartCoroutine(Popup(Bought));
            SetCash();
            ColorShop.instance?.OnCar(model, true);
            ColorShop.instance?.BuySound();
            Changed?.Invoke();
            return true;
        }
        ColorShop.instance?.CantSound();
        StartCoroutine(Popup(TooPoor));
        SetCash();
        return false;
    }

    /// <summary>The starting balance: the first model's costume component says it.</summary>
    private int DefaultCash => HeadParts.Count > 0 && HeadParts[0].GetComponent<r_MenuCostume>() is { } first ? first.m_DefaultCash : ShopBalance.DefaultCash;

    public void SetCash()
    {
        var balance = ShopBalance.Ensure(BalanceKey, DefaultCash);
        if (txtRewardAmount != null)
            txtRewardAmount!.text = ShopBalance.Text(balance);
    }

    /// <summary>The play button: to this chooser's mode, with the settings saved first.</summary>
    public void Play()
    {
        if (Current?.GetComponent<CarCustomization>() is { } customization)
            customization.LoadLevel(PlayScene);
        else
            SceneManager.LoadScene(PlayScene);
    }

    private IEnumerator Popup(string text) => ShopBalance.Popup(popupBuy, txtPopupBuy, text, 2f);
}

/// <summary>The XP model chooser: spends "Experience", stores "r_Chatacter_Selected", plays the drift track.</summary>
public sealed class r_Character : ModelChooser
{
    public override string BalanceKey => ShopBalance.Experience;

    public override string SelectionKey => XpSelectionKey;

    public override string PlayScene => "Drift_RaceTrack";

    protected override void Awake()
    {
        AdService.Of(World.Current).Initialize();
        base.Awake();
    }
}

/// <summary>The cash model chooser: spends "Cash", stores "r_CarBuySelected", plays the offline missions.</summary>
public sealed class r_carBuy : ModelChooser
{
    public int MoneyToAdd;
    public int CashToAddFinal;

    public override string BalanceKey => ShopBalance.Cash;

    public override string SelectionKey => CashSelectionKey;

    public override string PlayScene => "Game";

    protected override void Awake()
    {
        Time.timeScale = 1f;
        base.Awake();
    }

    public void AddCash()
    {
        CashToAddFinal = StoredSettings.GetInt(ShopBalance.Cash) + MoneyToAdd;
        StoredSettings.SetInt(ShopBalance.Cash, CashToAddFinal);
        SceneManager.LoadScene("Main");
    }
}
