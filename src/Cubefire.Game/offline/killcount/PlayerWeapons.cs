using System.Collections;
namespace Cubefire.Game.Offline.KillCount;

/// <summary>
/// The slash: Q or F, at most once a second, plays its swing and sends a short fan of blade hits from its spawn
/// point, one after the other.
/// </summary>
public sealed class m_KnifeFire : Component
{
    public AudioSource? m_FireClip;
    public float nextSwing;
    public Template? m_BulletPrefab;
    public Transform? m_BulletSpawn;
    public GameObjectRef? m_BulletMuzzle;
    public int m_Fragerments = 3;
    public float m_BulletShotDelay = 0.2f;
    public string m_TargetTag = KitLayers.TargetTag;
    public float m_BulletForce = 2f;
    public float m_DelayDisableMuzzle = 1f;
    public float m_Damage = 35f;

    protected override void Update()
    {
        if (nextSwing > 0f)
        {
            nextSwing -= Time.deltaTime;
            return;
        }
        if (!Input.GetKeyDown(KeyCode.Q) && !Input.GetKeyDown(KeyCode.F))
            return;
        nextSwing = 1f;
        m_FireClip?.Play();
        FireOneShot(m_Damage);
    }

    public void FireOneShot(float damage) => StartCoroutine(Fire(damage));

    private IEnumerator Fire(float damage)
    {
        for (var i = 0; i < m_Fragerments; i++)
        {
            if (m_BulletPrefab is not { } prefab || m_BulletSpawn == null)
                yield break;
            var bullet = EngineObject.Instantiate(prefab, m_BulletSpawn!.position, m_BulletSpawn.rotation);
            bullet.GetComponent<m_BulletScript>()?.SetupBullet(damage, m_TargetTag);
            bullet.GetComponent<Rigidbody>()?.AddForce(m_BulletSpawn.up * m_BulletForce, ForceMode.Impulse);
            m_BulletMuzzle?.Show(this, m_DelayDisableMuzzle);
            yield return new WaitForSeconds(m_BulletShotDelay);
        }
    }
}

/// <summary>A scene object shown for a moment (a muzzle flash), by whoever fires.</summary>
public sealed class GameObjectRef(SceneObject target)
{
    public SceneObject Target { get; } = target;

    public void Show(Component owner, float seconds)
    {
        Target.SetActive(true);
        owner.StartCoroutine(Hide(seconds));
    }

    private IEnumerator Hide(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (Target != null)
            Target.SetActive(false);
    }
}

/// <summary>The throwing knife: Q swings and lets go 0.6 seconds later, F throws at once; one a second.</summary>
public sealed class KnifeShootF : Component
{
    public Template? bulletPrefab;
    public float m_Force = 500f;
    public float nextswing = 1f;
    public AudioSource? m_FireClip;

    protected override void Update()
    {
        if (Time.time <= nextswing || m_GameController.instance is { m_IsPaused: true })
            return;
        if (Input.GetKeyDown(KeyCode.Q))
        {
            nextswing = Time.time + 1f;
            Invoke(nameof(Throw), 0.6f);
        }
        else if (Input.GetKeyDown(KeyCode.F))
        {
            nextswing = Time.time + 1f;
            Throw();
        }
    }

    public void Throw()
    {
        if (bulletPrefab is not { } prefab)
            return;
        var rotation = transform.parent?.rotation ?? transform.rotation;
        var knife = EngineObject.Instantiate(prefab, transform.position, rotation);
        knife.GetComponent<Rigidbody>()?.AddForce(Rotation.Rotate(rotation, Rotation.Forward) * m_Force);
        m_FireClip?.Play();
    }
}

/// <summary>
/// The rifle in hand: while the button is held it fires at its rate with sound, flash and light, the effects
/// cleared a moment after each shot; each shot sends one of the player's bullets down the sight line.
/// </summary>
public sealed class GunController : Component
{
    public AudioSource? shoot;
    public float delay = 0.12f;
    public SceneObject? FireParticle;
    public Light? fireLight;
    public float effectsDisplayTime = 0.2f;
    public Template? bullet;
    public Transform? firePoint;
    public Transform? aim;
    public float bulletForce = 60f;
    public float damage = 20f;

    private float _timer = float.PositiveInfinity;

