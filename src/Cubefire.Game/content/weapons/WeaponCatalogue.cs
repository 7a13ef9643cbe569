using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Weapons;

/// <summary>How the third-person body holds a weapon.</summary>
public enum Hold
{
    TwoHanded,
    Pistol,
    KnifeOrNade,
}

/// <summary>
/// Everything that makes one catalogue weapon: its kind, level, default-loadout flag, box model and sound, and
/// the numbers of its records. Firearm, grenade and knife values are read by their own kind only.
/// </summary>
public sealed record WeaponDesign(string Name, gunType Kind, int Level, GunShape Shape, GunSound Sound)
{
    public bool Default { get; init; }

    /// <summary>Its place in the default loadout, lowest first: the first weapon in hand is a gun.</summary>
    public int StartOrder { get; init; }
    public Hold Hold { get; init; } = Hold.TwoHanded;
    public float Pitch { get; init; } = 1f;

    // Firearms.
    public float FireRate { get; init; } = 0.1f;
    public int Clip { get; init; } = 30;
    public int Reserve { get; init; } = 90;
    public float ReloadTime { get; init; } = 2f;
    public float Spread { get; init; } = 3f;
    public float AimSpread { get; init; }
    public bool Single { get; init; }
    public int Damage { get; init; } = 20;
    public int BulletSpeed { get; init; } = 200;
    public int Pellets { get; init; } = 1;
    public float PelletSpread { get; init; } = 3f;

    // Grenades.
    public int Grenades { get; init; } = 1;
    public int LaunchSpeed { get; init; } = 20;
    public float ShotDelay { get; init; }
    public float WaitBeforeReload { get; init; } = 0.5f;

    /// <summary>Seconds a bouncing grenade lasts; 0 explodes on contact.</summary>
    public float Fuse { get; init; }

    public float BlastRadius { get; init; } = 5f;
    public float BlastDamage { get; init; } = 100f;

    // The knife.
    public float DelayTime { get; init; }

    // Feel.
    public float RecoilPower { get; init; } = 0.5f;
    public float Shake { get; init; } = 1.5f;
    public int AimFov { get; init; } = 45;

    /// <summary>Where the weapon sits in first person, from the camera.</summary>
    public Vector3 Hip { get; init; } = new(0.19f, -0.23f, 0.3f);

    /// <summary>Where it sits when aimed, in the weapon holder's space (the hip position's space).</summary>
    public Vector3? AimAt { get; init; }

    public bool Scope { get; init; }

    /// <summary>A torch under the barrel that G switches on and off.</summary>
    public bool Torch { get; init; }

    /// <summary>How the model is turned in first person at rest (a knife's blade up and in), in degrees.</summary>
    public Vector3 Tilt { get; init; }
}

/// <summary>
/// The weapon catalogue in its fixed order (a weapon's id is its index, and stored loadouts hold ids, so new
/// weapons go at the end): names, levels, the default loadout, and each weapon's model, sounds and records.
/// </summary>
public static class WeaponCatalogue
{
    public const string ResourcePath = WeaponList.ResourcePath;
    public const string IconFolder = "GunImage/";
    public const string ItemFolder = "WeaponItems";
    public const string FirstPersonFolder = "Weapons";

    /// <summary>Most weapons a loadout may hold.</summary>
    public const int LoadoutCap = WeaponList.LoadoutCap;

    private static readonly Vector3 s_pistolHip = new(0.14f, -0.19f, 0.42f);
    private static readonly Vector3 s_handHip = new(0.17f, -0.17f, 0.36f);

