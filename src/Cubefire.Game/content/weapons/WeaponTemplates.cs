/*
 * Builds the scene objects of a weapon from its WeaponDesign: the one held in first person, the
 * model in a character's hand and the item on the ground. The three Template methods wrap the
 * private builders in factories under the design's name, while the rig also calls the third-person
 * builder directly. Both held forms put a fire point at the shape's muzzle and share one cached
 * shot sound; Configure then fills the record of WeaponScript that suits the weapon's kind.
 * ItemDisplay animates the ground item for as long as its body is kinematic, a flag the spawner
 * sets after the item is built.
 */
using System.Collections.Concurrent;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Weapons;

/// <summary>
/// The three templates of each catalogue weapon: the first-person weapon with its records, hands, fire point,
/// flash, clips and sounds; the third-person model that replays shots on the other machines; and the world item
/// that lies on the maps and is dropped when swapped.
/// </summary>
public static class WeaponTemplates
{
    public const string FirePointName = "FirePoint";

    /// <summary>How fast aiming eases in (the records' own default is far slower).</summary>
    public const float AimSmoothTime = 0.09f;

    /// <summary>The third-person model hangs from the hand with its barrel along the arm.</summary>
    public static readonly Quaternion InHand = Rotation.Euler(90f, 0f, 0f);

    /// <summary>
    /// Keyed by weapon name, so two designs of the same name would share the first one's sound;
    /// WeaponFile.Parse refuses duplicate names. The dictionary is concurrent because worlds can
    /// run on threads of their own and this field is static.
    /// </summary>
    private static readonly ConcurrentDictionary<string, AudioClip> s_shots = new(StringComparer.Ordinal);

    /// <summary>
    /// Synthesises the clip on first request and returns the stored one afterwards. Two threads
    /// asking at once may both run the factory, but a single result is kept and both receive it, so
    /// the factory must stay free of side effects.
    /// </summary>
    public static AudioClip FireSound(WeaponDesign design) =>
        s_shots.GetOrAdd(design.Name, _ => WeaponEffects.Retuned(SoundSynth.Gunshot(design.Sound), design.Pitch, "shot-" + design.Name.ToLowerInvariant()));

    public static Template FirstPerson(WeaponDesign design) => new(design.Name, () => BuildFirstPerson(design));

    public static Template ThirdPerson(WeaponDesign design) => new(design.Name, () => BuildThirdPerson(design));

    public static Template Item(WeaponDesign design) => new(design.Name, () => BuildItem(design));

    private static SceneObject BuildFirstPerson(WeaponDesign design)
    {
        var root = new SceneObject(design.Name);
        var weapon = root.AddComponent<WeaponScript>();
        root.AddComponent<WeaponSync_Catcher>();
        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        var player = root.AddComponent<Animation>();
        player.playAutomatically = false;
        foreach (var clip in WeaponMotions.For(design))
        {
            // The clip has to be added before the indexer can find its state by name. Idle stays
            // on layer 0 and the others go on the action layer, so an action can play over the
            // idle pose without stopping it.
            player.AddClip(clip);
            player[clip.name]!.layer = clip.name == "Idle" ? 0 : WeaponMotions.ActionLayer;
        }
        if (design.Scope)
            root.AddComponent<SniperAnimation>();
        else
            root.AddComponent<WeaponAnimation>();

        var model = GunModels.Build(design.Shape, root.transform, hands: true, castShadows: false);
        model.transform.localRotation = Rotation.Euler(design.Tilt);
        // A child of the model, not of the root, so the muzzle point follows the design's tilt and
        // any movement of the model.
        var firePoint = new SceneObject(FirePointName, model.transform).transform;
        firePoint.localPosition = design.Shape.Muzzle;
        Configure(weapon, design, firePoint);
        GunDressing.Apply(root, model.transform, design, GunView.FirstPerson);

        if (design.Scope)
        {
            var scope = root.AddComponent<SniperScope>();
            scope.scopeTexture = WeaponHudTextures.Scope;
            scope.objectsToDeactivate = [model];
        }
        if (design.Torch)
            AddTorch(root, model.transform, design.Shape);
        // A launcher whose shape has no child called Grenade gets no deactivator, and building
        // carries on.
        if (design.Kind == gunType.GRENADE_LAUNCHER && model.transform.Find("Grenade") is { } inHand)
            root.AddComponent<AmmoDeactivator>().objectsToDeactivate = [inHand.sceneObject];
        return root;
    }

