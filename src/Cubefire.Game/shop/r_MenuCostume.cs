using System.Collections;

namespace Cubefire.Game.Shop;

/// <summary>The three kinds of costume part.</summary>
public enum CostumeKind
{
    Head,
    Body,
    Legs,
}

/// <summary>
/// Dresses one character model: one head, body and legs part shown at a time, browsed with the arrows and
/// bought with the local "Experience". The stored selection always names an unlocked part, so browsing a locked
/// part changes only what is shown. On a character spawned in a match the parts come with the instantiation,
/// so every machine shows what the owner chose.
/// </summary>
public sealed class r_MenuCostume : Component
{
    public const string CharacterChooserPath = "Canvas Character Chooser/Canvas Character Chooser";
    public const string CostumeScene = "02_CharacterSelection";
    public const string Bought = "You Have Successfully Purchased!";
    public const string TooPoor = "You Dont Have Enough Money";

    public Transform? HeadParent;
    public Transform? BodyParent;
    public Transform? LegsParent;
    public List<Transform> HeadParts = [];
    public List<Transform> BodyParts = [];
    public List<Transform> LegParts = [];
    public int HeadIndex;
    public int BodyIndex;
    public int LegIndex;
    public int[] HeadPrices = [];
    public int[] BodyPrices = [];
    public int[] LegPrices = [];
    public string PlayerName = "Default";
    public int m_DefaultCash = ShopBalance.DefaultCash;

    public Button? buyHead;
    public Button? buyBody;
    public Button? buyLegs;
    public Text? txtHead;
    public Text? txtBody;
    public Text? txtLegs;
    public Button? ChangeHeadRight;
    public Button? ChangeHeadLeft;
    public Button? ChangeBodyRight;
    public Button? ChangeBodyLeft;
    public Button? ChangeLegsRight;
    public Button? ChangeLegsLeft;
    public SceneObject? Canvas;
    public Text? txtRewardAmount;
    public SceneObject? popupBuy;
    public Text? txtPopupBuy;

    /// <summary>Parts given by the instantiation of a networked character (head, body, legs), or null.</summary>
    private int[]? _given;

    protected override void Awake()
    {
        if (txtRewardAmount == null && SceneObject.Find(CharacterChooserPath) is { } chooser)
            txtRewardAmount = chooser.GetComponent<Text>();
        _given = CostumeData.Read(GetComponentInParent<NetworkView>()?.instantiationData);
        Collect(HeadParent, HeadParts, HeadPrices);
        Collect(BodyParent, BodyParts, BodyPrices);
        Collect(LegsParent, LegParts, LegPrices);
        LoadSelected();
        if (ChangeHeadRight != null)
            ConnectScreen();
    }

    /// <summary>Wires the screen's arrows and buy buttons to this model; for a model put on a screen after it woke too.</summary>
    public void ConnectScreen()
    {
        Connect(ChangeHeadRight, () => ChangeHead(true));
        Connect(ChangeHeadLeft, () => ChangeHead(false));
        Connect(ChangeBodyRight, () => ChangeBody(true));
        Connect(ChangeBodyLeft, () => ChangeBody(false));
        Connect(ChangeLegsRight, () => ChangeLegs(true));
        Connect(ChangeLegsLeft, () => ChangeLegs(false));
        Canvas?.SetActive(SceneManager.GetActiveScene().name == CostumeScene);
        Connect(buyHead, () => PurchaseItem(true, false, false));
        Connect(buyBody, () => PurchaseItem(false, true, false));
        Connect(buyLegs, () => PurchaseItem(false, false, true));
        CheckUnlocked(true, false, false);
        CheckUnlocked(false, true, false);
        CheckUnlocked(false, false, true);
    }

    protected override void Start()
    {
        if (txtRewardAmount != null)
            SetCash();
        LoadSelected();
    }

    private static void Connect(Button? button, Action action)
    {
        if (button == null)
            return;
        button!.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    /// <summary>The parts of a kind: the children with something drawn, each with its price record.</summary>
    private static void Collect(Transform? parent, List<Transform> parts, int[] prices)
    {
        if (parent == null)
            return;
        parts.Clear();
        for (var i = 0; i < parent!.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GetComponentInChildren<Renderer>(true) == null)
                continue;
            var price = parts.Count == 0 ? 0 : PriceOf(prices, parts.Count - 1);
            r_StoreItem.Attach(child, price);
            parts.Add(child);
        }
    }

    private static int PriceOf(int[] prices, int i) => prices.Length == 0 ? 0 : prices[Math.Min(i, prices.Length - 1)];

    public string Key(CostumeKind kind) => "Character_" + PlayerName + "_" + kind;

    public IReadOnlyList<Transform> Parts(CostumeKind kind) => kind switch
    {
        CostumeKind.Head => HeadParts,
        CostumeKind.Body => BodyParts,
        _ => LegParts,
    };

    public int Index(CostumeKind kind) => kind switch
    {
        CostumeKind.Head => HeadIndex,
        CostumeKind.Body => BodyIndex,
        _ => LegIndex,
    };

    private void SetIndex(CostumeKind kind, int value)
    {
        switch (kind)
        {
            case CostumeKind.Head: HeadIndex = value; break;
            case CostumeKind.Body: BodyIndex = value; break;
            default: LegIndex = value; break;
        }
    }

    /// <summary>The part of a kind on show, or null without parts.</summary>
    public Transform? Current(CostumeKind kind)
    {
        var parts = Parts(kind);
        var i = Index(kind);
        return i >= 0 && i < parts.Count ? parts[i] : null;
    }

