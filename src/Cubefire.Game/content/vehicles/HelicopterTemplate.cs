/*
 * Builds the flyable helicopter in code, along with the rocket and bullet it fires and the wreck
 * it leaves. Register puts the four templates into a world's resources, and each template but the
 * bullet is given a Build method of this class. Build makes the physics, sound, camera and
 * weapons, and takes the rotors and muzzles it wires up from Model. Weapon designs, sounds and the
 * crosshair are static and shared by all helicopters. Static fields are set in written order, so
 * the designs must stay above the templates that read them. RocketSalvo, at the end, keeps rockets
 * from hitting one another.
 */
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Vehicles;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Vehicles;

/// <summary>
/// The helicopter: a box gunship on skids with a four-blade main rotor and a tail rotor that spin with the
/// engine, a rocket pod on each stub wing and a machine gun under the nose. Its origin is the bottom of the
/// skids. The solid parts sit on a child, so shots still hit it while the helicopter itself is on the
/// ignore-ray-cast layer with a pilot inside.
/// </summary>
public static class HelicopterTemplate
{
    /// <summary>Vehicle and projectile templates are found by their names, so each is registered under its own.</summary>
    public const string Path = VehicleScene.HelicopterPath;

    /// <summary>
    /// The template, its root object and its VehicleKind all take this one name, so they can't
    /// drift apart.
    /// </summary>
    public const string KindName = Path;
    /// <summary>
    /// Names the rocket's template and root object, and also its weapon design.
    /// </summary>
    public const string RocketPath = "HelicopterRocket";
    public const string WreckPath = "HelicopterWreck";

    /// <summary>
    /// Build also derives the inertia from this, so a change here alters how the body resists
    /// turning as well as its weight.
    /// </summary>
    public const float Mass = 1200f;
    public const float Health = 400f;

    /// <summary>What buying it costs in experience, the level it unlocks at, and its id in the stored ownership.</summary>
    public const int Price = 600;

    public const int RequiredLevel = 8;
    public const int OfferId = 3;

    public const string Rockets = "Rockets";
    public const string MachineGun = "Machine Gun";

    /// <summary>
    /// Feeds both the Bullet template and GunDesign, so the bullet that flies and the hit that is
    /// weighed come from the same numbers.
    /// </summary>
    private static readonly WeaponDesign s_gun = new("Helicopter gun", gunType.MACHINE_GUN, 1, GunShapes.MachineGun, GunSound.Rifle)
    {
        Damage = 18,
        BulletSpeed = 320,
    };

    /// <summary>
    /// Feeds the explosion made in BuildRocket as well as RocketDesign, so blast radius and damage
    /// are changed here and nowhere else in this class.
    /// </summary>
    private static readonly WeaponDesign s_rocket = new(RocketPath, gunType.GRENADE_LAUNCHER, 1, GunShapes.Launcher, GunSound.GrenadeLauncher)
    {
        BlastRadius = 6f,
        BlastDamage = 120f,
    };

    /// <summary>The helicopter's gun and rockets, as the room server weighs their hits.</summary>
    public static WeaponDesign GunDesign => s_gun;

    public static WeaponDesign RocketDesign => s_rocket;

    /// <summary>
    /// The sounds and the crosshair are made on first use and then kept, so later helicopters reuse
    /// them and a session without one never pays for making them.
    /// </summary>
    private static readonly Lazy<AudioClip> s_gunSound = new(() => SoundSynth.Gunshot(GunSound.Rifle));
    private static readonly Lazy<AudioClip> s_rocketSound = new(() => SoundSynth.Gunshot(GunSound.GrenadeLauncher));
    private static readonly Lazy<AudioClip> s_reload = new(SoundSynth.Reload);
    private static readonly Lazy<AudioClip> s_thud = new(() => WeaponEffects.Retuned(SoundSynth.Footstep(2), 0.5f, "helicopter-thud"));
    private static readonly Lazy<AudioClip> s_blast = new(SoundSynth.Explosion);
    private static readonly Lazy<AudioClip> s_rotor = new(SoundSynth.RotorLoop);
    private static readonly Lazy<Sprite> s_crosshair = new(Crosshair);

