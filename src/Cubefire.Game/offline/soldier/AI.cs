using System.Collections;
using Cubefire.Game.Players;
using Cubefire.Game.Waves;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Offline;

/// <summary>
/// A computer soldier of offline play. It roams the walkable grid, notices the player by sight within
/// <see cref="AggroRadius"/> (or at once when shot), chases and either swings in melee or fires bursts through
/// its weapon model. At 0 hit points it leaves its death template and tells the level of the kill.
/// </summary>
public sealed class AI : Component, IOfflineSoldier
{
    /// <summary>How far into its reach a melee soldier walks before it swings, so a small sway of either body cannot break every swing.</summary>
    public const float MeleeApproachShare = 0.8f;

    /// <summary>How far past its stopping distance a halted agent may read and still have arrived.</summary>
    public const float ArrivalSlack = 0.05f;

    /// <summary>Eye height of the soldier, where its sight starts.</summary>
    public const float EyeHeight = 1.5f;

    public float soundVolume = 1f;
    public bool usesGuns;
    public int bulletsPerSpree = 3;
    public bool run;
    public float distanceToWalk = 10f;
    public bool patrol = true;
    public float secondsToDoAttack;

    /// <summary>The death template.</summary>
    public Template? ragdoll;

    public int health = 100;
    public int damage = 10;
    public Animation? animation;
    public Clip[] clips = [];
    public int AggroRadius = 30;
    public int distanceToNextPatrolPoint = 10;
    public AudioClip[] aggroSounds = [];
    public AudioClip[] attackSounds = [];
    public AudioClip? aggroSound;
    public AudioClip? attackSound;
    public NavMeshAgent? navMeshAgent;
    public AiStates state = AiStates.Idle;
    public bool isAttacking;
    public SceneObject? objectToAttack;
    public bool once;
    public WalkClip[] walkClips = [];
    public AttackClip[] attackClips = [];
    public WalkClip? walkClip;
    public float defaultSpeed;
    public float runSpeed = 5f;
    public SceneObject? player;
    public SinglePlayerDamage? spd;
    public float orignStopDist;

    /// <summary>Within this of another source playing the same aggro clip, the soldier keeps quiet.</summary>
    public const float AggroSoundSpacing = 10f;

    private WeaponSync? _gun;

    protected override void Awake()
    {
        if (RoomClient.Current.InRoom)
        {
            enabled = false;
            Destroy(this);
            return;
        }
        navMeshAgent ??= GetComponentInChildren<NavMeshAgent>(includeInactive: true);
        animation ??= GetComponentInChildren<Animation>(includeInactive: true);
        aggroSound = PickSound(aggroSounds);
        attackSound = PickSound(attackSounds);
        if (navMeshAgent != null)
            orignStopDist = navMeshAgent.stoppingDistance;
        _gun = GetComponentInChildren<WeaponSync>(includeInactive: true);
    }

    // The last one only when it is the only one.
    private static AudioClip? PickSound(AudioClip[] sounds) => sounds.Length == 0 ? null : sounds[Random.Range(0, sounds.Length - 1)];

    protected override void Update()
    {
        if (health <= 0)
            return;
        if (player == null || player.GetComponent<CharacterController>() == null)
        {
            if (SceneObject.FindWithTag(Tags.Player) is { } found)
            {
                player = found.transform.root.sceneObject;
                spd = player.GetComponent<SinglePlayerDamage>();
            }
            return;
        }
        var agent = navMeshAgent;
        if (agent == null || agent.pathPending || !agent.isOnNavMesh)
            return;
        if (state == AiStates.Attack)
            AttackStep(agent);
        else if (state == AiStates.Idle)
            IdleStep(agent);
    }

    private float DistanceTo(SceneObject target) => Vector3.Distance(transform.position, target.transform.position);

    private void IdleStep(NavMeshAgent agent)
    {
        AiMotion.Turn(transform, agent);
        if (agent.remainingDistance <= agent.stoppingDistance)
        {
            var roam = transform.position + Mathx.Normalized(Random.onUnitSphere) * distanceToNextPatrolPoint;
            if (NavMesh.SamplePosition(roam, out var hit, 1f, NavMesh.AllAreas))
                agent.SetDestination(hit.position);
        }
        else if (run)
        {
            CrossFade("Run");
            agent.speed = runSpeed;
        }
        else
        {
            CrossFade("Walk");
        }
        if (spd != null && spd.mode != 0)
            return;
        if (player != null && DistanceTo(player) <= AggroRadius && Sees(player))
        {
            state = AiStates.Attack;
            objectToAttack = player;
            StartAttack(agent);
            agent.stoppingDistance = orignStopDist;
        }
    }

