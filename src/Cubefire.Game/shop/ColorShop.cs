namespace Cubefire.Game.Shop;

/// <summary>
/// The colour shop of the garage: one button per palette colour, bought per model with "Experience" and then
/// equipped on it. Colour 0 is every model's own and always bought. It paints the model the XP chooser stored
/// under "r_Chatacter_Selected", or the one of <see cref="selectionKey"/> where a cash garage sets its own.
/// </summary>
[WorldService]
public sealed class ColorShop : Component
{
    public const string CantBuy = "Cant buy";
    public const string ColorBought = "Color bought";

    public ColorShopButton[] colors = [];
    public r_Character? r_Character;
    public AudioSource? sound;
    public AudioClip? clickClip;
    public AudioClip? equipClip;
    public AudioClip? buyClip;
    public AudioClip? cantClip;
    public Material? carPaint;

    /// <summary>Which chooser's model the shop paints.</summary>
    public string selectionKey = ModelChooser.XpSelectionKey;

    public static ColorShop? instance => WorldServices.Find<ColorShop>();

    public string currentCarName => StoredSettings.GetString(selectionKey);

    public int equipedColor => StoredSettings.GetInt("Equip" + currentCarName);

    public static string BoughtKey(string model, int col) => "Color" + model + col;

    public bool isBoughtColor(int col) => col == 0 || StoredSettings.GetInt(BoughtKey(currentCarName, col)) == 1;

    protected override void Awake()
    {
        r_Character ??= FindObjectOfType<r_Character>();
        colors = GetComponentsInChildren<ColorShopButton>(true);
        for (var i = 0; i < colors.Length; i++)
            colors[i].col = i;
    }

    protected override void Start()
    {
        if (RandomColorManager.instance is { } palette && palette.colors.Count == 0)
            palette.colors.AddRange(colors.Select(c => c.Colour));
    }

    private SceneObject? Panel => transform.childCount > 0 ? transform.GetChild(0).sceneObject : null;

    /// <summary>A model was shown or bought: paint it with its colour when it is unlocked, else with colour 0.</summary>
    public void OnCar(Transform? car, bool unlocked)
    {
        carPaint = car?.GetComponentInChildren<CarCustomization>(true)?.carMaterial;
        var shown = unlocked ? equipedColor : 0;
        if (carPaint != null && shown >= 0 && shown < colors.Length)
            carPaint!.color = colors[shown].Colour;
        Panel?.SetActive(unlocked);
        if (unlocked)
            UpdateUI();
    }

    public void UpdateUI()
    {
        for (var i = 0; i < colors.Length; i++)
            colors[i].Init(isBoughtColor(i), i == equipedColor, i);
    }

    public void OnClick(int col)
    {
        if (col < 0 || col >= colors.Length)
            return;
        ClickSound();
        var e = equipedColor;
        if (!isBoughtColor(col))
        {
            if (StoredSettings.GetInt(ShopBalance.Experience) < colors[col].cost || !BuyColor(col))
            {
                ShopAlert.instance?.Alert(CantBuy);
                CantSound();
                colors[col].Init(isBoughtColor(col), col == e, col);
                return;
            }
            BuySound();
        }
        else if (col != e)
        {
            EquipSound();
        }
        if (e >= 0 && e < colors.Length)
            colors[e].Init(true, false, e);
        colors[col].Init(true, true, col);
        EquipColor(col);
    }

    /// <summary>Pays for a colour of the current model; false when the balance (perhaps spent elsewhere) cannot.</summary>
    public bool BuyColor(int col)
    {
        var balance = StoredSettings.GetInt(ShopBalance.Experience);
        if (!ShopBalance.TrySpend(ShopBalance.Experience, balance, colors[col].cost))
            return false;
        ShopAlert.instance?.Alert(ColorBought);
        FindObjectOfType<r_MenuCostume>()?.SetCash();
        BalanceChanged?.Invoke();
        StoredSettings.SetInt(BoughtKey(currentCarName, col), 1);
        return true;
    }

    /// <summary>After a colour is paid, for the balance in the corner.</summary>
    public event Action? BalanceChanged;

    public void EquipColor(int col)
    {
        if (carPaint != null)
            carPaint!.color = colors[col].Colour;
        StoredSettings.SetInt("Equip" + currentCarName, col);
    }

    public void ClickSound() => Play(clickClip);

    public void EquipSound() => Play(equipClip);

    public void BuySound() => Play(buyClip);

    public void CantSound() => Play(cantClip);

    private void Play(AudioClip? clip)
    {
        if (sound == null || clip == null)
            return;
        sound!.clip = clip;
        sound.Play();
    }
}

/// <summary>One colour of the shop: its price, its swatch (which takes the click) and its locked and equipped marks.</summary>
public sealed class ColorShopButton : Component
{
    public int cost;
    public Image? colorImg;
    public SceneObject? lockedImg;
    public SceneObject? equippedImg;
    public Text? costTxt;
    public int col;

    public Color Colour => colorImg?.color ?? Color.white;

    protected override void Awake()
    {
        if (colorImg?.GetComponent<Button>() is { } button)
            button.onClick.AddListener(() => ColorShop.instance?.OnClick(col));
        if (costTxt != null)
            costTxt!.text = cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Init(bool bought, bool equipped, int index)
    {
        col = index;
        lockedImg?.SetActive(!bought);
        equippedImg?.SetActive(equipped);
        costTxt?.sceneObject.SetActive(!bought);
    }
}

/// <summary>The shop's short message: a line that shows for a moment.</summary>
[WorldService]
public sealed class ShopAlert : Component
{
    public Animator? animator;
    public Text? txt;

    /// <summary>How long a message stays when there is no animator to hide it.</summary>
    public float seconds = 1.6f;

    private float _hideAt;

    public static ShopAlert? instance => WorldServices.Find<ShopAlert>();

    public void Alert(string msg)
    {
        animator?.SetTrigger("show");
        if (txt == null)
            return;
        txt!.text = msg;
        txt.sceneObject.SetActive(true);
        _hideAt = Time.unscaledTime + seconds;
    }

    protected override void Update()
    {
        if (animator == null && txt != null && txt!.sceneObject.activeSelf && Time.unscaledTime >= _hideAt)
            txt.sceneObject.SetActive(false);
    }
}
