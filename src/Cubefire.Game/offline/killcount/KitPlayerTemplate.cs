/*
 * Builds the kill-count player in code as one tree of scene objects and returns its root. The
 * body, motor, input, health and loadout sit on the root; a look holder, a pitch object and the
 * camera hang below it in that order, and the weapons' models and firing points hang from the
 * camera so that they follow the view. Build ends by handing the weapons, their models and the
 * look components to KitLoadout, which switches them on and off during play.
 */
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Players;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>
/// The player of the kill-count levels: the first-person motor and look, one health the brains and the kit both
/// hurt, a rifle, a rocket launcher to be found, and a knife that slashes close and is thrown far.
/// </summary>
public static class KitPlayerTemplate
{
    /// <summary>
    /// Sizes the capsule and places the eyes: the capsule's centre is at 0.9, so its bottom lies at
    /// the root's origin, and the look holder sits at 1.8 - 0.18 = 1.62.
    /// </summary>
    private const float Height = 1.8f;

    public static SceneObject Build()
    {
        var root = new SceneObject("KillCountPlayer") { tag = KitLayers.PlayerTag, layer = KitLayers.Player };
        var controller = root.AddComponent<CharacterController>();
        controller.height = Height;
        controller.radius = 0.35f;
        controller.center = new Vector3(0f, Height / 2f, 0f);
        controller.stepOffset = 0.4f;
        root.AddComponent<KitPlayer>();
        var motor = root.AddComponent<FPScontroller>();
        root.AddComponent<FPSinput>();
        var turn = root.AddComponent<FPSMouseLook>();
        turn.axes = 1;
        var health = root.AddComponent<m_HealthSystem>();
        health.m_IsAI = false;
        health.m_DeathSound = [SoundSynth.Tune(Jingle.Lose)];
        root.AddComponent<r_IDamagable>();
        root.AddComponent<r_AITarget>();
        var loadout = root.AddComponent<KitLoadout>();

        var rig = new SceneObject("LookHolder", root.transform);
        rig.transform.localPosition = new Vector3(0f, Height - 0.18f, 0f);
        root.GetComponent<FPScontroller>()!.lookObj = rig.transform;
        var pitch = new SceneObject("Pitch", rig.transform);
        var tilt = pitch.AddComponent<FPSMouseLook>();
        tilt.axes = 2;
        var eye = new SceneObject("PlayerCamera", pitch.transform) { tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.fieldOfView = 68f;
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 400f;

        var rifle = Holder(eye.transform, "Rifle", GunShapes.Rifle);
        var muzzle = new SceneObject("FirePoint", eye.transform);
        muzzle.transform.localPosition = new Vector3(0.22f, -0.16f, 1.05f);
        var flash = WeaponEffects.MuzzleFlash(muzzle.transform, 0.3f).sceneObject;
        var gun = rifle.AddComponent<GunController>();
        gun.shoot = Sound(rifle, SoundSynth.Gunshot(GunSound.Rifle), 0.55f);
        gun.FireParticle = flash;
        gun.fireLight = WeaponEffects.FlashLight(muzzle.transform);
        // Without a template GunController still plays its sound and flash, but sends no bullet.
        gun.bullet = Resources.Load<Template>(KillCountContent.PlayerBullet);
        gun.firePoint = muzzle.transform;
        // Bullets start at the muzzle but take the camera's forward, so they leave parallel to the
        // sight line, 0.22 to its right and 0.16 below it.
        gun.aim = eye.transform;
        gun.damage = 20f;

        var launcher = Holder(eye.transform, "Launcher", GunShapes.Launcher);
        var tube = new SceneObject("RocketPoint", eye.transform);
        tube.transform.localPosition = new Vector3(0.22f, -0.14f, 1.1f);
        // Turned a quarter to the right, so the launcher's "left" is where the view looks.
        tube.transform.localRotation = Rotation.Euler(0f, 90f, 0f);
        var turret = launcher.AddComponent<TurretController>();
        turret.rocket = Resources.Load<Template>(KillCountContent.Rocket);
        // With a single point the launcher's turn-taking index stays at 0: (0 + 1) % 1.
        turret.spawnPoints = [tube.transform];
        turret.rocketSpeed = 500f;
        turret.delay = 1f;
        turret.launch = Sound(launcher, SoundSynth.Gunshot(GunSound.GrenadeLauncher), 0.7f);

        var knife = new SceneObject("Knife", eye.transform);
        knife.transform.localPosition = new Vector3(0f, -0.1f, 0.7f);
        // KnifeShootF throws along its parent's rotation, so this object has to hang directly from
        // the camera. It reads the same Q and F keys as the slash below, so one press can start
        // both.
        var thrower = knife.AddComponent<KnifeShootF>();
        thrower.bulletPrefab = Resources.Load<Template>(KillCountContent.ThrowingKnife);
        thrower.m_Force = 500f;
        thrower.m_FireClip = Sound(knife, SoundSynth.Gunshot(GunSound.Knife), 0.6f);
        var slash = new SceneObject("Slash", eye.transform);
        slash.transform.localPosition = new Vector3(0f, -0.1f, 0.5f);
        // Its up is the view's forward: the blade hits leave along it.
        slash.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
        var blade = root.AddComponent<m_KnifeFire>();
        blade.m_BulletPrefab = Resources.Load<Template>(KillCountContent.Slash);
        blade.m_BulletSpawn = slash.transform;
        blade.m_FireClip = Sound(slash, SoundSynth.Gunshot(GunSound.Knife), 0.5f);

        // KitLoadout.Start selects slot 1, and Select passes over references that are null, so
        // these have to be set before Start runs.
        loadout.rifle = gun;
        loadout.launcher = turret;
        loadout.rifleModel = rifle;
        loadout.launcherModel = launcher;
        loadout.health = health;
        loadout.motor = motor;
        // These four go off together when the player falls or the level is completed. The rifle
        // and launcher are not among them because Select enables those by slot.
        loadout.handsAndEyes = [turn, tilt, thrower, blade];
        return root;
    }

    /// <summary>
    /// Rifle and launcher share one position in the view, which works because KitLoadout.Select
    /// shows one model at a time.
    /// </summary>
    private static SceneObject Holder(Transform eye, string name, GunShape shape)
    {
        var holder = new SceneObject(name, eye);
        holder.transform.localPosition = new Vector3(0.3f, -0.32f, 0.62f);
        GunModels.Build(shape, holder.transform, hands: true, castShadows: false);
        return holder;
    }

    private static AudioSource Sound(SceneObject on, AudioClip clip, float volume)
    {
        var source = on.AddComponent<AudioSource>();
        // Keeps the source silent until a weapon calls Play on it.
        source.playOnAwake = false;
        source.clip = clip;
        source.volume = volume;
        return source;
    }
}
