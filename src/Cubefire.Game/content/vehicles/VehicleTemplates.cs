using Cubefire.Game.Players;
using Cubefire.Game.Vehicles;
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Vehicles;

/// <summary>A vehicle the match offers: its template path, and what buying it costs and needs.</summary>
public sealed record VehicleOffer(string Path, int Id, int Price, int Level);

/// <summary>
/// The armed vehicles, built from boxes on the vehicle layer's car and tank: an open jeep with a machine gun on a
/// ring mount, and a tank whose turret carries a missile cannon and a coaxial machine gun. Their shots, blasts
/// and wrecks are templates too, the networked ones under their own names.
/// </summary>
public static class VehicleTemplates
{
    /// <summary>
    /// These names serve as resource keys, as names of the built root objects and, for the two
    /// vehicles, as offer paths, so both registration and lookup depend on them.
    /// </summary>
    public const string Jeep = "Jeep";
    public const string Tank = "Tank";
    public const string JeepBullet = "JeepBullet";
    public const string TankBullet = "TankBullet";
    public const string TankMissile = "TankMissile";
    public const string MissileBlast = "MissileBlast";
    public const string JeepWreck = "JeepWreck";
    public const string TankWreck = "TankWreck";

    /// <summary>How high above the tank's hull its deck carries a player.</summary>
    public const float DeckHeight = 2f;

    /// <summary>How long a wreck burns before it goes.</summary>
    public const float WreckSeconds = 20f;

    /// <summary>The account level a tank needs: boarding one below it is refused.</summary>
    public const int TankLevel = 5;

    public const float JeepHealth = 150f;
    public const float TankHealth = 400f;

    // What the ground vehicles' weapons deal: the guns' bullets and the tank's missile blast.
    public const int JeepBulletDamage = 25;
    public const int TankBulletDamage = 30;
    public const int BulletSpeed = 260;
    public const float MissileBlastDamage = 120f;
    public const float MissileBlastRadius = 6f;

    /// <summary>The chase camera behind, beside and above each vehicle (maps keep this much room behind them).</summary>
    public static readonly (float Forward, float Horizontal, float Vertical) JeepCamera = (8.5f, 0f, 3.6f);
    public static readonly (float Forward, float Horizontal, float Vertical) TankCamera = (11f, 0f, 4.6f);

    /// <summary>What the purchase points sell, in menu order; ids name the stored ownership.</summary>
    public static readonly IReadOnlyList<VehicleOffer> Offers =
    [
        new(Jeep, 1, 100, 1),
        new(Tank, 2, 300, TankLevel),
        new(HelicopterTemplate.Path, HelicopterTemplate.OfferId, HelicopterTemplate.Price, HelicopterTemplate.RequiredLevel),
    ];

    /// <summary>
    /// Both vehicles' machine guns use this clip: a rifle shot retuned by 0.8. Like the other lazy
    /// fields it is made on first use and then shared.
    /// </summary>
    private static readonly Lazy<AudioClip> s_mgShot = new(() => WeaponEffects.Retuned(SoundSynth.Gunshot(GunSound.Rifle), 0.8f, "vehicle-mg"));
    private static readonly Lazy<AudioClip> s_reload = new(SoundSynth.Reload);
    private static readonly Lazy<AudioClip> s_boom = new(SoundSynth.Explosion);
    private static readonly Lazy<Texture2D> s_mgIcon = new(() => WeaponIcons.Draw("vehicle-machine-gun", GunShapes.MachineGun));
    private static readonly Lazy<Texture2D> s_missileIcon = new(() => WeaponIcons.Draw("vehicle-missile", GunShapes.Launcher));
    /// <summary>
    /// Both reticles come from the same routine, and the flag picks the shape: ring and cross for
    /// the jeep, corner brackets for the tank.
    /// </summary>
    private static readonly Lazy<Sprite> s_jeepCrosshair = new(() => Sprite.Create(Reticle("jeep-reticle", 64, brackets: false)));
    private static readonly Lazy<Sprite> s_tankCrosshair = new(() => Sprite.Create(Reticle("tank-reticle", 64, brackets: true)));