    // How each weapon looks and feels in hand: its model and sound, how it is held, and its motion.
    private static readonly Dictionary<string, Func<WeaponDesign, WeaponDesign>> s_looks = new(StringComparer.Ordinal)
    {
        ["Knife"] = d => d with
        {
            Shape = GunShapes.Knife, Sound = GunSound.Knife, Hold = Hold.KnifeOrNade, Hip = s_handHip, Tilt = new Vector3(-35f, -12f, 15f),
        },
        ["Pistol"] = d => d with
        {
            Shape = GunShapes.Pistol, Sound = GunSound.Pistol, Hold = Hold.Pistol, RecoilPower = 1f, Shake = 2f, AimFov = 55, Hip = s_pistolHip,
        },
        ["AK"] = d => d with { Shape = GunShapes.Rifle, Sound = GunSound.Rifle, RecoilPower = 0.5f, Shake = 1.5f },
        ["Shotgun"] = d => d with { Shape = GunShapes.Shotgun, Sound = GunSound.Shotgun, RecoilPower = 3f, Shake = 3f, AimFov = 50 },
        ["Sniper"] = d => d with { Shape = GunShapes.Sniper, Sound = GunSound.Sniper, RecoilPower = 3f, Shake = 3f, AimFov = 18, Scope = true },
        ["SMG"] = d => d with
        {
            Shape = GunShapes.Smg, Sound = GunSound.Rifle, Torch = true, Pitch = 1.3f, RecoilPower = 0.35f, Shake = 1f, AimFov = 50,
            Hip = new Vector3(0.16f, -0.19f, 0.32f),
        },
        ["LMG"] = d => d with
        {
            Shape = GunShapes.MachineGun, Sound = GunSound.Rifle, Torch = true, Pitch = 0.8f, RecoilPower = 0.45f, Shake = 2f,
            Hip = new Vector3(0.18f, -0.22f, 0.28f),
        },
        ["Magnum"] = d => d with
        {
            Shape = GunShapes.Magnum, Sound = GunSound.Pistol, Hold = Hold.Pistol, Pitch = 0.7f, RecoilPower = 2.5f, Shake = 3f, AimFov = 50,
            Hip = s_pistolHip,
        },
        ["Launcher"] = d => d with { Shape = GunShapes.Launcher, Sound = GunSound.GrenadeLauncher, RecoilPower = 2f, Shake = 3f, AimFov = 50 },
        ["Grenades"] = d => d with
        {
            Shape = GunShapes.Grenade, Sound = GunSound.Knife, Hold = Hold.KnifeOrNade, Pitch = 0.8f, RecoilPower = 0f, Hip = s_handHip,
        },
        ["DMR"] = d => d with { Shape = GunShapes.Marksman, Sound = GunSound.Sniper, Pitch = 1.25f, RecoilPower = 1.5f, Shake = 2f, AimFov = 32 },
    };

    // After the looks it reads: static fields start in the order they are written.
    /// <summary>
    /// The catalogue: each weapon of the shipped file (<see cref="WeaponFile"/>), in its order, with its looks.
    /// A weapon of the file without looks here, or looks of none, is a content error.
    /// </summary>
    public static readonly IReadOnlyList<WeaponDesign> Designs = WithLooks(WeaponFile.Shipped());

    private static List<WeaponDesign> WithLooks(IReadOnlyList<WeaponDesign> numbers)
    {
        var missing = numbers.Select(d => d.Name).Except(s_looks.Keys).Concat(s_looks.Keys.Except(numbers.Select(d => d.Name))).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException($"weapons with numbers but no looks, or looks but no numbers: {string.Join(", ", missing)}");
        return [.. numbers.Select(d => s_looks[d.Name](d))];
    }

    /// <summary>Weapon names by the way the third-person body holds them.</summary>
    public static IReadOnlyList<string> Held(Hold hold) => [.. Designs.Where(s => s.Hold == hold).Select(s => s.Name)];

    public static WeaponDesign? SpecOf(string name) => Designs.FirstOrDefault(s => s.Name == name);

    /// <summary>Fresh catalogue entries, each with its first-person template, icon and offset.</summary>
    public static IReadOnlyList<Weapon> Build() =>
    [
        .. Designs.Select(design => new Weapon
        {
            Name = design.Name,
            LevelRequired = design.Level,
            AddOnStart = design.Default,
            StartOrder = design.StartOrder,
            Prefab = WeaponTemplates.FirstPerson(design),
            Icon = WeaponIcons.SpriteOf(design),
            OffsetFromCamera = design.Hip,
        }),
    ];

    /// <summary>
    /// The catalogue of a World, built once and shared by the menus and the matches; its icons ("GunImage/" +
    /// name), first-person templates and world items are registered with it.
    /// </summary>
    public static IReadOnlyList<Weapon> Of(World world)
    {
        if (world.Resources.Load<WeaponList>(ResourcePath) is { } found)
            return found.Weapons;
        var list = new WeaponList(Build());
        world.Resources.Register(ResourcePath, list);
        foreach (var (weapon, design) in list.Weapons.Zip(Designs))
        {
            world.Resources.Register(IconFolder + design.Name, WeaponIcons.Of(design));
            world.Resources.Register(FirstPersonFolder, weapon.Prefab!);
            world.Resources.Register(ItemFolder, WeaponTemplates.Item(design));
        }
        return list.Weapons;
    }

    /// <summary>The world item templates of every weapon, named after it.</summary>
    public static IReadOnlyList<Template> Items(World world)
    {
        Of(world);
        return world.Resources.LoadAll<Template>(ItemFolder);
    }
}