    /// <summary>Whether the first thing on the line from the soldier's eyes to the target's chest is the player.</summary>
    private bool Sees(SceneObject target)
    {
        var from = transform.position + Rotation.Up * EyeHeight;
        var to = target.transform.position + Rotation.Up * 1f;
        var line = to - from;
        var length = line.Length();
        if (length < 1e-3f)
            return true;
        return EnemySight.Raycast(from, line / length, length + 0.5f, out var hit) && hit.collider.CompareTag(Tags.Player);
    }

    private void StartAttack(NavMeshAgent agent)
    {
        if (objectToAttack == null)
            return;
        agent.SetDestination(objectToAttack.transform.position);
        agent.isStopped = false;
        if (patrol)
            PlayAggro();
    }

    private void PlayAggro()
    {
        if (aggroSound is not { } clip)
            return;
        foreach (var source in FindObjectsOfType<AudioSource>())
            if (source.clip == clip && Vector3.Distance(source.transform.position, transform.position) <= AggroSoundSpacing)
                return;
        Audio.PlaySound(clip, soundVolume, transform.position);
    }

    private void AttackStep(NavMeshAgent agent)
    {
        AiMotion.Turn(transform, agent);
        if (objectToAttack == null || !objectToAttack.CompareTag(Tags.Player))
        {
            objectToAttack = null;
            state = AiStates.Idle;
            return;
        }
        var target = objectToAttack;
        // The walk stops short of the reach; the swing itself still lands anywhere within it.
        var approach = usesGuns ? orignStopDist : orignStopDist * MeleeApproachShare;
        agent.stoppingDistance = approach;
        if (target.transform.position != agent.transform.position)
        {
            if (!patrol && !once && agent.remainingDistance <= AggroSoundSpacing)
            {
                once = true;
                PlayAggro();
            }
            agent.SetDestination(target.transform.position);
            agent.isStopped = false;
        }
        if (agent.pathPending)
            return;
        // The agent halts at its stopping distance give or take rounding; that counts as arrived.
        if (agent.remainingDistance > agent.stoppingDistance + ArrivalSlack)
        {
            agent.isStopped = false;
            if (agent.remainingDistance > distanceToWalk && run)
            {
                CrossFade("Run");
                agent.speed = runSpeed;
            }
            else
            {
                CrossFade("Walk");
                agent.speed = defaultSpeed;
            }
            return;
        }
        if (usesGuns && !HasShot(target, agent))
        {
            // No line to the player from here (a wall, a crate): walk on toward it until one opens.
            agent.stoppingDistance = 1f;
            agent.isStopped = false;
            CrossFade("Walk");
            agent.speed = defaultSpeed;
            return;
        }
        agent.isStopped = true;
        StartCoroutine(DoAttack());
    }

    /// <summary>A gunner faces the target and fires only when its muzzle's line meets the player.</summary>
    private bool HasShot(SceneObject target, NavMeshAgent agent)
    {
        var flat = target.transform.position - transform.position;
        flat.Y = 0f;
        if (flat.LengthSquared() > 1e-6f)
            transform.rotation = Rotation.LookRotation(flat);
        if (_gun == null)
            return false;
        var muzzle = _gun.firePoint ?? _gun.transform;
        // The muzzle follows the target's chest, so a player above or below is still in its line.
        muzzle.LookAt(target.transform.position + Rotation.Up * 1f);
        return EnemySight.Raycast(muzzle.position, muzzle.forward, agent.stoppingDistance + 1f, out var hit)
            && hit.collider.transform.root.sceneObject.CompareTag(Tags.Player);
    }

    // ---- clips ----

    public Clip GetClip(string id) =>
        AiMotion.GetClip(id, attackClips, walkClips, clips, ref secondsToDoAttack, ref walkClip, ref defaultSpeed, name);