    /// <summary>
    /// A template that the helicopter refers to belongs in this list too, since templates are
    /// looked up by name in the world's resources.
    /// </summary>
    public static void Register(World world)
    {
        foreach (var template in (ReadOnlySpan<Template>)[Template, Rocket, Bullet, Wreck])
            world.Resources.Register("", template);
    }

    public static readonly Template Template = new(KindName, Build);

    public static readonly Template Rocket = new(RocketPath, BuildRocket);

    /// <summary>
    /// Runs while the class is being initialised and reads s_gun at once, so s_gun has to be
    /// declared above it; below, it would still be null here.
    /// </summary>
    public static readonly Template Bullet = WeaponEffects.Bullet(s_gun);

    public static readonly Template Wreck = new(WreckPath, BuildWreck);

    /// <summary>
    /// Assembles the whole object in dependency order: components first, then the visible model,
    /// then the links between them, since the flight controller and weapon sets need the rotors and
    /// muzzles that Model creates.
    /// </summary>
    private static SceneObject Build()
    {
        var root = new SceneObject(KindName) { tag = Tags.Metal };
        var view = root.AddComponent<NetworkView>();
        root.AddComponent<MinimapMarker>().kind = MinimapKind.Vehicle;
        var body = root.AddComponent<Rigidbody>();
        body.mass = Mass;
        body.drag = 0.45f;
        body.angularDrag = 2.5f;
        body.centerOfMass = new Vector3(0f, 1.3f, 0f);
        // A radius of turn of about one unit: the mass-scaled yaw torques of the flight model turn it briskly.
        body.inertiaTensor = new Vector3(Mass * 0.8f);

        var solid = new SceneObject("Hull", root.transform);
        // The box reaches from 0 to 2.5 in height, so its underside is level with the origin and
        // the helicopter rests on it at the skids' height. It is 1.25 wide to each side, just past
        // the skids at 1.17.
        var cabin = solid.AddComponent<BoxCollider>();
        cabin.center = new Vector3(0f, 1.25f, 0.35f);
        cabin.size = new Vector3(2.5f, 2.5f, 5f);
        var boom = solid.AddComponent<BoxCollider>();
        // The tail sits high enough for a player to walk under it.
        boom.center = new Vector3(0f, 2.65f, -4.3f);
        // Spans 2.05 to 3.25 in height, its underside level with that of the drawn boom, and ends
        // 2.2 behind the origin, just short of the cabin box's back at 2.15. Wings, pods and
        // rotors lie outside both boxes.
        boom.size = new Vector3(0.6f, 1.2f, 4.2f);

        var sound = root.AddComponent<AudioSource>();
        sound.clip = s_rotor.Value;
        sound.loop = true;
        // Silent when it appears: it neither starts by itself nor has any pitch yet. The source is
        // handed to the flight controller below, which sets the pitch.
        sound.playOnAwake = false;
        sound.spatialBlend = 1f;
        sound.volume = 0.8f;
        sound.minDistance = 10f;
        sound.maxDistance = 260f;
        sound.pitch = 0f;

        var panel = root.AddComponent<ControlPanel>();
        var flight = root.AddComponent<HelicopterController>();
        var helicopter = root.AddComponent<HelicopterBehaviour>();
        // The view watches HelicopterBehaviour, so what is synchronised over the network is what
        // that component reads and writes.
        view.observedComponents.Add(helicopter);
        var damage = root.AddComponent<VehicleDamage>();
        damage.Health = Health;
        // This is the template itself, not a built object; a wreck is only built when one is made
        // from it.
        damage.VehicleDeadRagdoll = Wreck;
        root.AddComponent<VehicleCollisionLayerControl>();
        root.AddComponent<Game.Vehicles.LevelRequirement>().Level = RequiredLevel;

        // One set of materials per helicopter built, shared by all its parts, so a change to a
        // material on one helicopter does not show on another.
        var look = new Look();
        // Everything below depends on these four results: the rotors go to the flight controller,
        // the muzzles to the weapon sets.
        Model(root.transform, look, out var mainRotor, out var tailRotor, out var rocketMuzzles, out var gunMuzzle);
        flight.ControlPanel = panel;
        flight.HelicopterModel = body;
        flight.HelicopterSound = sound;
        flight.MainRotorController = mainRotor;
        flight.SubRotorController = tailRotor;

        helicopter.kind = new VehicleKind { name = KindName };
        helicopter.CrossHair = s_crosshair.Value;
        helicopter.ReloadClip = s_reload.Value;
        helicopter.HitClips = [s_thud.Value];
        // The camera offsets count from the chase anchor over the hub, 3.7 up: behind and a little above the rotor.
        var anchor = new SceneObject("ChaseAnchor", root.transform);
        anchor.transform.localPosition = new Vector3(0f, 3.7f, 0f);
        helicopter.ChaseAnchor = anchor.transform;
        helicopter.CameraForwardOffset = 10.5f;
        helicopter.CameraHorizontalOffset = 0f;
        // Taken from the anchor at 3.7 this gives 3.4, which clears the main blades at 3.25. The
        // alternative view, at -0.7, comes to 3.0 and so looks from below them.
        helicopter.CameraVerticalOffset = -0.3f;
        helicopter.AltCameraForwardOffset = 7f;
        helicopter.AltCameraHorizontalOffset = -1.2f;
        helicopter.AltCameraVerticalOffset = -0.7f;
        var reference = new SceneObject("CameraReference", root.transform);
        reference.transform.localPosition = new Vector3(0f, 2f, 0f);
        helicopter.CameraReference = reference.transform;
        // Rockets are created over the network, which fits their template: it has a NetworkView
        // and is destroyed over the network. Bullets are not, which spares a network object for
        // each shot of the fast gun. Each set has one flash per muzzle, in the same order as
        // ShootPos; keep the two lists matched.
        helicopter.Weapons =
        [
            new VehicleWeaponSet
            {
                Name = Rockets,
                ShootPos = rocketMuzzles,
                Projectile = Rocket,
                FireRate = 0.5f,
                AmmoToSpendTilCooldown = 8,
                Cooldown = 4f,
                InstantiateOverNetwork = true,
                clip = s_rocketSound.Value,
                MuzzleFlashes = [.. rocketMuzzles.Select(m => Flash(m, 0.9f))],
            },
            new VehicleWeaponSet
            {
                Name = MachineGun,
                ShootPos = [gunMuzzle],
                Projectile = Bullet,
                FireRate = 0.08f,
                AmmoToSpendTilCooldown = 60,
                Cooldown = 3f,
                InstantiateOverNetwork = false,
                clip = s_gunSound.Value,
                MuzzleFlashes = [Flash(gunMuzzle, 0.5f)],
            },
        ];
        return root;
    }