    /// <summary>A torch clipped under the barrel; its light falls a few metres ahead.</summary>
    private static void AddTorch(SceneObject root, Transform model, GunShape shape)
    {
        // Measured from the muzzle: 0.045 below it and 0.12 back. The torch is 0.08 long, so its
        // front face lies 0.04 ahead of this point; the lens, 0.002 thick and centred at 0.041,
        // begins exactly on that face.
        var at = shape.Muzzle + new Vector3(0f, -0.045f, -0.12f);
        BoxModel.AddBox(model, "Torch", at, new Vector3(0.03f, 0.03f, 0.08f), GunShapes.MaterialOf(Paint.Dark, Color.black)).castShadows = false;
        var lens = BoxModel.AddBox(model, "TorchLens", at + new Vector3(0f, 0f, 0.041f), new Vector3(0.024f, 0.024f, 0.002f), GunShapes.MaterialOf(Paint.Lens, Color.black));
        lens.castShadows = false;
        var beam = new SceneObject("TorchLight", model);
        // The point light sits 3 units ahead of the torch, not in it. With a range of 7 it reaches
        // about 10 units ahead, and lights the surroundings instead of mostly the gun.
        beam.transform.localPosition = at + new Vector3(0f, 0f, 3f);
        var light = beam.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.95f, 0.8f);
        light.range = 7f;
        light.intensity = 1.6f;
        var torch = root.AddComponent<Flashlight>();
        torch.flashLight = light;
        torch.OnOffAudio = SoundSynth.UiClick();
    }

    private static void Configure(WeaponScript weapon, WeaponDesign design, Transform firePoint)
    {
        weapon.GunType = design.Kind;
        weapon.weaponName = design.Name;
        weapon.firePoint = firePoint;
        weapon.singleFire = design.Single;
        weapon.Recoil = design.RecoilPower > 0f;
        weapon.CameraRecoil = new cameraRecoil { recoilPower = design.RecoilPower, shakeAmount = design.Shake };
        // Without an AimAt of its own, a design's aim position comes from its shape: a top edge at
        // 0.10 gives a y of -0.092, which lifts the gun until its top is 0.008 above the holder's
        // origin, level with the eye.
        weapon.Aim = new AimVariables
        {
            aimPosition = design.AimAt ?? new Vector3(0f, -design.Shape.Extent().Max.Y + 0.008f, design.Hip.Z + 0.04f),
            smoothTime = AimSmoothTime,
            toFov = design.AimFov,
            aimBobbingAmount = 0.01f,
        };
        weapon.SmoothMovement = new SmoothMov { maxAmount = 0.05f };
        var fire = FireSound(design);
        // One record is filled, the one for the design's kind; the others keep whatever
        // WeaponScript gives them. A new kind without a case here would be set up as a knife.
        switch (design.Kind)
        {
            case gunType.MACHINE_GUN:
                weapon.machineGun = new MachineGun
                {
                    bullet = WeaponEffects.Bullet(design), fireSound = fire, reloadSound = WeaponEffects.ReloadSound, fireRate = design.FireRate,
                    bulletsPerClip = design.Clip, clips = design.Reserve, reloadTime = design.ReloadTime, NoAimErrorAngle = design.Spread,
                    AimErrorAngle = design.AimSpread,
                    muzzleFlash = WeaponEffects.MuzzleFlash(firePoint, design.Hold == Hold.Pistol ? 0.22f : 0.32f).sceneObject,
                    pointLight = WeaponEffects.FlashLight(firePoint),
                };
                break;
            case gunType.SHOTGUN:
                var smoke = ParticleEffects.Smoke(Vector3.Zero, firePoint);
                // Zeroing the local pose puts the smoke exactly on the fire point, facing along
                // it. Particles already emitted stay in world space, so they don't swing with the
                // gun when the player turns.
                smoke.transform.localPosition = Vector3.Zero;
                smoke.transform.localRotation = Quaternion.Identity;
                smoke.playOnAwake = false;
                smoke.worldSpace = true;
                smoke.rateOverTime = 60f;
                smoke.startLifetime = new MinMax(0.3f, 0.7f);
                smoke.startSpeed = new MinMax(1f, 2.5f);
                smoke.startSize = new MinMax(0.06f, 0.14f);
                smoke.bursts.Add((0f, 4));
                smoke.startColor = new Color(1f, 0.8f, 0.45f, 0.9f);
                smoke.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.9f);
                weapon.ShotGun = new shotGun
                {
                    bullet = WeaponEffects.Bullet(design), fractions = design.Pellets, errorAngle = design.PelletSpread, fireRate = design.FireRate,
                    reloadTime = design.ReloadTime, fireSound = fire, reloadSound = WeaponEffects.ReloadSound, bulletsPerClip = design.Clip,
                    clips = design.Reserve, smoke = smoke,
                };
                break;
            case gunType.GRENADE_LAUNCHER:
                // Ammunition comes from Grenades alone; the design's Clip and Reserve have no
                // effect on a launcher.
                weapon.grenadeLauncher = new GrenadeLauncher
                {
                    projectile = WeaponEffects.Grenade(design), fireSound = fire, reloadSound = WeaponEffects.ReloadSound,
                    initialSpeed = design.LaunchSpeed, shotDelay = design.ShotDelay, waitBeforeReload = design.WaitBeforeReload,
                    reloadTime = design.ReloadTime, ammoCount = design.Grenades,
                };
                break;
            default:
                weapon.knife = new Knife { bullet = WeaponEffects.KnifeHit(design), fireSound = fire, fireRate = design.FireRate, delayTime = design.DelayTime };
                break;
        }
    }

    /// <summary>
    /// Internal because WeaponRig.Attach builds these models straight into the hand. It parents
    /// them without keeping the world position, so the InHand rotation set here survives as the
    /// local one.
    /// </summary>
    internal static SceneObject BuildThirdPerson(WeaponDesign design)
    {
        var root = new SceneObject(design.Name);
        root.transform.localRotation = InHand;
        var model = GunModels.Build(design.Shape, root.transform, hands: false);
        var firePoint = new SceneObject(FirePointName, model.transform).transform;
        firePoint.localPosition = design.Shape.Muzzle;
        GunDressing.Apply(root, model.transform, design, GunView.ThirdPerson);
        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        // Fully positional, so others hear the shot from where the shooter stands, at full volume
        // within 3 units.
        audio.spatialBlend = 1f;
        audio.minDistance = 3f;
        var sync = root.AddComponent<WeaponSync>();
        sync.firePoint = firePoint;
        sync.fireAudio = FireSound(design);
        // A knife matches no case: it keeps its fire sound but gets neither bullet, projectile nor
        // flash here.
        switch (design.Kind)
        {
            case gunType.MACHINE_GUN:
            case gunType.SHOTGUN:
                sync.bullet = WeaponEffects.Bullet(design);
                sync.muzzleFlash = WeaponEffects.MuzzleFlash(firePoint, design.Hold == Hold.Pistol ? 0.3f : 0.45f);
                break;
            case gunType.GRENADE_LAUNCHER:
                sync.projectile = WeaponEffects.Grenade(design);
                break;
        }
        return root;
    }

    /// <summary>
    /// A world item: a trigger the player walks into, the gun turning slowly above the ground, a small solid box so
    /// a dropped one lands. Bullets and aiming pass through it.
    /// </summary>
    private static SceneObject BuildItem(WeaponDesign design)
    {
        // Layers aren't inherited by children, so the solid box below is given the same one;
        // otherwise rays would hit it.
        var root = new SceneObject(design.Name) { layer = LayerMask.IgnoreRaycast };
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.9f;
        trigger.center = new Vector3(0f, 0.5f, 0f);
        root.AddComponent<WeaponItem>();
        var body = root.AddComponent<Rigidbody>();
        body.mass = 2f;
        body.angularDrag = 2f;
        var (min, max) = design.Shape.Extent();
        var solid = new SceneObject("Solid", root.transform) { layer = LayerMask.IgnoreRaycast };
        solid.transform.localPosition = new Vector3(0f, 0.06f, 0f);
        // As long as the gun, but at least 0.2 so that a very short weapon still has a body to
        // land on. At 0.12 high and centred at 0.06, its underside is level with the item's
        // origin.
        solid.AddComponent<BoxCollider>().size = new Vector3(0.12f, 0.12f, MathF.Max(0.2f, max.Z - min.Z));
        // Turning happens on this separate child, which leaves the trigger, the solid box and the
        // rigid body still.
        var display = new SceneObject("Display", root.transform);
        display.transform.localPosition = new Vector3(0f, 0.12f, 0f);
        var model = GunModels.Build(design.Shape, display.transform, hands: false);
        // Centres the gun's length on the turning axis: a shape from -0.3 to 0.6 is shifted by
        // -0.15 and then spans -0.45 to 0.45.
        model.transform.localPosition = new Vector3(0f, 0f, -(min.Z + max.Z) / 2f);
        root.AddComponent<ItemDisplay>().display = display.transform;
        return root;
    }
}

/// <summary>A weapon item lying in place turns and floats; one that was dropped just lies where it fell.</summary>
public sealed class ItemDisplay : Component
{
    public const float DegreesPerSecond = 70f;
    public const float FloatHeight = 0.55f;

    public Transform? display;

    private Rigidbody? _body;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    protected override void Update()
    {
        // Checked every frame rather than once, because WeaponItemSpawner makes the body kinematic
        // only after instantiating the item. A dropped weapon with a moving body keeps the display
        // pose it was built with.
        if (display == null || _body == null || !_body!.isKinematic)
            return;
        // Swings between 0.47 and 0.63 about once every 3.1 seconds. The phase comes from the
        // shared clock, so all floating items in a world rise and fall together.
        display!.localPosition = new Vector3(0f, FloatHeight + 0.08f * MathF.Sin(Time.time * 2f), 0f);
        // Scaled by frame time, so a full turn takes a little over 5 seconds at any frame rate.
        display.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f);
    }
}
