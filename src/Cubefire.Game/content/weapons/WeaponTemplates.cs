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

    private static readonly ConcurrentDictionary<string, AudioClip> s_shots = new(StringComparer.Ordinal);

    public static AudioClip FireSound(WeaponSpec spec) =>
        s_shots.GetOrAdd(spec.Name, _ => WeaponEffects.Retuned(SoundSynth.Gunshot(spec.Sound), spec.Pitch, "shot-" + spec.Name.ToLowerInvariant()));

    public static Template FirstPerson(WeaponSpec spec) => new(spec.Name, () => BuildFirstPerson(spec));

    public static Template ThirdPerson(WeaponSpec spec) => new(spec.Name, () => BuildThirdPerson(spec));

    public static Template Item(WeaponSpec spec) => new(spec.Name, () => BuildItem(spec));

    private static SceneObject BuildFirstPerson(WeaponSpec spec)
    {
        var root = new SceneObject(spec.Name);
        var weapon = root.AddComponent<WeaponScript>();
        root.AddComponent<WeaponSync_Catcher>();
        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        var player = root.AddComponent<Animation>();
        player.playAutomatically = false;
        foreach (var clip in WeaponMotions.For(spec))
        {
            player.AddClip(clip);
            player[clip.name]!.layer = clip.name == "Idle" ? 0 : WeaponMotions.ActionLayer;
        }
        if (spec.Scope)
            root.AddComponent<SniperAnimation>();
        else
            root.AddComponent<WeaponAnimation>();

        var model = GunModels.Build(spec.Shape, root.transform, hands: true, castShadows: false);
        model.transform.localRotation = Rotation.Euler(spec.Tilt);
        var firePoint = new SceneObject(FirePointName, model.transform).transform;
        firePoint.localPosition = spec.Shape.Muzzle;
        Configure(weapon, spec, firePoint);

        if (spec.Scope)
        {
            var scope = root.AddComponent<SniperScope>();
            scope.scopeTexture = WeaponHudTextures.Scope;
            scope.objectsToDeactivate = [model];
        }
        if (spec.Torch)
            AddTorch(root, model.transform, spec.Shape);
        if (spec.Kind == gunType.GRENADE_LAUNCHER && model.transform.Find("Grenade") is { } inHand)
            root.AddComponent<AmmoDeactivator>().objectsToDeactivate = [inHand.sceneObject];
        return root;
    }

    /// <summary>A torch clipped under the barrel; its light falls a few metres ahead.</summary>
    private static void AddTorch(SceneObject root, Transform model, GunShape shape)
    {
        var at = shape.Muzzle + new Vector3(0f, -0.045f, -0.12f);
        BoxModel.AddBox(model, "Torch", at, new Vector3(0.03f, 0.03f, 0.08f), GunShapes.MaterialOf(Paint.Dark, Color.black)).castShadows = false;
        var lens = BoxModel.AddBox(model, "TorchLens", at + new Vector3(0f, 0f, 0.041f), new Vector3(0.024f, 0.024f, 0.002f), GunShapes.MaterialOf(Paint.Lens, Color.black));
        lens.castShadows = false;
        var beam = new SceneObject("TorchLight", model);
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

    private static void Configure(WeaponScript weapon, WeaponSpec spec, Transform firePoint)
    {
        weapon.GunType = spec.Kind;
        weapon.weaponName = spec.Name;
        weapon.firePoint = firePoint;
        weapon.singleFire = spec.Single;
        weapon.Recoil = spec.RecoilPower > 0f;
        weapon.CameraRecoil = new cameraRecoil { recoilPower = spec.RecoilPower, shakeAmount = spec.Shake };
        weapon.Aim = new AimVariables
        {
            aimPosition = spec.AimAt ?? new Vector3(0f, -spec.Shape.Extent().Max.Y + 0.008f, spec.Hip.Z + 0.04f),
            smoothTime = AimSmoothTime,
            toFov = spec.AimFov,
            aimBobbingAmount = 0.01f,
        };
        weapon.SmoothMovement = new SmoothMov { maxAmount = 0.05f };
        var fire = FireSound(spec);
        switch (spec.Kind)
        {
            case gunType.MACHINE_GUN:
                weapon.machineGun = new MachineGun
                {
                    bullet = WeaponEffects.Bullet(spec), fireSound = fire, reloadSound = WeaponEffects.ReloadSound, fireRate = spec.FireRate,
                    bulletsPerClip = spec.Clip, clips = spec.Reserve, reloadTime = spec.ReloadTime, NoAimErrorAngle = spec.Spread,
                    AimErrorAngle = spec.AimSpread,
                    muzzleFlash = WeaponEffects.MuzzleFlash(firePoint, spec.Hold == Hold.Pistol ? 0.22f : 0.32f).sceneObject,
                    pointLight = WeaponEffects.FlashLight(firePoint),
                };
                break;
            case gunType.SHOTGUN:
                var smoke = ParticleEffects.Smoke(Vector3.Zero, firePoint);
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
                    bullet = WeaponEffects.Bullet(spec), fractions = spec.Pellets, errorAngle = spec.PelletSpread, fireRate = spec.FireRate,
                    reloadTime = spec.ReloadTime, fireSound = fire, reloadSound = WeaponEffects.ReloadSound, bulletsPerClip = spec.Clip,
                    clips = spec.Reserve, smoke = smoke,
                };
                break;
            case gunType.GRENADE_LAUNCHER:
                weapon.grenadeLauncher = new GrenadeLauncher
                {
                    projectile = WeaponEffects.Grenade(spec), fireSound = fire, reloadSound = WeaponEffects.ReloadSound,
                    initialSpeed = spec.LaunchSpeed, shotDelay = spec.ShotDelay, waitBeforeReload = spec.WaitBeforeReload,
                    reloadTime = spec.ReloadTime, ammoCount = spec.Grenades,
                };
                break;
            default:
                weapon.knife = new Knife { bullet = WeaponEffects.KnifeHit(spec), fireSound = fire, fireRate = spec.FireRate, delayTime = spec.DelayTime };
                break;
        }
    }

    internal static SceneObject BuildThirdPerson(WeaponSpec spec)
    {
        var root = new SceneObject(spec.Name);
        root.transform.localRotation = InHand;
        var model = GunModels.Build(spec.Shape, root.transform, hands: false);
        var firePoint = new SceneObject(FirePointName, model.transform).transform;
        firePoint.localPosition = spec.Shape.Muzzle;
        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.spatialBlend = 1f;
        audio.minDistance = 3f;
        var sync = root.AddComponent<WeaponSync>();
        sync.firePoint = firePoint;
        sync.fireAudio = FireSound(spec);
        switch (spec.Kind)
        {
            case gunType.MACHINE_GUN:
            case gunType.SHOTGUN:
                sync.bullet = WeaponEffects.Bullet(spec);
                sync.muzzleFlash = WeaponEffects.MuzzleFlash(firePoint, spec.Hold == Hold.Pistol ? 0.3f : 0.45f);
                break;
            case gunType.GRENADE_LAUNCHER:
                sync.projectile = WeaponEffects.Grenade(spec);
                break;
        }
        return root;
    }

    /// <summary>
    /// A world item: a trigger the player walks into, the gun turning slowly above the ground, a small solid box so
    /// a dropped one lands. Bullets and aiming pass through it.
    /// </summary>
    private static SceneObject BuildItem(WeaponSpec spec)
    {
        var root = new SceneObject(spec.Name) { layer = LayerMask.IgnoreRaycast };
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.9f;
        trigger.center = new Vector3(0f, 0.5f, 0f);
        root.AddComponent<WeaponItem>();
        var body = root.AddComponent<Rigidbody>();
        body.mass = 2f;
        body.angularDrag = 2f;
        var (min, max) = spec.Shape.Extent();
        var solid = new SceneObject("Solid", root.transform) { layer = LayerMask.IgnoreRaycast };
        solid.transform.localPosition = new Vector3(0f, 0.06f, 0f);
        solid.AddComponent<BoxCollider>().size = new Vector3(0.12f, 0.12f, MathF.Max(0.2f, max.Z - min.Z));
        var display = new SceneObject("Display", root.transform);
        display.transform.localPosition = new Vector3(0f, 0.12f, 0f);
        var model = GunModels.Build(spec.Shape, display.transform, hands: false);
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
        if (display == null || _body == null || !_body!.isKinematic)
            return;
        display!.localPosition = new Vector3(0f, FloatHeight + 0.08f * MathF.Sin(Time.time * 2f), 0f);
        display.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f);
    }
}