    /// <summary>
    /// Holds the materials for one call of Build, so that Model and Blur can pass them on together.
    /// </summary>
    private sealed class Look
    {
        public readonly Material Paint = new(Color.white, ProceduralTextures.Camouflage(
            [new Color(0.33f, 0.4f, 0.27f), new Color(0.25f, 0.3f, 0.2f), new Color(0.45f, 0.43f, 0.3f)], 57), "helicopter camo");

        public readonly Material Glass = new(new Color(0.3f, 0.45f, 0.55f), ProceduralTextures.Window(5), "helicopter glass");
        public readonly Material Dark = new(new Color(0.14f, 0.14f, 0.15f), ProceduralTextures.Metal(21), "helicopter dark");
        public readonly Material Blade = new(new Color(0.1f, 0.1f, 0.11f), null, "rotor blade");
        /// <summary>
        /// Mostly see-through, with an alpha of 0.3, and unlit so that the disc keeps an even tone
        /// from every side.
        /// </summary>
        public readonly Material Sweep = new(new Color(0.12f, 0.12f, 0.13f, 0.3f), null, "rotor sweep") { lit = false };
        public readonly Material Tip = new(new Color(0.95f, 0.85f, 0.2f), null, "blade tip");

        /// <summary>
        /// Used for the beacon on the fin and also for the faces of the rocket pods, so a change
        /// here recolours both.
        /// </summary>
        public readonly Material Light = new(new Color(1f, 0.2f, 0.15f), null, "beacon")
        {
            emission = new Color(0.9f, 0.1f, 0.05f),
            lit = false,
        };
    }

