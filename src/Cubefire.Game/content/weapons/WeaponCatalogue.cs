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

    public static readonly IReadOnlyList<WeaponDesign> Designs =
    [
        new("Knife", gunType.KNIFE, 1, GunShapes.Knife, GunSound.Knife)
        {
            Default = true, StartOrder = 2, Hold = Hold.KnifeOrNade, Single = true, FireRate = 0.45f, DelayTime = 0.08f, Damage = 45, Hip = s_handHip,
            Tilt = new Vector3(-35f, -12f, 15f),
        },
        new("Pistol", gunType.MACHINE_GUN, 1, GunShapes.Pistol, GunSound.Pistol)
        {
            Default = true, StartOrder = 1, Hold = Hold.Pistol, Single = true, FireRate = 0.16f, Clip = 12, Reserve = 48, ReloadTime = 1.3f, Spread = 1.5f,
            AimSpread = 0.3f, Damage = 18, BulletSpeed = 180, RecoilPower = 1f, Shake = 2f, AimFov = 55, Hip = s_pistolHip,
        },
        new("AK", gunType.MACHINE_GUN, 1, GunShapes.Rifle, GunSound.Rifle)
        {
            Default = true, FireRate = 0.1f, Clip = 30, Reserve = 90, ReloadTime = 2f, Spread = 3f, AimSpread = 0.8f, Damage = 16,
            RecoilPower = 0.5f, Shake = 1.5f,
        },
        new("Shotgun", gunType.SHOTGUN, 3, GunShapes.Shotgun, GunSound.Shotgun)
        {
            Single = true, FireRate = 0.85f, Clip = 8, Reserve = 24, ReloadTime = 2.4f, Pellets = 8, PelletSpread = 4f, Damage = 10,
            BulletSpeed = 180, RecoilPower = 3f, Shake = 3f, AimFov = 50,
        },
        new("Sniper", gunType.MACHINE_GUN, 5, GunShapes.Sniper, GunSound.Sniper)
        {
            Single = true, FireRate = 1.2f, Clip = 5, Reserve = 20, ReloadTime = 3f, Spread = 6f, AimSpread = 0f, Damage = 85,
            BulletSpeed = 350, RecoilPower = 3f, Shake = 3f, AimFov = 18, Scope = true,
        },
        new("SMG", gunType.MACHINE_GUN, 2, GunShapes.Smg, GunSound.Rifle)
        {
            Torch = true, Pitch = 1.3f, FireRate = 0.065f, Clip = 32, Reserve = 128, ReloadTime = 1.6f, Spread = 2.5f, AimSpread = 1.2f, Damage = 11,
            RecoilPower = 0.35f, Shake = 1f, AimFov = 50, Hip = new Vector3(0.16f, -0.19f, 0.32f),
        },
        new("LMG", gunType.MACHINE_GUN, 8, GunShapes.MachineGun, GunSound.Rifle)
        {
            Torch = true, Pitch = 0.8f, FireRate = 0.085f, Clip = 100, Reserve = 200, ReloadTime = 4f, Spread = 4f, AimSpread = 1.5f, Damage = 15,
            RecoilPower = 0.45f, Shake = 2f, Hip = new Vector3(0.18f, -0.22f, 0.28f),
        },
        new("Magnum", gunType.MACHINE_GUN, 4, GunShapes.Magnum, GunSound.Pistol)
        {
            Hold = Hold.Pistol, Pitch = 0.7f, Single = true, FireRate = 0.45f, Clip = 6, Reserve = 30, ReloadTime = 2.2f, Spread = 2f,
            AimSpread = 0.2f, Damage = 42, BulletSpeed = 220, RecoilPower = 2.5f, Shake = 3f, AimFov = 50, Hip = s_pistolHip,
        },
        new("Launcher", gunType.GRENADE_LAUNCHER, 10, GunShapes.Launcher, GunSound.GrenadeLauncher)
        {
            Grenades = 4, LaunchSpeed = 30, ReloadTime = 1.5f, WaitBeforeReload = 0.3f, BlastRadius = 5f, BlastDamage = 100f,
            RecoilPower = 2f, Shake = 3f, AimFov = 50,
        },
        new("Grenades", gunType.GRENADE_LAUNCHER, 1, GunShapes.Grenade, GunSound.Knife)
        {
            Default = true, StartOrder = 3, Hold = Hold.KnifeOrNade, Pitch = 0.8f, Grenades = 3, LaunchSpeed = 16, ShotDelay = 0.45f, ReloadTime = 0.6f,
            WaitBeforeReload = 0.2f, Fuse = 2.5f, BlastRadius = 6f, BlastDamage = 100f, RecoilPower = 0f, Hip = s_handHip,
        },
        new("DMR", gunType.MACHINE_GUN, 6, GunShapes.Marksman, GunSound.Sniper)
        {
            Pitch = 1.25f, Single = true, FireRate = 0.3f, Clip = 10, Reserve = 40, ReloadTime = 2.4f, Spread = 2f, AimSpread = 0.1f,
            Damage = 38, BulletSpeed = 300, RecoilPower = 1.5f, Shake = 2f, AimFov = 32,
        },
    ];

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