    public static void Register(World world)
    {
        var resources = world.Resources;
        foreach (var template in new[]
        {
            new Template(Jeep, BuildJeep), new Template(Tank, BuildTank),
            Bullet(JeepBullet, JeepBulletDamage), Bullet(TankBullet, TankBulletDamage), new Template(TankMissile, Missile), new Template(MissileBlast, Blast),
            new Template(JeepWreck, () => Wreck(JeepWreck, new Vector3(1.9f, 0.9f, 4f))), new Template(TankWreck, () => Wreck(TankWreck, new Vector3(2.8f, 1.6f, 5.4f))),
        })
            resources.Register(template.Name, (object)template);
    }

    /// <summary>The vehicle templates of a world, for the shared catalogue of the scene.</summary>
    public static IEnumerable<Template> All(World world) =>
        Offers.Select(o => world.Resources.Load<Template>(o.Path)).OfType<Template>();

    // ---- jeep ----

    private static SceneObject BuildJeep()
    {
        var paint = new Color(0.42f, 0.45f, 0.26f);
        var car = VehicleBuilder.Car(Jeep, Vector3.Zero, Quaternion.Identity, new CarDesign
        {
            Mass = 1600f,
            Hull = new Vector3(1.9f, 0.6f, 4.1f),
            Cabin = new Vector3(1.8f, 0.5f, 0.12f),
            CabinCenter = new Vector3(0f, 0.55f, 0.55f),
            WheelRadius = 0.44f,
            WheelWidth = 0.38f,
            HalfTrack = 0.98f,
            FrontAxle = 1.35f,
            RearAxle = -1.3f,
            SuspensionDistance = 0.36f,
            Spring = 42_000f,
            Damper = 4_800f,
            Paint = paint,
            Drive = DriveType.AllWheels,
        });
        car.maxSpeed = 120f;
        car.maxEngineTorque = 420f;
        var root = car.sceneObject;
        var dark = new Material(new Color(0.14f, 0.14f, 0.15f), ProceduralTextures.Metal(7), "gun metal");
        var olive = new Material(paint * 0.85f, ProceduralTextures.Speckle(13, 0.06f), "jeep trim");
        // Open seats, a roll bar and a spare wheel make it read as a jeep from any side.
        BoxModel.AddBox(root.transform, "Seats", new Vector3(0f, 0.5f, -0.2f), new Vector3(1.5f, 0.4f, 0.6f), olive);
        BoxModel.AddBox(root.transform, "RollBarLeft", new Vector3(-0.85f, 0.9f, -0.6f), new Vector3(0.08f, 0.9f, 0.08f), dark);
        BoxModel.AddBox(root.transform, "RollBarRight", new Vector3(0.85f, 0.9f, -0.6f), new Vector3(0.08f, 0.9f, 0.08f), dark);
        BoxModel.AddBox(root.transform, "RollBarTop", new Vector3(0f, 1.33f, -0.6f), new Vector3(1.78f, 0.08f, 0.08f), dark);
        BoxModel.AddBox(root.transform, "SpareWheel", new Vector3(0f, 0.25f, -2.15f), new Vector3(0.8f, 0.8f, 0.2f), dark);

        var turret = new SceneObject("Turret", root.transform).transform;
        turret.localPosition = new Vector3(0f, 1.05f, -1.1f);
        BoxModel.AddBox(turret, "Ring", Vector3.Zero, new Vector3(0.7f, 0.12f, 0.7f), dark);
        BoxModel.AddBox(turret, "Shield", new Vector3(0f, 0.35f, 0.3f), new Vector3(0.8f, 0.5f, 0.06f), olive);
        BoxModel.AddBox(turret, "Receiver", new Vector3(0f, 0.3f, 0.2f), new Vector3(0.18f, 0.2f, 0.6f), dark);
        BoxModel.AddBox(turret, "Barrel", new Vector3(0f, 0.32f, 0.9f), new Vector3(0.07f, 0.07f, 0.9f), dark);
        var muzzle = Muzzle(turret, new Vector3(0f, 0.32f, 1.4f));
        BlockWalkers(root, "Seats", "RollBarLeft", "RollBarRight", "RollBarTop", "SpareWheel", "Shield", "Receiver", "Barrel");

        var vehicle = Dress(root, turret, JeepHealth, JeepWreck, s_jeepCrosshair.Value, JeepCamera, (3.2f, -0.6f, 1.6f));
        vehicle.Weapons =
        [
            new VehicleWeaponSet
            {
                Name = "Machine Gun", ShootPos = [muzzle.transform], Projectile = BulletTemplate(JeepBullet), FireRate = 0.1f,
                AmmoToSpendTilCooldown = 60, Cooldown = 3f, clip = s_mgShot.Value, MuzzleFlashes = [muzzle], Icon = s_mgIcon.Value,
            },
        ];
        return root;
    }