    /// <summary>The clip's wrap and speed go on its state first, then the fade to it.</summary>
    public void CrossFade(string id)
    {
        var clip = GetClip(id);
        if (animation == null || clip.animationClip is not { } motion)
            return;
        if (animation[motion.name] is { } playing)
        {
            playing.wrapMode = clip.wrapMode;
            playing.speed = clip.speed;
        }
        animation.CrossFade(motion.name);
    }

    // ---- timed routines ----

    private IEnumerator DoAttack()
    {
        if (objectToAttack == null || isAttacking)
            yield break;
        isAttacking = true;
        CrossFade("Attack");
        if (usesGuns)
        {
            StartCoroutine(Fire());
            yield break;
        }
        StartCoroutine(ToggleAttack());
        StartCoroutine(Escape());
        yield return new WaitForSeconds(secondsToDoAttack);
        if (navMeshAgent == null || !navMeshAgent.isOnNavMesh)
            yield break;
        if (state == AiStates.Attack && InReach() && isAttacking)
        {
            Audio.PlaySound(attackSound, soundVolume, transform.position);
            if (objectToAttack != null && InReach())
                objectToAttack.GetComponent<SinglePlayerDamage>()?.DoDamage(damage);
        }
        else
        {
            isAttacking = false;
        }
    }

    /// <summary>Whether the target is strictly within the swing's reach.</summary>
    private bool InReach() => objectToAttack != null && DistanceTo(objectToAttack) < orignStopDist;

    private IEnumerator ToggleAttack()
    {
        yield return new WaitForSeconds(GetClip("Attack").Seconds + 0.1f);
        isAttacking = false;
    }

    /// <summary>A target that steps out of reach during the wind-up breaks the swing.</summary>
    private IEnumerator Escape()
    {
        var secs = secondsToDoAttack;
        if (secs <= 0f)
            yield break;
        for (var counter = 0f; counter < secs; counter += secs / 30f)
        {
            yield return new WaitForSeconds(secs / 30f);
            if (navMeshAgent != null && navMeshAgent.isOnNavMesh && (state != AiStates.Attack || !InReach()))
                isAttacking = false;
        }
    }

    private IEnumerator Fire()
    {
        var ws = GetComponentInChildren<WeaponSync>(includeInactive: true);
        for (var i = 0; i < bulletsPerSpree; i++)
        {
            ws?.Fire(true);
            yield return new WaitForSeconds(0.1f);
        }
        var reload = GetClip("Reload");
        CrossFade("Reload");
        yield return new WaitForSeconds(reload.Seconds);
        yield return new WaitForSeconds(2f);
        isAttacking = false;
    }

    // ---- damage and death ----

    void IOfflineSoldier.ApplyDamage(int damage) => ApplyDamage(damage);

    /// <summary>A hit from the player: a soldier that was after nobody turns on the player at once, wherever it stands.</summary>
    public void ApplyDamage(int dmg)
    {
        if (objectToAttack == null && AmmoDisplayOffline.instance is { } display)
        {
            objectToAttack = display.transform.root.sceneObject;
            state = AiStates.Attack;
            if (navMeshAgent != null)
            {
                StartAttack(navMeshAgent);
                navMeshAgent.stoppingDistance = orignStopDist;
            }
        }
        if (health <= 0)
            return;
        SinglePlayerDamage.instance?.ShowHit();
        health -= dmg;
        if (health <= 0)
            StartCoroutine(Die());
    }

    private IEnumerator Die()
    {
        var texture = GetComponentInChildren<randomTexture>(includeInactive: true)?.activeTexture ?? 0;
        yield return new WaitForEndOfFrame();
        var (position, rotation) = (transform.position, transform.rotation);
        var soldierName = name;
        Destroy(transform.root.sceneObject);
        var body = ragdoll is null ? null : Instantiate(ragdoll, position, rotation);
        if (IStreetKillMission.Current is { } mission)
        {
            StoredSettings.SetInt(StoredKills, StoredSettings.GetInt(StoredKills) + 1);
            StoredSettings.SetInt(StoredCash, (int)(StoredSettings.GetInt(StoredCash) + mission.xpPerKill));
        }
        EnemyDeaths.Report(soldierName);
        if (body?.GetComponent<randomTexture>() is { } skin)
            skin.applyNewTexture(texture);
    }

    public const string StoredKills = "Kills";
    public const string StoredCash = "Cash";
}