    /// <summary>
    /// Creates what is seen, under one Model child, and hands back the parts that other components
    /// drive. Positions are in the helicopter's own space: +z is forward, -x is left and 0 is the
    /// bottom of the skids. The solid boxes in Build are set separately, so moving the hull or boom
    /// here means moving them there too.
    /// </summary>
    private static void Model(Transform root, Look look, out HeliRotorController mainRotor, out HeliRotorController tailRotor,
        out Transform[] rocketMuzzles, out Transform gunMuzzle)
    {
        var model = new SceneObject("Model", root).transform;
        // Skids, their struts, the cabin with its glazed nose, the engine deck and the tail.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Box(model, "Skid", new Vector3(side * 1.1f, 0.07f, 0.3f), new Vector3(0.14f, 0.14f, 4.2f), look.Dark);
            Box(model, "SkidTip", new Vector3(side * 1.1f, 0.2f, 2.45f), new Vector3(0.14f, 0.14f, 0.3f), look.Dark);
            foreach (var z in (ReadOnlySpan<float>)[-0.6f, 1.3f])
                Box(model, "Strut", new Vector3(side * 1.0f, 0.42f, z), new Vector3(0.1f, 0.6f, 0.12f), look.Dark);
        }
        Box(model, "Cabin", new Vector3(0f, 1.5f, 0f), new Vector3(2.1f, 1.6f, 3.4f), look.Paint);
        Box(model, "Belly", new Vector3(0f, 0.75f, 0.3f), new Vector3(1.7f, 0.1f, 3.0f), look.Dark);
        Box(model, "Nose", new Vector3(0f, 1.2f, 2.25f), new Vector3(1.6f, 1.0f, 1.1f), look.Paint);
        Box(model, "Windshield", new Vector3(0f, 1.9f, 1.95f), new Vector3(1.7f, 0.8f, 0.7f), look.Glass);
        Box(model, "ChinWindow", new Vector3(0f, 1.45f, 2.82f), new Vector3(1.3f, 0.5f, 0.06f), look.Glass);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            Box(model, "SideWindow", new Vector3(side * 1.06f, 1.85f, 0.6f), new Vector3(0.04f, 0.6f, 1.2f), look.Glass);
        Box(model, "EngineDeck", new Vector3(0f, 2.5f, -0.5f), new Vector3(1.3f, 0.45f, 2.2f), look.Paint);
        Box(model, "Exhaust", new Vector3(0f, 2.55f, -1.7f), new Vector3(0.7f, 0.3f, 0.3f), look.Dark);
        Box(model, "Mast", new Vector3(0f, 2.95f, 0f), new Vector3(0.2f, 0.5f, 0.2f), look.Dark);
        Box(model, "Boom", new Vector3(0f, 2.3f, -3.9f), new Vector3(0.5f, 0.5f, 4.4f), look.Paint);
        Box(model, "Fin", new Vector3(0f, 2.9f, -5.9f), new Vector3(0.14f, 1.3f, 0.9f), look.Paint);
        Box(model, "Stabiliser", new Vector3(0f, 2.3f, -5.4f), new Vector3(1.8f, 0.08f, 0.5f), look.Paint);
        Box(model, "Beacon", new Vector3(0f, 3.6f, -5.95f), new Vector3(0.16f, 0.1f, 0.16f), look.Light).castShadows = false;