    // ---- tank ----

    private static SceneObject BuildTank()
    {
        var tank = VehicleBuilder.Tank(Tank, Vector3.Zero, Quaternion.Identity, new TankDesign());
        var root = tank.sceneObject;
        var turret = tank.turret!;
        var cannon = Muzzle(turret, new Vector3(0f, 0.05f, 3.85f));
        var coax = Muzzle(turret, new Vector3(0.5f, 0.12f, 1.3f));
        var dark = new Material(new Color(0.14f, 0.14f, 0.15f), ProceduralTextures.Metal(7), "gun metal");
        BoxModel.AddBox(turret, "Coax", new Vector3(0.5f, 0.12f, 1.1f), new Vector3(0.08f, 0.08f, 0.5f), dark);
        BoxModel.AddBox(turret, "MuzzleBrake", new Vector3(0f, 0.05f, 3.7f), new Vector3(0.32f, 0.32f, 0.3f), dark);
        BlockWalkers(root, "TurretMesh", "Barrel", "MuzzleBrake", "Hatch");

        var vehicle = Dress(root, turret, TankHealth, TankWreck, s_tankCrosshair.Value, TankCamera, (4.5f, -0.5f, 2.6f));
        AddDeck(root, new TankDesign().Hull);
        root.AddComponent<Game.Vehicles.LevelRequirement>().Level = TankLevel;
        vehicle.Weapons =
        [
            new VehicleWeaponSet
            {
                Name = VehicleWeaponSet.MissileName, ShootPos = [cannon.transform], Projectile = MissileTemplate, FireRate = 1.5f,
                AmmoToSpendTilCooldown = 4, Cooldown = 4f, InstantiateOverNetwork = true, MuzzleFlashes = [cannon], shakeCamera = true,
                Icon = s_missileIcon.Value,
            },
            new VehicleWeaponSet
            {
                Name = "Machine Gun", ShootPos = [coax.transform], Projectile = BulletTemplate(TankBullet), FireRate = 0.12f,
                AmmoToSpendTilCooldown = 80, Cooldown = 3f, clip = s_mgShot.Value, MuzzleFlashes = [coax], Icon = s_mgIcon.Value,
            },
        ];
        return root;
    }

    /// <summary>
    /// Walkers are stopped at the named boxes over and beyond the hull as at the hull itself, so a first-person eye
    /// never enters them (the tank's barrel overhangs the hull at eye height). Only characters feel them: a barrel
    /// turned against a wall does not push the vehicle, and shots and looks pass as before.
    /// </summary>
    private static void BlockWalkers(SceneObject root, params string[] parts)
    {
        foreach (var box in root.GetComponentsInChildren<BoxRenderer>())
            if (parts.Contains(box.name))
            {
                var blocker = box.sceneObject.AddComponent<BoxCollider>();
                (blocker.center, blocker.size) = (box.center, box.size);
                blocker.blocksOnlyCharacters = true;
            }
    }

    /// <summary>
    /// The volume over the hull that carries whoever stands on it. Out of the rays' way: a shot or a look at the
    /// vehicle goes through to the hull.
    /// </summary>
    private static void AddDeck(SceneObject root, Vector3 hull)
    {
        var deck = new SceneObject("Deck", root.transform) { layer = LayerMask.IgnoreRaycast };
        deck.transform.localPosition = new Vector3(0f, hull.Y / 2f + DeckHeight / 2f, 0f);
        var volume = deck.AddComponent<BoxCollider>();
        volume.size = new Vector3(hull.X, DeckHeight, hull.Z);
        volume.isTrigger = true;
        deck.AddComponent<MovingPlatform>();
    }