    private static CostumeKind KindOf(bool head, bool body) => head ? CostumeKind.Head : body ? CostumeKind.Body : CostumeKind.Legs;

    public void LoadSelected()
    {
        var stored = 0;
        foreach (var kind in CostumeData.Kinds)
        {
            Current(kind)?.sceneObject.SetActive(false);
            var index = _given is { } given ? given[(int)kind] : StoredSettings.GetInt(Key(kind));
            if (kind == CostumeKind.Head)
                stored = index;
            // A part the list does not have (a damaged setting, another build's data) shows the free one.
            SetIndex(kind, index >= 0 && index < Parts(kind).Count ? index : 0);
            Current(kind)?.sceneObject.SetActive(true);
        }
        Log.Info("OUTPUT LOAD " + PlayerName + " : (" + HeadIndex + "/" + stored + ")");
        if (txtRewardAmount != null)
            SetCash();
    }

    public void SetCash()
    {
        var balance = ShopBalance.Ensure(ShopBalance.Experience, m_DefaultCash);
        if (txtRewardAmount != null)
            txtRewardAmount!.text = ShopBalance.Text(balance);
    }

    public int GetCash() => StoredSettings.GetInt(ShopBalance.Experience);

    public void ChangeHead(bool right) => Change(CostumeKind.Head, right);

    public void ChangeBody(bool right) => Change(CostumeKind.Body, right);

    public void ChangeLegs(bool right) => Change(CostumeKind.Legs, right);

    private void Change(CostumeKind kind, bool right)
    {
        var count = Parts(kind).Count;
        if (count == 0)
            return;
        Current(kind)?.sceneObject.SetActive(false);
        var i = Index(kind);
        SetIndex(kind, right ? (i + 1 >= count ? 0 : i + 1) : (i - 1 < 0 ? count - 1 : i - 1));
        Current(kind)?.sceneObject.SetActive(true);
        CheckUnlocked(kind);
    }

    public void CheckUnlocked(bool head, bool body, bool legs) => CheckUnlocked(KindOf(head, body));

    private void CheckUnlocked(CostumeKind kind)
    {
        if (txtRewardAmount != null)
            SetCash();
        if (Current(kind) is not { } part)
            return;
        if (part.GetComponent<r_StoreItem>() is not { } item)
        {
            ((List<Transform>)Parts(kind)).Remove(part);
            return;
        }
        var (buy, price) = Ui(kind);
        var unlocked = item.IsUnlocked(PlayerName);
        buy?.sceneObject.SetActive(!unlocked);
        price?.sceneObject.SetActive(!unlocked);
        if (unlocked)
            SaveSelected(kind);
        else if (price != null)
            price!.text = "Unlock For :XP " + item.ItemPrice;
    }

    private (Button? Buy, Text? Price) Ui(CostumeKind kind) => kind switch
    {
        CostumeKind.Head => (buyHead, txtHead),
        CostumeKind.Body => (buyBody, txtBody),
        _ => (buyLegs, txtLegs),
    };

    public bool IsUnlocked(CostumeKind kind) => Current(kind)?.GetComponent<r_StoreItem>()?.IsUnlocked(PlayerName) ?? false;

    public void SaveSelected(bool head, bool body, bool legs) => SaveSelected(KindOf(head, body));

    private void SaveSelected(CostumeKind kind)
    {
        // A character dressed by its owner's choice never writes this machine's own.
        if (_given is null)
            StoredSettings.SetInt(Key(kind), Index(kind));
    }

    public bool PurchaseItem(bool head, bool body, bool legs)
    {
        var kind = KindOf(head, body);
        SetCash();
        if (Current(kind)?.GetComponent<r_StoreItem>() is not { } item)
            return false;
        if (item.Purchase(GetCash(), PlayerName))
        {
            SaveSelected(kind);
            CheckUnlocked(kind);
            StartCoroutine(Popup(Bought));
            return true;
        }
        StartCoroutine(Popup(TooPoor));
        return false;
    }

    public void DisableUI(bool enabled)
    {
        foreach (var button in new[] { ChangeHeadRight, ChangeHeadLeft, ChangeBodyRight, ChangeBodyLeft, ChangeLegsRight, ChangeLegsLeft })
            button?.sceneObject.SetActive(enabled);
        if (!enabled)
            foreach (var kind in CostumeData.Kinds)
            {
                var (buy, price) = Ui(kind);
                buy?.sceneObject.SetActive(false);
                price?.sceneObject.SetActive(false);
            }
        else
            foreach (var kind in CostumeData.Kinds)
                CheckUnlocked(kind);
    }

    private IEnumerator Popup(string text) => ShopBalance.Popup(popupBuy, txtPopupBuy, text, 1f);
}

/// <summary>The chosen parts as they travel with a character's instantiation: head, body and legs indices.</summary>
public static class CostumeData
{
    public static readonly CostumeKind[] Kinds = [CostumeKind.Head, CostumeKind.Body, CostumeKind.Legs];

    /// <summary>The stored selection of a model, for the instantiation of its character.</summary>
    public static object?[] For(string playerName) =>
        [Kinds.Select(k => StoredSettings.GetInt("Character_" + playerName + "_" + k)).ToArray()];

    /// <summary>The parts an instantiation names; null when it names none (a character not spawned over the room).</summary>
    public static int[]? Read(object?[]? data) =>
        data is [int[] { Length: 3 } parts, ..] ? parts : null;
}
