using System.Text;
using Cubefire.Game.Content.Characters;
using Cubefire.Game.Content.Maps;
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Content.Waves;
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Server.Rooms;

/// <summary>What one weapon can do to one body: the most a hit deals, hits a second, and its reach.</summary>
internal sealed record WeaponRule(string Name, float MostDamage, double HitsPerSecond, float Reach, bool Blast)
{
    public byte[] Utf8Name { get; } = Encoding.UTF8.GetBytes(Name);
}

/// <summary>
/// The game's own content as the rules read it, once per process: the weapon catalogue, the hit boxes' bonuses,
/// the vehicles' weapons, the enemies and the map files, all from the game's readers.
/// </summary>
internal sealed class RuleBook
{
    /// <summary>Colliders of one body a blast can reach, each taking its own hit, and bodies one blast may catch.</summary>
    private const int BlastHitsPerBody = 8;
    private const int BodiesPerBlast = 4;

    /// <summary>The fastest a vehicle rams: its hit is its speed times the game's damage per speed.</summary>
    private const float RamTopSpeed = 60f;
    private const float RamReach = 10f;

    private static readonly Lazy<RuleBook> s_game = new(() => new RuleBook());

    public static RuleBook Game => s_game.Value;

    private readonly Dictionary<string, MapFile> _maps;

    private RuleBook()
    {
        Weapons = [.. WeaponCatalogue.Designs.Select(Of)];
        // A weapon the stream has not named yet: the most any weapon of the catalogue does.
        AnyWeapon = new WeaponRule("any weapon", Weapons.Max(w => w.MostDamage), Weapons.Max(w => w.HitsPerSecond),
            Weapons.Max(w => w.Reach), Blast: false);
        var gun = HelicopterTemplate.GunDesign;
        var rocket = HelicopterTemplate.RocketDesign;
        VehicleArms = new WeaponRule("vehicle weapons",
            Math.Max(Math.Max(VehicleTemplates.JeepBulletDamage, VehicleTemplates.TankBulletDamage), Math.Max(gun.Damage, Math.Max(rocket.BlastDamage, VehicleTemplates.MissileBlastDamage))),
            BlastHitsPerBody * BodiesPerBlast / 0.08, Math.Max(VehicleTemplates.BulletSpeed, gun.BulletSpeed) * BulletBase.DefaultLife, Blast: true);
        Ram = new WeaponRule("vehicle", RamTopSpeed * Cubefire.Game.Vehicles.VehicleBehaviour.RamDamagePerSpeed, 20, RamReach, Blast: true);
        HitBonus = CharacterTemplates.HitBonus.Values.Max();
        EnemyBlow = Math.Max(EnemyTemplates.MostDamage, BulletBase.EnemyHitDamage);
        _maps = MapCatalog.Files.ToDictionary(m => m.Name, StringComparer.Ordinal);
    }

    /// <summary>The catalogue's weapons by id.</summary>
    public WeaponRule[] Weapons { get; }

    public WeaponRule AnyWeapon { get; }

    /// <summary>Whatever a driven vehicle fires (guns, missiles, rockets).</summary>
    public WeaponRule VehicleArms { get; }

    /// <summary>A vehicle running a player over.</summary>
    public WeaponRule Ram { get; }

    /// <summary>The most a hit box adds to a hit on a character (the head's).</summary>
    public float HitBonus { get; }

    public float EnemyHeadBonus => BulletBase.EnemyHeadShotBonus;

    /// <summary>The hardest an enemy hits a player.</summary>
    public float EnemyBlow { get; }

    public float CharacterHealth => PlayerDamage.FullHealth;

    public MapFile? Map(string? name) => name is not null && _maps.TryGetValue(name, out var map) ? map : null;

    /// <summary>The weapon a stream names, by its bytes; -1 for none of the catalogue's.</summary>
    public int WeaponIndex(ReadOnlySpan<byte> name)
    {
        for (var i = 0; i < Weapons.Length; i++)
            if (name.SequenceEqual(Weapons[i].Utf8Name))
                return i;
        return -1;
    }

    /// <summary>What instantiating a template path makes, as the rules follow it; null for what they leave alone.</summary>
    public Body? BodyFor(string path, Vector3 position)
    {
        if (path.StartsWith("Characters/", StringComparison.Ordinal))
            return new Body(BodyKind.Character, CharacterHealth, position);
        if (path.StartsWith(Cubefire.Game.Waves.MultiplayerWaveManager.TemplateRoot, StringComparison.Ordinal))
        {
            var health = EnemyTemplates.LeastHealth(path[Cubefire.Game.Waves.MultiplayerWaveManager.TemplateRoot.Length..]);
            return health > 0 ? new Body(BodyKind.Enemy, health, position) : null;
        }
        return path is VehicleTemplates.Jeep or VehicleTemplates.Tank or HelicopterTemplate.Path
            ? new Body(BodyKind.Vehicle, float.PositiveInfinity, position)
            : null;
    }

    private static WeaponRule Of(WeaponDesign design)
    {
        if (design.Kind == gunType.GRENADE_LAUNCHER)
        {
            // A grenade flies until its fuse or its time-out and is not seen by the server: its reach is how far it can be thrown.
            var flight = Math.Max(design.Fuse, 3f);
            var throws = 1.0 / Math.Max(0.1, Math.Max(design.FireRate, design.ShotDelay));
            return new WeaponRule(design.Name, design.BlastDamage, throws * BlastHitsPerBody * BodiesPerBlast,
                design.LaunchSpeed * flight + design.BlastRadius, Blast: true);
        }
        var reach = design.Kind == gunType.KNIFE ? WeaponEffects.KnifeReach : design.BulletSpeed * BulletBase.DefaultLife;
        return new WeaponRule(design.Name, design.Damage, design.Pellets / Math.Max(0.01, design.FireRate), reach, Blast: false);
    }
}