    /// <summary>The game's parts of every armed vehicle: its network view, behaviour, health and barrier rule.</summary>
    private static VehicleBehaviour Dress(SceneObject root, Transform turret, float health, string wreck, Sprite crosshair,
        (float F, float H, float V) camera, (float F, float H, float V) zoomed)
    {
        var view = root.AddComponent<NetworkView>();
        var vehicle = root.AddComponent<VehicleBehaviour>();
        view.observedComponents.Add(vehicle);
        vehicle.turret = turret;
        vehicle.kind = new VehicleKind { name = root.name };
        vehicle.CrossHair = crosshair;
        vehicle.ReloadClip = s_reload.Value;
        (vehicle.CameraForwardOffset, vehicle.CameraHorizontalOffset, vehicle.CameraVerticalOffset) = camera;
        (vehicle.AltCameraForwardOffset, vehicle.AltCameraHorizontalOffset, vehicle.AltCameraVerticalOffset) = zoomed;
        var damage = root.AddComponent<VehicleDamage>();
        damage.Health = health;
        damage.VehicleDeadRagdoll = new Template(wreck, () => Wreck(wreck, Vector3.One));
        root.AddComponent<VehicleCollisionLayerControl>();
        root.AddComponent<MinimapMarker>().kind = MinimapKind.Vehicle;
        root.tag = Platform.Common.Tags.Metal;
        return vehicle;
    }

    /// <summary>
    /// Makes the flash that also serves as the shooting point. The position is set after parenting,
    /// so it counts from the turret. The flash does not play when the vehicle appears, and its
    /// layer keeps ray casts from hitting it.
    /// </summary>
    private static ParticleSystem Muzzle(Transform parent, Vector3 at)
    {
        var flash = ParticleEffects.MuzzleFlash(Vector3.Zero, Quaternion.Identity, parent);
        flash.transform.localPosition = at;
        flash.transform.localRotation = Quaternion.Identity;
        flash.playOnAwake = false;
        flash.sceneObject.layer = LayerMask.IgnoreRaycast;
        return flash;
    }

    // ---- shots ----

    private static Template BulletTemplate(string name) => World.Current.Resources.Load<Template>(name) ?? Bullet(name, JeepBulletDamage);

    /// <summary>
    /// Looked up again on each access, with a new template as the fallback when the world has none
    /// of that name.
    /// </summary>
    private static Template MissileTemplate => World.Current.Resources.Load<Template>(TankMissile) ?? new Template(TankMissile, Missile);

    private static Template Bullet(string name, int damage) => new(name, () =>
    {
        var root = new SceneObject(name) { layer = LayerMask.IgnoreRaycast };
        var bullet = root.AddComponent<Bullet>();
        bullet.damage = damage;
        bullet.speed = BulletSpeed;
        bullet.impactObjects = [.. WeaponEffects.Impacts];
        var tracer = BoxModel.AddBox(root.transform, "Tracer", new Vector3(0f, 0f, -0.6f), new Vector3(0.03f, 0.03f, 1.2f),
            new Material(new Color(1f, 0.85f, 0.4f), null, "vehicle tracer") { emission = new Color(1f, 0.7f, 0.3f), lit = false });
        tracer.castShadows = false;
        tracer.enabled = false;
        root.AddComponent<TracerDelay>().tracer = tracer;
        return root;
    });

