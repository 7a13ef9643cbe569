namespace Cubefire.Game.Weapons;

/// <summary>
/// The loadout as the stored settings keep it: "loadoutslot_" + id holds the id while that weapon is carried and
/// -1 when it is not; "first_time" says the keys have been written once.
/// </summary>
public static class LoadoutStore
{
    public const string FirstTimeKey = "first_time";
    public const string SlotPrefix = "loadoutslot_";

    /// <summary>Fills <paramref name="loadout"/> from the stored settings, or with the default weapons.</summary>
    public static void Restore(IReadOnlyList<Weapon> catalogue, List<Weapon> loadout)
    {
        if (StoredSettings.GetInt(FirstTimeKey) == 0)
        {
            for (var i = 0; i < catalogue.Count; i++)
                StoredSettings.SetInt(SlotPrefix + i, -1);
            StoredSettings.SetInt(FirstTimeKey, 1);
        }
        var restored = false;
        for (var q = 0; q < catalogue.Count; q++)
        {
            if (loadout.Count >= catalogue.Count)
                break;
            var id = StoredSettings.GetInt(SlotPrefix + q);
            if (id == -1)
                continue;
            // A stored id from a larger catalogue of an older build points nowhere; skip it.
            if (id < 0 || id >= catalogue.Count)
                continue;
            restored = true;
            // Keys of weapons added since the settings were written read 0: entry 0 comes back once, not for each.
            if (!loadout.Contains(catalogue[id]))
                loadout.Add(catalogue[id]);
        }
        if (!restored)
            loadout.AddRange(catalogue.Where(w => w.AddOnStart));
    }
}