        // Stub wings with a rocket pod under each, and the nose gun.
        Box(model, "Wing", new Vector3(0f, 1.25f, 0.4f), new Vector3(3.4f, 0.1f, 0.8f), look.Paint);
        // Index 0 is the left pod and 1 the right; the weapon set's flashes follow the same order.
        rocketMuzzles = new Transform[2];
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            Box(model, "RocketPod", new Vector3(side * 1.55f, 1.0f, 0.5f), new Vector3(0.42f, 0.42f, 1.3f), look.Dark);
            Box(model, "PodFace", new Vector3(side * 1.55f, 1.0f, 1.16f), new Vector3(0.36f, 0.36f, 0.03f), look.Light).castShadows = false;
            var muzzle = new SceneObject(i == 0 ? "RocketMuzzleLeft" : "RocketMuzzleRight", model).transform;
            // Lies 0.25 ahead of the pod's front at 1.15. At 1.55 to the side, a rocket's 0.12
            // sphere also starts clear of the cabin box, which ends at 1.25.
            muzzle.localPosition = new Vector3(side * 1.55f, 1.0f, 1.4f);
            rocketMuzzles[i] = muzzle;
        }
        Box(model, "GunTurret", new Vector3(0f, 0.62f, 2.3f), new Vector3(0.4f, 0.3f, 0.4f), look.Dark);
        Box(model, "GunBarrel", new Vector3(0f, 0.6f, 2.85f), new Vector3(0.1f, 0.1f, 0.9f), look.Dark);
        gunMuzzle = new SceneObject("GunMuzzle", model).transform;
        // Just past the barrel's tip at 3.3 and well ahead of the cabin box, which ends at 2.85,
        // so shots start outside the helicopter's own hull.
        gunMuzzle.localPosition = new Vector3(0f, 0.6f, 3.4f);

        // The rotors: four long blades with bright tips on top, two on the tail's left face.
        var main = new SceneObject("MainRotor", model);
        // Blades and hub are children placed around this point, so turning this one object spins
        // them all about the mast.
        main.transform.localPosition = new Vector3(0f, 3.25f, 0f);
        Box(main.transform, "Hub", Vector3.Zero, new Vector3(0.45f, 0.16f, 0.45f), look.Dark);
        // Each blade box passes right through the hub and makes two blades, so two boxes a quarter
        // turn apart give four.
        foreach (var yaw in (ReadOnlySpan<float>)[0f, 90f])
        {
            var pair = new SceneObject("Blades", main.transform).transform;
            pair.localRotation = Rotation.Euler(0f, yaw, 0f);
            Box(pair, "Blade", Vector3.Zero, new Vector3(0.34f, 0.05f, 10.6f), look.Blade).castShadows = true;
            // The tips are centred at 5.05 and 0.5 long, so they end at 5.3, flush with the blade.
            // They are slightly wider and thicker than it, which keeps the two surfaces from
            // flickering through each other.
            foreach (var end in (ReadOnlySpan<float>)[-1f, 1f])
                Box(pair, "Tip", new Vector3(0f, 0f, end * 5.05f), new Vector3(0.36f, 0.06f, 0.5f), look.Tip);
        }
        mainRotor = main.AddComponent<HeliRotorController>();
        mainRotor.RotateAxis = Axis.Y;
        // The disc's radius is half the blade's length of 10.6. It is turned a quarter about z
        // because the main rotor spins on y, while the tail's disc, for a rotor spinning on x,
        // needs no turn.
        Blur(model, "MainRotorDisc", main.transform.localPosition, Rotation.Euler(0f, 0f, 90f), 5.3f, mainRotor, look);

        var tail = new SceneObject("TailRotor", model);
        // Set to the left so that the hub, reaching to -0.12, clears the fin's face at -0.07.
        // Blades 0.85 long then sweep down to 2.15, still above the boom collider's underside.
        tail.transform.localPosition = new Vector3(-0.18f, 3.0f, -6.05f);
        Box(tail.transform, "TailHub", Vector3.Zero, new Vector3(0.12f, 0.18f, 0.18f), look.Dark);
        foreach (var roll in (ReadOnlySpan<float>)[0f, 90f])
        {
            var pair = new SceneObject("TailBlades", tail.transform).transform;
            pair.localRotation = Rotation.Euler(roll, 0f, 0f);
            Box(pair, "TailBlade", Vector3.Zero, new Vector3(0.04f, 1.7f, 0.16f), look.Blade);
        }
        tailRotor = tail.AddComponent<HeliRotorController>();
        tailRotor.RotateAxis = Axis.X;
        Blur(model, "TailRotorDisc", tail.transform.localPosition, Quaternion.Identity, 0.85f, tailRotor, look);
    }

    /// <summary>A thin see-through disc where a rotor sweeps, beside it (not on it, so it does not turn).</summary>
    private static void Blur(Transform model, string name, Vector3 at, Quaternion turn, float radius, HeliRotorController rotor, Look look)
    {
        var obj = new SceneObject(name, model);
        obj.transform.localPosition = at;
        obj.transform.localRotation = turn;
        var disc = obj.AddComponent<MeshRenderer>();
        disc.mesh = Mesh.Cylinder(radius, 0.02f, 28, name);
        disc.sharedMaterial = look.Sweep;
        // Without this the faint disc could throw a dark round shadow on the ground.
        disc.castShadows = false;
        // Hidden at first, because the rotor stands still when the helicopter is built.
        disc.enabled = false;
        var blur = obj.AddComponent<RotorBlur>();
        blur.rotor = rotor;
        blur.disc = disc;
    }

    private static BoxRenderer Box(Transform parent, string name, Vector3 at, Vector3 size, Material material) =>
        BoxModel.AddBox(parent, name, at, size, material);

    /// <summary>
    /// Hangs a flash on the muzzle so that it moves with it, and sizes it for the weapon: scale 0.9
    /// for rockets gives 0.36 to 0.63, scale 0.5 for the gun gives 0.2 to 0.35.
    /// </summary>
    private static ParticleSystem Flash(Transform muzzle, float scale)
    {
        var flash = ParticleEffects.MuzzleFlash(Vector3.Zero, Quaternion.Identity, muzzle);
        flash.transform.localPosition = Vector3.Zero;
        flash.startSize = new MinMax(0.4f * scale, 0.7f * scale);
        return flash;
    }

    /// <summary>A ring with a dot and four ticks, white with a dark edge so it reads against sky and ground.</summary>
    private static Sprite Crosshair()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, "helicopter crosshair") { filterMode = FilterMode.Bilinear };
        // The loop below only writes the pixels of the mark, so the rest must be made transparent
        // first.
        texture.Fill(new Color(0f, 0f, 0f, 0f));
        // The centre is 31.5, between the four middle pixels, which keeps the mark symmetrical.
        // Offsets are therefore always halves: a tick limit of 1.2 admits -0.5 and 0.5 and makes
        // the tick two pixels wide.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // Distance from a circle of radius 20. At x = 31, y = 51 the radius is about 19.5,
                // so this is 0.5 and the pixel is white; at y = 54 it is 2.5, past the white limit
                // of 1.3 but within the dark edge's 2.6.
                var ring = MathF.Abs(r - 20f);
                var tick = (MathF.Abs(dx) < 1.2f || MathF.Abs(dy) < 1.2f) && r > 24f && r < 31f;
                var dot = r < 2.2f;
                // White is tested first and the wider dark shapes only after it, so the dark shows
                // just as a rim around the white.
                if (ring < 1.3f || tick || dot)
                    texture.SetPixel(x, y, Color.white);
                else if (ring < 2.6f || dot || ((MathF.Abs(dx) < 2.4f || MathF.Abs(dy) < 2.4f) && r > 23f && r < 32f) || r < 3.4f)
                    texture.SetPixel(x, y, new Color(0f, 0f, 0f, 0.6f));
            }
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>What is left: a blackened hull and a broken boom, burning and smoking for a while.</summary>
    private static SceneObject BuildWreck()
    {
        // On the ignore-ray-cast layer, so ray casts that respect that layer pass the root by.
        var root = new SceneObject(WreckPath) { layer = LayerMask.IgnoreRaycast };
        root.AddComponent<NetworkView>();
        var burnt = new Material(new Color(0.12f, 0.11f, 0.1f), ProceduralTextures.Speckle(44, 0.3f), "helicopter wreck");
        foreach (var (name, at, size, tilt) in new[]
        {
            ("Hull", new Vector3(0f, 0.8f, 0.2f), new Vector3(2.1f, 1.5f, 3.6f), Vector3.Zero),
            ("Boom", new Vector3(0.4f, 0.35f, -3.6f), new Vector3(0.5f, 0.5f, 3.8f), new Vector3(6f, 18f, 0f)),
            ("Blade", new Vector3(-2.5f, 0.05f, 1.5f), new Vector3(0.34f, 0.06f, 5f), new Vector3(0f, 60f, 4f)),
        })
        {
            // The collider sits on the same object as the drawn box and takes the same size, so it
            // tilts with the part and matches what is seen.
            var part = Box(root.transform, name, at, size, burnt);
            part.transform.localRotation = Rotation.Euler(tilt);
            var collider = part.sceneObject.AddComponent<BoxCollider>();
            collider.size = size;
        }
        ParticleEffects.Explosion(new Vector3(0f, 1f, 0f), 1.6f, root.transform);
        var smoke = ParticleEffects.Smoke(new Vector3(0f, 1.6f, 0f), root.transform);
        smoke.startSize = new MinMax(0.8f, 1.6f);
        smoke.rateOverTime = 14f;
        root.AddComponent<SoundOnStart>().clip = s_blast.Value;
        // The fire and smoke hang under the root, so they go with it when this lifetime of 20 runs
        // out.
        root.AddComponent<WaitForDestroy>().lifeTime = 20f;
        return root;
    }

    /// <summary>A rocket: flies straight from its pod, bursts on the first thing it meets, and is removed over the network.</summary>
    private static SceneObject BuildRocket()
    {
        var root = new SceneObject(RocketPath) { layer = LayerMask.IgnoreRaycast };
        root.AddComponent<NetworkView>();
        var body = root.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.useGravity = false;
        // A small, fast sphere could otherwise pass through a thin wall between two physics steps.
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        root.AddComponent<SphereCollider>().radius = 0.12f;
        root.AddComponent<RocketSalvo>();
        var projectile = root.AddComponent<Projectile>();
        // Made from the same design that RocketDesign exposes, so the burst and the weighed damage
        // agree.
        projectile.explosion = WeaponEffects.Explosion(s_rocket);
        projectile.ApplyProjectileForceOnStart = true;
        projectile.ProjectileForce = 85f;
        projectile.timeOut = 4f;
        projectile.shakeCamera = true;
        // Goes with the NetworkView above and with InstantiateOverNetwork in the rocket weapon
        // set; the three must be changed together.
        projectile.useNetworkToDestroy = true;
        var shell = root.AddComponent<BoxRenderer>();
        shell.size = new Vector3(0.14f, 0.14f, 0.7f);
        shell.sharedMaterial = new Material(new Color(0.75f, 0.75f, 0.7f), ProceduralTextures.Metal(9), "rocket");
        var trail = ParticleEffects.Smoke(Vector3.Zero, root.transform);
        trail.name = "Trail";
        trail.destroyWhenDone = true;
        trail.rateOverTime = 50f;
        trail.startSize = new MinMax(0.15f, 0.3f);
        trail.startLifetime = new MinMax(0.5f, 1.1f);
        trail.startSpeed = new MinMax(0f, 0.3f);
        return root;
    }
}

/// <summary>
/// Rockets of one salvo fly from both pods to the same point; they pass through each other there instead of
/// bursting on each other in mid-air.
/// </summary>
public sealed class RocketSalvo : Component
{
    /// <summary>
    /// Runs as each rocket starts and pairs it with the others that exist by then. Ignoring a
    /// collision works both ways, so the later rocket of a pair settles it for both, and a rocket
    /// fired afterwards adds its own pairs.
    /// </summary>
    protected override void Start()
    {
        var own = GetComponent<Collider>();
        if (own == null)
            return;
        // The search covers the whole scene, not one salvo, so rockets from different helicopters
        // pass through each other as well. Rockets without a collider are skipped.
        foreach (var other in FindObjectsOfType<RocketSalvo>())
            if (other != this && other.GetComponent<Collider>() is { } collider)
                Physics.IgnoreCollision(own!, collider);
    }
}