    /// <summary>A missile that flies straight and bursts on whatever it meets; every machine flies its own copy.</summary>
    private static SceneObject Missile()
    {
        var root = new SceneObject(TankMissile) { layer = LayerMask.IgnoreRaycast };
        root.AddComponent<NetworkView>();
        var body = root.AddComponent<Rigidbody>();
        body.mass = 5f;
        body.useGravity = false;
        // A small fast body could skip a thin wall between two physics steps; continuous detection
        // tests the path between them.
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        root.AddComponent<SphereCollider>().radius = 0.15f;
        var projectile = root.AddComponent<Projectile>();
        // Uses the registered blast when there is one and otherwise makes a template from the same
        // Blast method, so the missile has an explosion either way.
        projectile.explosion = World.Current.Resources.Load<Template>(MissileBlast) ?? new Template(MissileBlast, Blast);
        projectile.timeOut = 4f;
        projectile.shakeCamera = true;
        projectile.useNetworkToDestroy = true;
        projectile.ApplyProjectileForceOnStart = true;
        // The first factor equals the body's mass of 5 set above, so change the two together.
        projectile.ProjectileForce = 5f * 90f;
        var shell = root.AddComponent<BoxRenderer>();
        shell.size = new Vector3(0.18f, 0.18f, 0.7f);
        shell.sharedMaterial = new Material(new Color(0.3f, 0.32f, 0.3f), null, "missile");
        // The shell is 0.7 long and ends at z = -0.35, so the smoke starts just behind it.
        var trail = ParticleEffects.Smoke(new Vector3(0f, 0f, -0.4f), root.transform);
        trail.name = "Trail";
        trail.destroyWhenDone = true;
        trail.rateOverTime = 50f;
        trail.startSize = new MinMax(0.15f, 0.3f);
        trail.startLifetime = new MinMax(0.4f, 0.9f);
        return root;
    }

    private static SceneObject Blast()
    {
        var root = new SceneObject(MissileBlast) { layer = LayerMask.IgnoreRaycast };
        var blast = root.AddComponent<ExplosionDamage>();
        blast.explosionRadius = MissileBlastRadius;
        blast.explosionDamage = MissileBlastDamage;
        blast.explosionPower = 4000f;
        ParticleEffects.Explosion(Vector3.Zero, 1.3f, root.transform);
        root.AddComponent<SoundOnStart>().clip = s_boom.Value;
        return root;
    }

    // ---- wrecks ----

    private static SceneObject Wreck(string name, Vector3 size)
    {
        var root = new SceneObject(name);
        root.AddComponent<NetworkView>();
        var burnt = new Material(new Color(0.12f, 0.11f, 0.1f), ProceduralTextures.Speckle(5, 0.2f), "burnt");
        BoxModel.AddBox(root.transform, "Hulk", new Vector3(0f, size.Y / 2f, 0f), size, burnt);
        BoxModel.AddBox(root.transform, "Top", new Vector3(0.1f, size.Y + 0.15f, -0.3f), new Vector3(size.X * 0.7f, 0.3f, size.Z * 0.45f), burnt);
        root.AddComponent<BoxCollider>().size = size;
        root.GetComponent<BoxCollider>()!.center = new Vector3(0f, size.Y / 2f, 0f);
        ParticleEffects.Smoke(new Vector3(0f, size.Y + 0.3f, 0f), root.transform);
        ParticleEffects.Explosion(new Vector3(0f, size.Y / 2f, 0f), 1.5f, root.transform);
        root.AddComponent<SoundOnStart>().clip = s_boom.Value;
        // It burns for a while, then its owner takes it away on every machine.
        root.AddComponent<WaitForDestroyMp>().lifeTime = WreckSeconds;
        return root;
    }

    // ---- crosshairs ----

    private static Texture2D Reticle(string name, int size, bool brackets)
    {
        var texture = new Texture2D(size, size, name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        // The marks below are in pixels from this centre and do not scale with size. They suit 64,
        // where the ring's outer edge at 27.4 still fits within 31.5.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Taking absolute values folds the picture into one quarter, so each test draws
                // its mirror images too.
                var dx = MathF.Abs(x - c);
                var dy = MathF.Abs(y - c);
                var dot = dx * dx + dy * dy < 4f;
                bool mark;
                // The first two tests are the upright and the flat arm of a corner bracket, which
                // overlap at the corner, and the third adds a short tick on each side of the dot.
                // The other branch draws a cross with an open middle and a ring of radius 26.
                if (brackets)
                    mark = (dx > 18 && dx < 21 && dy > 10 && dy < 24) || (dy > 21 && dy < 24 && dx > 12 && dx < 21) || (dy < 1.2f && dx > 6 && dx < 14);
                else
                    mark = (dx < 1.2f && dy > 6 && dy < 20) || (dy < 1.2f && dx > 6 && dx < 20) || (MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 26f) < 1.4f);
                // Writes transparent pixels as well, so the texture needs no clearing beforehand.
                texture.SetPixel(x, y, dot || mark ? Color.white : Color.clear);
            }
        texture.Apply();
        return texture;
    }
}
