using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Waves;

/// <summary>
/// A computer enemy of online rooms, owned by the master client (it is a room object, so a new master takes it
/// over). Only the master thinks for it: it roams the walkable grid, picks the nearest player, chases, strikes in
/// melee or fires bursts. Every other machine shows it from its state stream and a few RPCs. Damage arrives as an
/// RPC that every machine applies; at 0 hit points every machine drops it and the master puts its death
/// template in its place.
/// </summary>
public sealed partial class MultiplayerAi : Component, INetworkObserved, INetworkedEnemy, IRoomCallbacks
{
    public bool patrols;
    public bool usesGuns;
    public int health = 100;

    /// <summary>What its killer earns.</summary>
    public float experience = 0.5f;

    /// <summary>The death template, registered at the top level under its own name.</summary>
    public Template? ragdoll;

    public int damage;
    public float defaultSpeed;
    public bool run;
    public float runSpeed = 5f;
    public float distanceToWalk = 10f;
    public int distanceToNextPatrolPoint;
    public SceneObject? objectToAttack;
    public AiStates state = AiStates.Idle;
    public Animation? animation;
    public NavMeshAgent? navMeshAgent;
    public float orignStopDist;
    public Clip[] clips = [];
    public WalkClip? walkClip;
    public WalkClip[] walkClips = [];
    public AttackClip[] attackClips = [];
    public float secondsToDoAttack;
    public bool isAttacking;
    public bool reactedOnce;
    public float soundVolume = 1f;
    public float aggroSoundDistance;
    public AudioClip? hitReactSound;
    public AudioClip[] attackSounds = [];
    public AudioClip? attackSound;
    public AudioClip[] aggroSounds = [];
    public AudioClip? aggroSound;
    public bool once;
    public Vector3 realPosition = new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
    public int bulletsPerSpree = 3;

    /// <summary>How fast a copy turns toward the streamed rotation: the fraction of the gap per second.</summary>
    public const float TurnEasing = 8f;

    private NetworkView? _view;
    private Transform? _head;

    // The last rotation streamed by the owner; a copy eases toward it, the stream comes only a few times a second.
    private Quaternion _realRotation = Quaternion.Identity;

    private static RoomClient Client => RoomClient.Current;

    private bool HasReceivedPosition => !float.IsNegativeInfinity(realPosition.X) || !float.IsNegativeInfinity(realPosition.Y)
        || !float.IsNegativeInfinity(realPosition.Z);

    /// <summary>This machine thinks for the enemy: it is the master client (or there is no room).</summary>
    public bool IsOwner => _view == null || _view.isMine;

    float INetworkedEnemy.Health => health;

    bool INetworkedEnemy.HasTarget => objectToAttack != null;

    void INetworkedEnemy.Alert() => state = AiStates.Attack;

    // The head joint sits where the neck meets the head box, so a hit at or above it is a head shot.
    bool INetworkedEnemy.IsHead(Vector3 point) =>
        (_head ??= CharacterRig.Find(transform, CharacterRig.Head)) is { } head && point.Y >= head.position.Y;

    protected override void Awake()
    {
        if (!Client.InRoom)
        {
            enabled = false;
            Destroy(this);
            return;
        }
        Roster<INetworkedEnemy>.Current.Join(this);
        _view = GetComponent<NetworkView>();
        navMeshAgent = GetComponent<NavMeshAgent>();
        if (navMeshAgent != null)
        {
            defaultSpeed = navMeshAgent.speed;
            orignStopDist = navMeshAgent.stoppingDistance;
        }
        animation ??= GetComponentInChildren<Animation>(includeInactive: true);
        if (!IsOwner)
        {
            if (navMeshAgent != null)
                navMeshAgent.enabled = false;
            return;
        }
        var a = Random.Range(0, attackSounds.Length - 1);
        var b = Random.Range(0, aggroSounds.Length - 1);
        _view?.RPC(nameof(SetAttackSound), RpcTarget.AllBuffered, a);
        _view?.RPC(nameof(SetAggroSound), RpcTarget.AllBuffered, b);
    }

    protected override void OnDestroy() => Roster<INetworkedEnemy>.Current.Leave(this);

    protected override void OnEnable()
    {
        // Placed after it was made (kept hidden below the map until then): the agent starts where it stands now.
        if (IsOwner && navMeshAgent != null && navMeshAgent.enabled)
            navMeshAgent.Warp(transform.position);
    }

