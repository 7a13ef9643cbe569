namespace Cubefire.Game.Players;

/// <summary>Playback speeds of the movement animations a remote copy plays.</summary>
public sealed class AnimationSpeed
{
    /// <summary>
    /// PlayMovementAnimation picks one of these by the streamed animType; a type it does not know
    /// leaves the clip's speed as it was.
    /// </summary>
    public float walkSpeed = 1f;
    public float runSpeed = 1f;
    public float crouchSpeed = 1f;
    public float proneSpeed = 1f;
}

/// <summary>
/// Splits a character into the owner's copy and the remote copies. The owner's copy keeps its first-person parts,
/// streams where it is, how it looks and what it holds, and runs spawn protection and the perimeter rule; a
/// remote copy keeps its third-person body, glides towards what it hears, plays the streamed animations, holds the
/// streamed weapon and decides friendly fire and the teammate nameplate. Both ride platforms and vehicles.
/// </summary>
public sealed partial class PlayerNetworkController : Component, INetworkObserved
{
    public const float SpawnProtectionSeconds = 5f;
    public const float BlendRate = 8f;
    public const string NoHandsAnimation = "Null";
    public const string SpawnProtectionText = "<color=yellow>SPAWN PROTECTION ACTIVE</color>";
    public const string OutOfPerimeterText = "OUT OF BATTLE PERIMETER. GO BACK OR YOU WILL DIE.";

    public bool playerIsOurs;
    public Transform? lookTarget;
    public Transform? thirdPersonWeapons;
    public SceneObject? currentActiveWeapon;
    public Transform? shoulderR;
    public Transform? shoulderL;
    public CharacterAnimation? characterAnimation;
    public AnimationSpeed animationSpeed = new();
    /// <summary>
    /// Poses whose layer, looping and shoulders are already set up; a name in this list is not set
    /// up again.
    /// </summary>
    public List<string> mixedAnimations = [];
    /// <summary>
    /// The movement clip applied last, while currentAnimation is the one received last; a
    /// difference between them triggers the setup of the new clip.
    /// </summary>
    public string MovementAnimation = "";
    public string currentAnimation = "";
    /// <summary>
    /// Here the naming runs the other way: this is the pose already applied, and blendedAnimation
    /// is the one received.
    /// </summary>
    public string currentBlendedAnimation = "";
    public string blendedAnimation = "";
    public string currentWeaponName = "";
    /// <summary>
    /// The weapon name ShowWeapon applied last. It starts equal to currentWeaponName, so no weapon
    /// is switched until a different name arrives.
    /// </summary>
    public string prevWeap = "";
    public string animType = "";
    public DrawPlayerName? drawPlayerName;
    public PlayerDamage? playerDamage;
    public HeadLookController? headLookController;

    /// <summary>The object holding the first-person weapons (the weapon manager's); a remote copy switches them off.</summary>
    public Transform? weaponManagerObject;

    public IWeaponManager? weaponManager;

    /// <summary>
    /// The names tell on which copy the parts go: the local lists are switched off on the owner's
    /// machine, the remote lists on the others.
    /// </summary>
    public List<SceneObject> localObjectsToDeactivate = [];
    public List<Component> localScriptsToDeactivate = [];
    public List<SceneObject> remoteObjectsToDeactivate = [];
    public List<Component> remoteScriptsToDeactivate = [];
    public List<SceneObject> objectsToShiftOnEnterExitVehicle = [];
    public List<Renderer> RenderersToDisableOnEnterVehicle = [];
    public List<Component> componentsToShiftWhenEnterExitVehicle = [];

    public bool IsSpawnProtected = true;
    public float SpawnProtectionTimer = SpawnProtectionSeconds;
    public bool InsidePerimeter = true;
    public float timeOutsidePerimeter;

