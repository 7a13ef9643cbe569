using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

/// <summary>
/// One first-person weapon of the local player: reads fire, aim and reload, keeps the clip and the reserve, fires
/// at its rate, makes the bullets or the grenade at the fire point, plays its sounds, flash and animations, kicks
/// the camera and tells the network hook about every shot. It holds the records of all four kinds and uses its
/// own kind's; aiming and the small weapon motions run in the same pass, first.
/// </summary>
public sealed partial class WeaponScript : Component, IWeaponSelection
{
    /// <summary>Shots a rate loop fires early to float rounding are not shots: the loop stops this close to now.</summary>
    private const float RateSlack = 1e-4f;

    public bool aimed;

    /// <summary>Automatic fire is held this frame.</summary>
    public bool fire;

    public bool canAim;
    public bool isReload;

    /// <summary>The clip ran dry and an automatic reload is pending.</summary>
    public bool noBullets;

    public bool canFire;

    /// <summary>Camera recoil on.</summary>
    public bool Recoil;

    /// <summary>One shot per press instead of automatic fire.</summary>
    public bool singleFire;

    public gunType GunType;

    /// <summary>Shown in the interface and sent to the others; the third-person copy has the same name.</summary>
    public string weaponName = "";

    /// <summary>Where bullets and grenades are made; its forward axis is the shot direction.</summary>
    public Transform? firePoint;

    public MachineGun machineGun = new();
    public shotGun ShotGun = new();
    public GrenadeLauncher grenadeLauncher = new();
    public Knife knife = new();
    public cameraRecoil CameraRecoil = new();

    /// <summary>The spread the others see this frame, in degrees.</summary>
    public float errorAngle;

    public float nextFireTime;
    public float lastShot = -10f;
    public Quaternion camDefaultRotation = Quaternion.Identity;
    public Quaternion camPos = Quaternion.Identity;

    // Found at start.
    public SceneObject? player;
    public FPScontroller? motor;
    public CharacterController? controller;
    public FPSMouseLook? mouseLook;
    public WalkSway? walkSway;
    public WeaponAnimation? weaponAnimation;
    public SniperAnimation? sniperAnimation;
    public WeaponSync_Catcher? wsc;
    public Transform? mainCameraT;

    private AudioSource? _audio;
    private Camera? _camera;

    /// <summary>Bullets in the clip (grenades left for a launcher, 0 for a knife).</summary>
    /// <summary>(<see cref="Loaded"/>, <see cref="Reserve"/>) as of the end of the last frame the weapon was out.</summary>
    public readonly Observable<(int Loaded, int Reserve)> Ammunition = new();

    public int Loaded => GunType switch
    {
        gunType.MACHINE_GUN => machineGun.bulletsLeft,
        gunType.SHOTGUN => ShotGun.bulletsLeft,
        gunType.GRENADE_LAUNCHER => grenadeLauncher.ammoCount,
        _ => 0,
    };

    /// <summary>Reserve bullets or shots (0 for a launcher and a knife).</summary>
    public int Reserve => GunType switch
    {
        gunType.MACHINE_GUN => machineGun.clips,
        gunType.SHOTGUN => ShotGun.clips,
        _ => 0,
    };

    /// <summary>Whether the weapon can still shoot, now or after a reload; a knife always can.</summary>
    public bool HasAmmo => GunType == gunType.KNIFE || Loaded > 0 || Reserve > 0;

    protected override void Awake() => FindLinks();

    protected override void Start()
    {
        if (walkSway != null)
            defaultBobbingAmount = walkSway!.bobbingAmount;
        if (mainCameraT != null)
            camDefaultRotation = camPos = mainCameraT!.localRotation;
        defaultFov = _camera != null ? _camera!.fieldOfView : 60f;
        defaultPosition = transform.localPosition;
        switch (GunType)
        {
            case gunType.MACHINE_GUN:
                machineGun.bulletsLeft = machineGun.bulletsPerClip;
                machineGun.muzzleFlash?.SetActive(false);
                canAim = canFire = true;
                break;
            case gunType.SHOTGUN:
                ShotGun.bulletsLeft = ShotGun.bulletsPerClip;
                ShotGun.smoke?.Stop();
                canAim = canFire = true;
                break;
            case gunType.GRENADE_LAUNCHER:
                canAim = canFire = true;
                break;
            default:
                canFire = true;
                canAim = false;
                break;
        }
    }

    private void FindLinks()
    {
        player = GetComponentInParent<Player>()?.sceneObject ?? transform.root.sceneObject;
        motor = player.GetComponent<FPScontroller>();
        controller = player.GetComponent<CharacterController>();
        mouseLook = player.GetComponentsInChildren<FPSMouseLook>(includeInactive: true).FirstOrDefault(l => l.axes == 2);
        walkSway = GetComponentInParent<WalkSway>();
        weaponAnimation = GetComponent<WeaponAnimation>();
        sniperAnimation = GetComponent<SniperAnimation>();
        wsc = GetComponent<WeaponSync_Catcher>();
        // The camera this weapon hangs under is the player's own; a scene may hold other tagged cameras.
        _camera = GetComponentInParent<Camera>() ?? Camera.main;
        mainCameraT = _camera?.transform;
        _audio = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (Time.timeScale < 0.01f)
            return;
        MoveWeapon();
        AutomaticFire();
        if (motor != null && motor!.Running)
            aimed = false;
        ReadInput();
    }

