namespace Cubefire.Game.Weapons;

/// <summary>
/// The loadout as the stored settings keep it: "loadoutslot_" + id holds the id while that weapon is carried and
/// -1 when it is not; "first_time" says the keys have been written once. The slots say what is carried, and
/// "loadoutorder" (the ids in the order they were put in, comma-separated) says in which order, since the first
/// weapon in hand is the first of the loadout.
/// </summary>
public static class LoadoutStore
{
    public const string FirstTimeKey = "first_time";
    public const string SlotPrefix = "loadoutslot_";
    public const string OrderKey = "loadoutorder";

    /// <summary>The default loadout: the catalogue's start weapons, a gun first.</summary>
    public static List<Weapon> Defaults(IEnumerable<Weapon> catalogue) =>
        [.. catalogue.Where(w => w.AddOnStart).OrderBy(w => w.StartOrder)];

    /// <summary>Fills <paramref name="loadout"/> from the stored settings, or with the default weapons.</summary>
    public static void Restore(IReadOnlyList<Weapon> catalogue, List<Weapon> loadout)
    {
        if (StoredSettings.GetInt(FirstTimeKey) == 0)
        {
            for (var i = 0; i < catalogue.Count; i++)
                StoredSettings.SetInt(SlotPrefix + i, -1);
            StoredSettings.SetInt(FirstTimeKey, 1);
        }
        var restored = new List<Weapon>();
        for (var q = 0; q < catalogue.Count; q++)
        {
            if (loadout.Count + restored.Count >= catalogue.Count)
                break;
            var id = StoredSettings.GetInt(SlotPrefix + q);
            if (id == -1)
                continue;
            // A stored id from a larger catalogue of an older build points nowhere; skip it.
            if (id < 0 || id >= catalogue.Count)
                continue;
            // Keys of weapons added since the settings were written read 0: entry 0 comes back once, not for each.
            if (!loadout.Contains(catalogue[id]) && !restored.Contains(catalogue[id]))
                restored.Add(catalogue[id]);
        }
        if (restored.Count == 0)
        {
            loadout.AddRange(Defaults(catalogue));
            return;
        }
        // The stored order first; what it does not name (a loadout stored before it was kept) in catalogue order.
        var order = StoredOrder(catalogue.Count);
        loadout.AddRange(restored.OrderBy(w => order.IndexOf(Id(catalogue, w)) is var at and >= 0 ? at : order.Count));
    }

    /// <summary>Stores the whole loadout as it stands: each carried weapon's slot and their order.</summary>
    public static void Save(IReadOnlyList<Weapon> catalogue, IEnumerable<Weapon> loadout)
    {
        var ids = loadout.Select(w => Id(catalogue, w)).Where(id => id >= 0).ToList();
        // A default loadout was never stored slot by slot: the first change writes all of it.
        foreach (var id in ids)
            StoredSettings.SetInt(SlotPrefix + id, id);
        StoredSettings.SetString(OrderKey, string.Join(",", ids));
    }

    private static int Id(IReadOnlyList<Weapon> catalogue, Weapon weapon)
    {
        for (var i = 0; i < catalogue.Count; i++)
            if (catalogue[i].Name == weapon.Name)
                return i;
        return -1;
    }

    private static List<int> StoredOrder(int count)
    {
        var order = new List<int>();
        foreach (var part in StoredSettings.GetString(OrderKey).Split(','))
            if (int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
                && id < count && !order.Contains(id))
                order.Add(id);
        return order;
    }
}