    /// <summary>
    /// The owner's last streamed localPosition: a world position while isPlatformParentNull is
    /// true, otherwise relative to the platform.
    /// </summary>
    public Vector3 correctPlayerPos = new(0f, -100f, 0f);
    public Quaternion correctPlayerRot = Quaternion.Identity;
    /// <summary>
    /// Offset from the character to its look target along the world axes, so it is added without
    /// turning it by the character's rotation.
    /// </summary>
    public Vector3 lookTargetRelativePos;
    public Quaternion lookTargetRot = Quaternion.Identity;
    public string PlayerName = "";
    public string playerTeam = "";

    public List<Collider> ProtectionColliders = [];

    public Transform? platformParent;
    /// <summary>
    /// Whether the owner had no parent in the last update. Compared with platformParent, it shows
    /// if this copy is on the same footing as its owner.
    /// </summary>
    public bool isPlatformParentNull = true;
    public Vector3 localPlayerPos;

    public Transform? CurrentVehicle;

    /// <summary>Seconds since this copy was made; fall damage waits for the first one.</summary>
    public float vehicleTransitionTimer;

    public IMatch? rmm;

    /// <summary>Told when a character appears, when something (the co-op spectators) listens.</summary>
    public static Action<SceneObject>? Spawned
    {
        get => WorldServices.Of<SpawnListeners>().Listeners;
        set => WorldServices.Of<SpawnListeners>().Listeners = value;
    }

    // The World's listeners: several Worlds run side by side in one process.
    private sealed class SpawnListeners
    {
        public Action<SceneObject>? Listeners;
    }

    private NetworkView? _view;
    private CharacterController? _controller;
    private Animation? _animation;

    // A remote copy stays where it was made until it has heard its owner once.
    private bool _heard;

    private static RoomClient Client => RoomClient.Current;

    public NetworkView? View => _view;

