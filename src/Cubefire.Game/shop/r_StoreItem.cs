namespace Cubefire.Game.Shop;

/// <summary>
/// The local balances the shops spend. "Experience" buys costume parts, XP models and colours; "Cash" buys the
/// street cars. Neither is the account's rank experience, which lives on the account server.
/// </summary>
public static class ShopBalance
{
    public const string Experience = "Experience";
    public const string Cash = "Cash";

    /// <summary>What a first visit starts with.</summary>
    public const int DefaultCash = 100;

    /// <summary>Writes the starting balance under <paramref name="key"/> when it was never written.</summary>
    public static int Ensure(string key, int startWith = DefaultCash)
    {
        if (!StoredSettings.HasKey(key))
            StoredSettings.SetInt(key, startWith);
        return StoredSettings.GetInt(key);
    }

    public static int Get(string key) => StoredSettings.GetInt(key);

    /// <summary>
    /// Takes <paramref name="price"/> from the balance when it can pay. The stored value is the truth, not what a
    /// screen shows: with two screens open, the other may have spent since this one read the balance.
    /// </summary>
    public static bool TrySpend(string key, int shownBalance, int price)
    {
        var balance = Math.Min(shownBalance, StoredSettings.GetInt(key));
        if (price < 0 || balance < price)
            return false;
        StoredSettings.SetInt(key, balance - price);
        return true;
    }

    /// <summary>A shop's pop-up: the panel with the text for a moment.</summary>
    public static System.Collections.IEnumerator Popup(SceneObject? panel, Text? text, string message, float seconds)
    {
        if (panel == null)
            yield break;
        panel!.SetActive(true);
        if (text != null)
            text!.text = message;
        yield return new WaitForSeconds(seconds);
        panel.SetActive(false);
    }

    /// <summary>How a balance reads on the shop screens.</summary>
    public static string Text(int amount) => amount + " XP";
}

/// <summary>A part or a model that can be bought, named after its object; the first of a kind is free.</summary>
public sealed class r_StoreItem : Component
{
    public string ItemName = "Default";
    public int ItemPrice;

    /// <summary>Which balance a purchase takes from; the car shop sets "Cash".</summary>
    public string balanceKey = ShopBalance.Experience;

    public void CustomAwake(int itemPrice)
    {
        ItemName = sceneObject.name;
        ItemPrice = itemPrice;
    }

    public string GetKey(string playerName) => playerName + "_Item_" + ItemName + "_Purchased";

    public bool IsUnlocked(string playerName) => ItemPrice == 0 || StoredSettings.GetInt(GetKey(playerName)) == 1;

    public bool Purchase(int currentCash, string playerName)
    {
        if (currentCash < ItemPrice || !ShopBalance.TrySpend(balanceKey, currentCash, ItemPrice))
            return false;
        StoredSettings.SetInt(GetKey(playerName), 1);
        return true;
    }

    /// <summary>Puts a record on <paramref name="part"/> (or reuses the one it has): free when it is the first.</summary>
    public static r_StoreItem Attach(Transform part, int price, string balanceKey = ShopBalance.Experience)
    {
        var item = part.GetComponent<r_StoreItem>() ?? part.sceneObject.AddComponent<r_StoreItem>();
        item.CustomAwake(price);
        item.balanceKey = balanceKey;
        return item;
    }
}