    private void AutomaticFire()
    {
        switch (GunType)
        {
            case gunType.MACHINE_GUN:
                if (fire && !isReload)
                {
                    FireMachineGun();
                }
                else
                {
                    AllowRunning();
                    machineGun.muzzleFlash?.SetActive(false);
                }
                if (isReload)
                    canAim = false;
                break;
            case gunType.GRENADE_LAUNCHER:
                if (fire && !isReload)
                    FireGrenadeLauncher();
                else
                    AllowRunning();
                break;
            case gunType.SHOTGUN:
                if (fire && !isReload)
                    FireShotGun();
                else
                    AllowRunning();
                if (isReload)
                    canAim = false;
                break;
        }
    }

    private void ReadInput()
    {
        if (Input.GetButtonDown("Fire2") && canAim && !(motor != null && motor!.Running))
            aimed = !aimed;
        fire = Input.GetButton("Fire1") && canFire && !singleFire;
        var pressed = Input.GetButtonDown("Fire1") && canFire && !isReload;
        // A knife only ever strikes once per press.
        if (GunType == gunType.KNIFE)
        {
            if (pressed)
                StartCoroutine(Stab());
        }
        else if (singleFire)
        {
            if (pressed)
                FireOnce();
            else if (GunType == gunType.MACHINE_GUN)
                AllowRunning();
        }
        if (Input.GetButtonDown("Reload") && !isReload && Reserve > 0)
        {
            if (GunType == gunType.MACHINE_GUN && machineGun.bulletsLeft < machineGun.bulletsPerClip)
                StartCoroutine(ReloadMachineGun());
            else if (GunType == gunType.SHOTGUN && ShotGun.bulletsLeft < ShotGun.bulletsPerClip)
                StartCoroutine(ReloadShotGun());
        }
    }

    private void FireOnce()
    {
        switch (GunType)
        {
            case gunType.MACHINE_GUN:
                FireMachineGun();
                break;
            case gunType.GRENADE_LAUNCHER:
                FireGrenadeLauncher();
                break;
            case gunType.SHOTGUN:
                FireShotGun();
                break;
        }
    }

    private void AllowRunning()
    {
        if (motor != null)
            motor!.canRun = true;
    }

    // ---- the rate loop ----

    private void FireMachineGun() => RateLoop(machineGun.fireRate, () => machineGun.bulletsLeft > 0, MachineGunShot);

    private void FireShotGun() => RateLoop(ShotGun.fireRate, () => ShotGun.bulletsLeft > 0, ShotGunShot);

    private void FireGrenadeLauncher() => RateLoop(grenadeLauncher.reloadTime, () => grenadeLauncher.ammoCount > 0 && canFire, GrenadeShot);

    /// <summary>
    /// One shot per interval while the trigger is held, catching up after a long frame; a pause longer than the
    /// interval banks nothing.
    /// </summary>
    private void RateLoop(float interval, Func<bool> hasAmmo, Func<System.Collections.IEnumerator> shot)
    {
        if (!hasAmmo())
            return;
        var now = Time.time;
        if (nextFireTime < now - interval)
            nextFireTime = now - Time.deltaTime;
        while (nextFireTime < now - RateSlack && hasAmmo())
        {
            StartCoroutine(shot());
            nextFireTime += interval;
        }
    }

    /// <summary>Where the screen's centre points: the first thing within 300 units, or 100 units ahead.</summary>
    public Vector3 GetCenterOfScreen()
    {
        var eye = mainCameraT ?? Camera.main?.transform;
        if (eye == null)
            return transform.position + transform.forward * 100f;
        return Physics.Raycast(eye!.position, eye.forward, out var hit, 300f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            ? hit.point
            : eye.position + eye.forward * 100f;
    }

    // ---- taking out and putting away ----

    // After the frame's shots and reloads, which run as coroutines.
    protected override void LateUpdate() => Ammunition.Value = (Loaded, Reserve);

    public void selectWeapon()
    {
        Ammunition.Value = (Loaded, Reserve);
        canFire = true;
        canAim = GunType != gunType.KNIFE;
        aimed = false;
        weaponAnimation?.takeIn();
        sniperAnimation?.takeIn();
        if (RoomClient.Current.IsConnected && weaponName.Length > 0)
            IMatchHud.Current?.SetWeaponSelection(weaponName);
    }

    public void deselectWeapon()
    {
        aimed = false;
        canFire = false;
        canAim = false;
        isReload = false;
        weaponAnimation?.takeOut();
        sniperAnimation?.takeOut();
    }
}
