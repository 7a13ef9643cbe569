using System.Text.Json;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Weapons;

/// <summary>
/// The weapon catalogue's numbers of play, one entry a weapon in catalogue order (a weapon's id is its place):
/// name, kind, level, the default loadout, and what it fires, how fast, how hard and how far. The game and the
/// room server read the same file; how a weapon looks and feels in hand stays with its model, in
/// <see cref="WeaponCatalogue"/>. An entry leaves out what takes the default of <see cref="WeaponDesign"/>.
/// </summary>
public static class WeaponFile
{
    public const string ResourceName = "Cubefire.Game.Content.Weapons.weapons.json";

    /// <summary>The catalogue's file as the game ships it.</summary>
    public static IReadOnlyList<WeaponDesign> Shipped()
    {
        using var stream = typeof(WeaponFile).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the weapon catalogue {ResourceName} is missing from the game");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>The entries, each a design without its looks.</summary>
    /// <exception cref="FormatException">An entry is damaged; the message names it and its field.</exception>
    public static IReadOnlyList<WeaponDesign> Parse(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var designs = new List<WeaponDesign>();
        foreach (var entry in document.RootElement.EnumerateArray())
        {
            var name = entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (name.Length == 0 || designs.Any(d => d.Name == name))
                throw new FormatException($"weapon {designs.Count + 1} has no name of its own");
            var kind = entry.TryGetProperty("kind", out var k) && Enum.TryParse<gunType>(k.GetString(), out var parsed) ? parsed
                : throw new FormatException($"weapon {name} has no kind ({string.Join(", ", Enum.GetNames<gunType>())})");
            var design = new WeaponDesign(name, kind, 1, GunShapes.Rifle, GunSound.Rifle);
            foreach (var field in entry.EnumerateObject())
                design = Read(design, field);
            designs.Add(design);
        }
        return designs;
    }

    private static WeaponDesign Read(WeaponDesign d, JsonProperty field)
    {
        var v = field.Value;
        WeaponDesign? read;
        try
        {
            read = field.Name switch
            {
                "name" or "kind" => d,
                "level" => d with { Level = v.GetInt32() },
                "default" => d with { Default = v.GetBoolean() },
                "startOrder" => d with { StartOrder = v.GetInt32() },
                "single" => d with { Single = v.GetBoolean() },
                "fireRate" => d with { FireRate = v.GetSingle() },
                "clip" => d with { Clip = v.GetInt32() },
                "reserve" => d with { Reserve = v.GetInt32() },
                "reloadTime" => d with { ReloadTime = v.GetSingle() },
                "spread" => d with { Spread = v.GetSingle() },
                "aimSpread" => d with { AimSpread = v.GetSingle() },
                "damage" => d with { Damage = v.GetInt32() },
                "bulletSpeed" => d with { BulletSpeed = v.GetInt32() },
                "pellets" => d with { Pellets = v.GetInt32() },
                "pelletSpread" => d with { PelletSpread = v.GetSingle() },
                "grenades" => d with { Grenades = v.GetInt32() },
                "launchSpeed" => d with { LaunchSpeed = v.GetInt32() },
                "shotDelay" => d with { ShotDelay = v.GetSingle() },
                "waitBeforeReload" => d with { WaitBeforeReload = v.GetSingle() },
                "fuse" => d with { Fuse = v.GetSingle() },
                "blastRadius" => d with { BlastRadius = v.GetSingle() },
                "blastDamage" => d with { BlastDamage = v.GetSingle() },
                "delayTime" => d with { DelayTime = v.GetSingle() },
                _ => null,
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new FormatException($"weapon {d.Name}: \"{field.Name}\" holds a value of the wrong kind", e);
        }
        return read ?? throw new FormatException($"weapon {d.Name} has an unknown field \"{field.Name}\"");
    }
}