    protected override void Update()
    {
        if (IsOwner)
        {
            if (health <= 0 || navMeshAgent == null || !navMeshAgent.isOnNavMesh)
                return;
            if (state == AiStates.Attack)
                AttackStep();
            else if (state == AiStates.Idle)
                IdleStep();
            return;
        }
        if (!HasReceivedPosition)
            return;
        var speed = navMeshAgent != null ? navMeshAgent.speed : defaultSpeed;
        transform.position = Vector3.Lerp(transform.position, realPosition, Mathx.Clamp01(Time.deltaTime * speed));
        transform.rotation = Rotation.Slerp(transform.rotation, _realRotation, Mathx.Clamp01(Time.deltaTime * TurnEasing));
    }

    public void OnSerializeView(StateStream stream, NetworkView view)
    {
        animation ??= GetComponentInChildren<Animation>(includeInactive: true);
        if (stream.IsWriting)
        {
            stream.SendNext(transform.position);
            stream.SendNext(transform.rotation);
            stream.SendNext(animation?.clip?.name ?? "");
            return;
        }
        var position = stream.ReceiveNext<Vector3>();
        _realRotation = stream.ReceiveNext<Quaternion>();
        if (!HasReceivedPosition)
            (transform.position, transform.rotation) = (position, _realRotation);
        realPosition = position;
        var clipName = stream.ReceiveNext<string>() ?? "";
        if (clipName.Length > 0 && animation != null && animation.GetClip(clipName) is { } clip)
        {
            if (animation.clip != clip)
                animation.clip = clip;
            animation.Play(clipName);
        }
    }

    /// <summary>A new master thinks for the enemies the old one left: their agents start where they stand.</summary>
    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (!IsOwner || navMeshAgent == null || navMeshAgent.enabled)
            return;
        navMeshAgent.enabled = true;
        navMeshAgent.Warp(transform.position);
        (state, objectToAttack, isAttacking) = (AiStates.Idle, null, false);
    }

    // ---- RPCs ----

    [Rpc]
    public void SetAttackSound(int i) => attackSound = Pick(attackSounds, i);

    [Rpc]
    public void SetAggroSound(int i) => aggroSound = Pick(aggroSounds, i);

    private static AudioClip? Pick(AudioClip[] sounds, int i) =>
        sounds.Length == 0 ? null : i >= 0 && i < sounds.Length ? sounds[i] : sounds[Random.Range(0, sounds.Length - 1)];

    [Rpc]
    public void PlaySound(string sound)
    {
        var clip = sound switch
        {
            "Attack" => attackSound,
            "React" => hitReactSound,
            "Aggro" => aggroSound,
            _ => null,
        };
        if (clip is not null)
            Audio.PlaySound(clip, soundVolume, transform.position);
    }

    [Rpc]
    public void GGO() => StartCoroutine(Ggo());

    /// <summary>Damage as every machine gets it, from the shooter's machine.</summary>
    [Rpc]
    public void ApplyDamage(int dmg, RpcInfo info) => TakeDamage(dmg);

    /// <summary>
    /// The upward "ApplyDamage" message of a hit on this machine (an explosion's, or a bullet's): passed on to
    /// every machine as the damage RPC, so each applies it once. A shot that finishes the enemy counts as a kill.
    /// </summary>
    public void ApplyDamage(float dmg)
    {
        if (!Client.IsConnected || health <= 0 || _view == null)
            return;
        var amount = (int)MathF.Round(dmg);
        var kills = health - amount <= 0;
        // The hit goes before the point it earns: the room server credits the point after the hit it has seen.
        _view.RPC(nameof(ApplyDamage), RpcTarget.AllBuffered, amount);
        if (kills)
            LocalScore.EnemyKilled(experience);
    }

    private void TakeDamage(int dmg)
    {
        if (!Client.IsConnected || health <= 0)
            return;
        if (IsOwner && health - dmg > 0)
            StartCoroutine(React());
        health -= dmg;
        if (health > 0)
            return;
        Died();
    }

    private void Died()
    {
        var root = transform.root.sceneObject;
        WaveZombieSpectatorManager.instance?.ZombieDied(root);
        MultiplayerWaveManager.instance?.aiAlive.Remove(root);
        if (!IsOwner)
            return;
        var texture = GetComponentInChildren<randomTexture>(includeInactive: true)?.activeTexture ?? 0;
        AiAliveRoomMultiplayer.instance?.aiAlive.Remove(root);
        var (position, rotation) = (transform.position, transform.rotation);
        Client.Destroy(root);
        if (ragdoll is null)
            return;
        var body = Client.InstantiateSceneObject(ragdoll.Name, position, rotation, 0);
        if (body?.GetComponent<randomTexture>() is not null && body.GetComponent<NetworkView>() is { } view)
            view.RPC(nameof(randomTexture.applyNewTexture), RpcTarget.AllBuffered, texture);
    }
}