    /// <summary>The animation component that plays a remote copy's animations.</summary>
    public Animation? BodyAnimation => _animation;

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        _controller = GetComponent<CharacterController>();
        _animation = headLookController?.GetComponent<Animation>() ?? GetComponentInChildren<Animation>(includeInactive: true);
        playerIsOurs = _view == null || _view!.isMine;
        if (playerIsOurs)
        {
            foreach (var obj in localObjectsToDeactivate)
                obj.SetActive(false);
            foreach (var script in localScriptsToDeactivate)
                Retire(script);
            Retire(headLookController);
            headLookController = null;
        }
        else
        {
            if (weaponManagerObject != null)
                foreach (var weapon in weaponManagerObject!)
                    weapon.sceneObject.SetActive(false);
            if (playerDamage != null)
                foreach (var part in playerDamage!.hitBoxes)
                    if (part.box != null)
                        objectsToShiftOnEnterExitVehicle.Add(part.box!.sceneObject);
            foreach (var obj in remoteObjectsToDeactivate)
                obj.SetActive(false);
            foreach (var script in remoteScriptsToDeactivate)
                Retire(script);
            sceneObject.tag = Tags.Remote;
            if (lookTarget != null && !lookTarget!.sceneObject.activeSelf)
                lookTarget.sceneObject.SetActive(true);
        }
        rmm = IMatch.Current;
        if (Spawned is not null)
            _view?.RPC(nameof(ISpawned), RpcTarget.AllViaServer);
    }

    /// <summary>Takes a part the other kind of copy needs out at once: it runs not even this frame.</summary>
    private static void Retire(Component? script)
    {
        if (script == null)
            return;
        script!.enabled = false;
        Destroy(script);
    }

    protected override void Start()
    {
        IMatchResources.Current?.PlayerActors.Add(this);
        PassSpawnBarriers();
    }

    protected override void OnDestroy()
    {
        IMatchResources.Current?.PlayerActors.Remove(this);
        if (_view != null)
            PlayerSync.RemoveToList(_view!.viewID);
    }

    private string Mode => rmm is { } match ? match.gameMode : Client.Room?[RoomKeys.GameMode] as string ?? "";

    /// <summary>
    /// Taken from the player's properties, because playerTeam is filled by the stream, which may
    /// not have been read yet when Start needs the team.
    /// </summary>
    private string OwnerTeam => (playerIsOurs ? Client.LocalPlayer : _view?.owner)?[PlayerKeys.TeamName] as string ?? "";

    /// <summary>In team matches the own team's barriers let the character through; in "DM" every barrier does.</summary>
    private void PassSpawnBarriers()
    {
        if (_controller == null)
            return;
        var mode = Mode;
        var team = OwnerTeam;
        foreach (var barrier in FindObjectsOfType<SpawnProtection>())
        {
            // A "Team1" character in TDM passes the barriers whose Team is "Team1" and is stopped
            // by the rest; a mode that is neither TDM nor DM opens none.
            var passes = mode == GameModes.TDM ? barrier.Team == team : mode == GameModes.DM;
            if (!passes)
                continue;
            foreach (var collider in barrier.GetComponents<Collider>())
            {
                // The exception covers this pair of colliders only, so the barrier stays solid for
                // other characters.
                Physics.IgnoreCollision(_controller!, collider);
                ProtectionColliders.Add(collider);
            }
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        vehicleTransitionTimer += dt;
        // Read each frame, so a change of ownership changes which update runs; the parts retired
        // in Awake are not brought back by it.
        playerIsOurs = _view == null || _view!.isMine;
        if (playerIsOurs)
            UpdateOwner(dt);
        else
            UpdateRemote(dt);
        // Must follow both branches: it overrides the place FollowStream has just eased to, which
        // would otherwise pull a rider off its vehicle.
        if (CurrentVehicle != null)
            transform.position = CurrentVehicle!.position;
    }

    private void UpdateOwner(float dt)
    {
        if (!InsidePerimeter)
        {
            timeOutsidePerimeter += dt;
            var limit = IMatchResources.Current?.OutOfPerimeterSeconds ?? 10f;
            if (timeOutsidePerimeter >= limit && playerDamage is { weKilled: false } damage)
                damage.TotalDamage(PlayerDamage.Lethal);
        }
        // Only a tilted character is set upright, so an upright one keeps the very rotation it streamed last.
        var angles = transform.localEulerAngles;
        if (angles.X != 0f || angles.Z != 0f)
            transform.localEulerAngles = new Vector3(0f, angles.Y, 0f);
        SpawnProtectionTimer -= dt;
        if (SpawnProtectionTimer <= 0f)
        {
            IsSpawnProtected = false;
            SpawnProtectionTimer = 0f;
        }
        else
        {
            IsSpawnProtected = true;
        }
    }

    /// <summary>
    /// Runs whether or not an update came since the last frame, so the copy keeps gliding between
    /// updates.
    /// </summary>
    private void UpdateRemote(float dt)
    {
        FollowStream(dt);
        // The streamed name is the owner's object name, and TestWatchCamera finds its character by
        // it. An empty one is not applied.
        if (PlayerName.Length > 0 && name != PlayerName)
            name = PlayerName;
        DecideFriendlyFire();
        PlayMovementAnimation();
        PlayHandsAnimation();
        ShowWeapon();
    }

    /// <summary>Eases towards the last streamed place, on the ground or on the platform the owner stands on.</summary>
    private void FollowStream(float dt)
    {
        // Holds still while this copy and its owner disagree about standing on a platform, since a
        // platform position read as a world position, or the reverse, would send the copy far
        // away.
        if (!_heard || (platformParent == null) != isPlatformParentNull)
            return;
        // Clamped so a long frame lands on the target instead of overshooting: 0.2 s would
        // otherwise give 1.6.
        var t = Mathx.Clamp01(dt * BlendRate);
        if (platformParent == null)
        {
            transform.position += (correctPlayerPos - transform.position) * t;
            transform.rotation = Rotation.Lerp(transform.rotation, correctPlayerRot, t);
            // The character has already moved this frame, so the target chases a point beside its
            // eased place, not the streamed one.
            if (lookTarget != null)
                lookTarget!.position += (transform.position + lookTargetRelativePos - lookTarget.position) * t;
        }
        else
        {
            var platform = platformParent!;
            // Eased in the platform's space and then placed by the platform's present pose, so
            // only the owner's own steps are smoothed and the copy does not lag behind a moving
            // platform.
            localPlayerPos += (correctPlayerPos - localPlayerPos) * t;
            transform.position = platform.position + Rotation.Rotate(platform.rotation, localPlayerPos);
            transform.rotation = Rotation.Lerp(transform.rotation, correctPlayerRot * platform.rotation, t);
            // Set without easing, because a target eased in world space would trail behind the
            // platform.
            if (lookTarget != null)
                lookTarget!.position = transform.position + lookTargetRelativePos;
        }
        if (lookTarget != null)
            lookTarget!.rotation = lookTargetRot;
    }

    /// <summary>
    /// In team matches, and in the co-op modes where every player is on one side, a teammate's copy cannot be hurt
    /// and carries a nameplate; nobody else's does.
    /// </summary>
    private void DecideFriendlyFire()
    {
        var mode = Mode;
        var teams = mode is GameModes.TDM or GameModes.Survival or GameModes.YouVsBots;
        var teammate = teams && playerTeam.Length > 0 && playerTeam == Client.LocalPlayer?[PlayerKeys.TeamName] as string;
        if (playerDamage != null)
            playerDamage!.disableDamage = teammate || GameModes.IsCoop(mode);
        if (drawPlayerName != null)
            drawPlayerName!.enabled = teammate;
    }

    private void PlayMovementAnimation()
    {
        if (_animation == null)
            return;
        var animation = _animation!;
        if (currentAnimation != MovementAnimation)
        {
            // Stored even when no such clip exists, so an unknown name is looked up for setup just
            // once.
            MovementAnimation = currentAnimation;
            if (animation[MovementAnimation] is { } state)
            {
                // The speed is chosen only at the moment the clip changes.
                state.speed = animType switch
                {
                    "Walking" => animationSpeed.walkSpeed,
                    "Running" => animationSpeed.runSpeed,
                    "Crouch" => animationSpeed.crouchSpeed,
                    "Prone" => animationSpeed.proneSpeed,
                    _ => state.speed,
                };
                // Below the hands' layer 4, so an arm pose wins over the movement on the bones it
                // covers.
                state.layer = 1;
                state.wrapMode = WrapMode.Loop;
            }
        }
        if (animation[MovementAnimation] is not null)
            animation.CrossFade(MovementAnimation);
    }

    private void PlayHandsAnimation()
    {
        if (_animation == null)
            return;
        var animation = _animation!;
        if (blendedAnimation != currentBlendedAnimation)
        {
            currentBlendedAnimation = blendedAnimation;
            // Only one upper-body pose at a time; "Null" leaves the arms to the movement.
            foreach (var mixed in mixedAnimations)
                if (mixed != currentBlendedAnimation)
                    animation.Stop(mixed);
            // Setup happens on a pose's first use. The mixing transforms limit it to the shoulders
            // and what hangs from them, leaving legs and body to the movement clip.
            if (currentBlendedAnimation != NoHandsAnimation && !mixedAnimations.Contains(currentBlendedAnimation) &&
                animation[currentBlendedAnimation] is { } state)
            {
                state.layer = 4;
                state.wrapMode = WrapMode.Loop;
                if (shoulderR != null)
                    state.AddMixingTransform(shoulderR!);
                if (shoulderL != null)
                    state.AddMixingTransform(shoulderL!);
                mixedAnimations.Add(currentBlendedAnimation);
            }
        }
        if (currentBlendedAnimation != NoHandsAnimation && animation[currentBlendedAnimation] is not null)
            animation.Play(currentBlendedAnimation);
    }

    private void ShowWeapon()
    {
        if (currentWeaponName == prevWeap || thirdPersonWeapons == null)
            return;
        currentActiveWeapon = null;
        _weaponEffects = [];
        foreach (var weapon in thirdPersonWeapons!)
        {
            var shown = weapon.name == currentWeaponName;
            weapon.sceneObject.SetActive(shown);
            if (shown)
            {
                currentActiveWeapon = weapon.sceneObject;
                _weaponEffects = weapon.sceneObject.GetComponents<IWeaponEffects>();
            }
        }
        prevWeap = currentWeaponName;
    }

    // ---- the state stream ----

    /// <summary>Where a character's eyes were and where they looked, from one update of its stream.</summary>
    public static (Vector3 Eye, Quaternion Look) EyeIn(StateStream stream)
    {
        stream.ReceiveNext();
        var position = stream.ReceiveNext<Vector3>();
        stream.ReceiveNext();
        stream.ReceiveNext();
        var eye = position + stream.ReceiveNext<Vector3>();
        return (eye, stream.ReceiveNext<Quaternion>());
    }

    public void OnSerializeView(StateStream stream, NetworkView view)
    {
        if (stream.IsWriting)
        {
            // Without a look target the character stands in for it, which sends a zero offset and
            // its own rotation.
            var look = lookTarget != null ? lookTarget! : transform;
            var animation = characterAnimation;
            // Tells the reader which space the next two values are in. An owner standing at (1, 0,
            // 0) on a platform at (10, 5, 0) sends false and (1, 0, 0), not (11, 5, 0).
            stream.SendNext(transform.parent == null);
            stream.SendNext(transform.localPosition);
            stream.SendNext(transform.localRotation);
            stream.SendNext(name);
            stream.SendNext(look.position - transform.position);
            stream.SendNext(look.rotation);
            stream.SendNext(Client.LocalPlayer?[PlayerKeys.TeamName] as string ?? "");
            stream.SendNext(animation?.animationSyncHelper ?? "");
            stream.SendNext(animation?.animationForHands ?? NoHandsAnimation);
            stream.SendNext(animation?.activeWeapon ?? "");
            stream.SendNext(animation?.animationType ?? "");
            stream.SendNext(IsSpawnProtected);
            return;
        }
        isPlatformParentNull = stream.ReceiveNext<bool>();
        correctPlayerPos = stream.ReceiveNext<Vector3>();
        correctPlayerRot = stream.ReceiveNext<Quaternion>();
        // Needs the flag read just above. The question is repeated with each update until both
        // sides agree, and FollowStream holds the copy still meanwhile.
        if ((platformParent == null) != isPlatformParentNull)
            _view?.RPC(nameof(GetCurrentParentPlatform), RpcTarget.All);
        PlayerName = stream.ReceiveNext<string>() ?? "";
        lookTargetRelativePos = stream.ReceiveNext<Vector3>();
        lookTargetRot = stream.ReceiveNext<Quaternion>();
        playerTeam = stream.ReceiveNext<string>() ?? "";
        currentAnimation = stream.ReceiveNext<string>() ?? "";
        blendedAnimation = stream.ReceiveNext<string>() ?? NoHandsAnimation;
        currentWeaponName = stream.ReceiveNext<string>() ?? "";
        animType = stream.ReceiveNext<string>() ?? "";
        // A remote copy runs no protection timer; it takes the owner's answer.
        IsSpawnProtected = stream.ReceiveNext<bool>();
        // The first update places the copy at once instead of letting it glide in from where it
        // was made. A platform position cannot be used as a world position, so that case is left
        // to FollowStream.
        if (!_heard)
        {
            _heard = true;
            if (isPlatformParentNull)
                transform.SetPositionAndRotation(correctPlayerPos, correctPlayerRot);
        }
    }

    // ---- weapon effects for the other machines ----

    private IWeaponEffects[] _weaponEffects = [];

    /// <summary>The owner's shot, replayed by the weapon shown; the name comes off the wire and picks one of four.</summary>
    [Rpc]
    public void SyncWeaponsRPC(string functionName, float Value)
    {
        Action<IWeaponEffects>? replay = functionName switch
        {
            nameof(syncMachineGun) => w => w.syncMachineGun(Value),
            nameof(syncShotGun) => w => w.syncShotGun(Value),
            nameof(syncGrenadeLauncher) => w => w.syncGrenadeLauncher(Value),
            nameof(syncKnife) => w => w.syncKnife(Value),
            _ => null,
        };
        if (replay is null)
        {
            Log.Error($"Unknown weapon effect {functionName}; dropped");
            return;
        }
        foreach (var weapon in _weaponEffects)
            replay(weapon);
    }

    /// <summary>
    /// The method's own name is the message sent to the shown weapon on the other machines, so
    /// renaming one of these methods means renaming its handler there too.
    /// </summary>
    public void syncMachineGun(float errorAngle) => SyncWeapons(nameof(syncMachineGun), errorAngle);

    /// <summary>
    /// The count is widened to float, because the shared RPC takes one float for every kind of
    /// weapon.
    /// </summary>
    public void syncShotGun(int fractions) => SyncWeapons(nameof(syncShotGun), fractions);

    public void syncGrenadeLauncher(float initialSpeed) => SyncWeapons(nameof(syncGrenadeLauncher), initialSpeed);

    /// <summary>
    /// The zero only fills the value the shared RPC expects.
    /// </summary>
    public void syncKnife() => SyncWeapons(nameof(syncKnife), 0f);

    /// <summary>
    /// Skips the sender's machine, and sends nothing when there is no view.
    /// </summary>
    private void SyncWeapons(string functionName, float value) => _view?.RPC(nameof(SyncWeaponsRPC), RpcTarget.Others, functionName, value);

    /// <summary>
    /// Hands over the root of the hierarchy, which is a different object when the character has a
    /// parent.
    /// </summary>
    [Rpc]
    public void ISpawned() => Spawned?.Invoke(transform.root.sceneObject);

    // ---- the perimeter and deadly objects (the owner's copy decides) ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!playerIsOurs || other.name != ObjectNames.Perimeter)
            return;
        IFeedbackLine.Current?.CloseFeedback();
        timeOutsidePerimeter = 0f;
        InsidePerimeter = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!playerIsOurs || other.name != ObjectNames.Perimeter)
            return;
        IFeedbackLine.Current?.ShowFeedback(OutOfPerimeterText, 10f);
        InsidePerimeter = false;
    }

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (!playerIsOurs)
            return;
        if (hit.collider.GetComponent<KillPlayerIfTouch>() != null && playerDamage is { weKilled: false } damage)
            damage.TotalDamage(PlayerDamage.Lethal);
        // A barrier that holds this player back shows itself, so nobody walks into a wall they cannot see.
        hit.collider.GetComponent<SpawnProtection>()?.Touch();
    }

    protected override void OnGUI()
    {
        if (!playerIsOurs || !IsSpawnProtected || IMatch.Current is { roundEnded: true })
            return;
        // In the strip under the health panel, sized with the window like the panel itself.
        var style = SpawnProtectionStyle;
        style.fontSize = HudScale.Font(20);
        GUI.Label(new Rect(HudScale.Pixels(20f), Screen.height - HudScale.Pixels(40f, 20f), Screen.width / 2f, HudScale.Pixels(38f, 20f)), SpawnProtectionText, style);
    }

    private GUIStyle SpawnProtectionStyle => _spawnProtectionStyle ??= new GUIStyle(GUI.skin.label) { fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleLeft };

    private GUIStyle? _spawnProtectionStyle;
}