    protected override void Update()
    {
        _timer += Time.deltaTime;
        if (Input.GetMouseButton(0) && _timer > delay && Time.timeScale > 0.5f)
            Fire();
        if (_timer >= delay * effectsDisplayTime)
            Effects(false);
    }

    private void Fire()
    {
        _timer = 0f;
        shoot?.Play();
        Effects(true);
        if (bullet is not { } template || firePoint == null)
            return;
        var direction = (aim ?? firePoint)!.forward;
        var shot = EngineObject.Instantiate(template, firePoint!.position, Rotation.LookRotation(direction));
        shot.GetComponent<m_BulletScript>()?.SetupBullet(damage, KitLayers.TargetTag);
        shot.GetComponent<Rigidbody>()?.AddForce(direction * bulletForce, ForceMode.Impulse);
    }

    private void Effects(bool on)
    {
        FireParticle?.SetActive(on);
        if (fireLight != null)
            fireLight!.enabled = on;
    }
}

/// <summary>The rocket launcher: while the button is held, a rocket at most every <see cref="delay"/> seconds, from its spawn points in turn.</summary>
public sealed class TurretController : Component
{
    public Template? rocket;
    public float delay = 1f;
    public float rocketSpeed = 500f;
    public List<Transform> spawnPoints = [];
    public AudioSource? launch;

    private float _last = float.NegativeInfinity;
    private int _next;

    protected override void Update()
    {
        if (!Input.GetMouseButton(0) || Time.time - _last <= delay || rocket is not { } template || spawnPoints.Count == 0)
            return;
        _last = Time.time;
        var point = spawnPoints[_next];
        _next = (_next + 1) % Math.Min(spawnPoints.Count, 16);
        // The launcher's points face across the barrel: the rocket leaves along their left.
        var shot = EngineObject.Instantiate(template, point.position, Rotation.LookRotation(-point.right));
        shot.GetComponent<Rigidbody>()?.AddForce(-point.right * rocketSpeed * Time.deltaTime, ForceMode.Impulse);
        launch?.Play();
    }
}

/// <summary>
/// Which of the player's weapons is out: 1 the rifle, 2 the rocket launcher once one has been picked up; the
/// slash and the throwing knife are always at hand. A fallen player, or one whose level is over, neither moves,
/// looks about nor fights until revived.
/// </summary>
public sealed class KitLoadout : Component
{
    public GunController? rifle;
    public TurretController? launcher;
    public SceneObject? rifleModel;
    public SceneObject? launcherModel;
    public bool hasLauncher;
    public m_HealthSystem? health;
    public Players.FPScontroller? motor;
    public List<Component> handsAndEyes = [];

    private bool _down;

    public int Slot { get; private set; } = 1;

    protected override void Start() => Select(1);

    protected override void Update()
    {
        var down = health is { m_IsDead: true } || m_GameController.instance is { m_LevelCompleted: true };
        if (down != _down)
        {
            _down = down;
            if (motor != null)
                motor!.canControl = !down;
            foreach (var part in handsAndEyes)
                part.enabled = !down;
            Select(Slot);
        }
        if (_down)
            return;
        if (Input.GetKeyDown(KeyCode.Alpha1))
            Select(1);
        else if (Input.GetKeyDown(KeyCode.Alpha2) && hasLauncher)
            Select(2);
    }

    public void GiveLauncher()
    {
        hasLauncher = true;
        Select(2);
    }

    public void Select(int slot)
    {
        Slot = slot == 2 && hasLauncher ? 2 : 1;
        if (rifle != null)
            rifle!.enabled = Slot == 1 && !_down;
        if (launcher != null)
            launcher!.enabled = Slot == 2 && !_down;
        rifleModel?.SetActive(Slot == 1);
        launcherModel?.SetActive(Slot == 2);
    }
}

/// <summary>A weapon an enemy dropped: walking over it takes it (the rocket launcher) and it goes.</summary>
public sealed class KitWeaponDrop : Component
{
    public float spin = 90f;

    protected override void Update() => transform.Rotate(0f, spin * Time.deltaTime, 0f);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<KitLoadout>() is not { } loadout)
            return;
        loadout.GiveLauncher();
        Destroy(sceneObject);
    }
}
