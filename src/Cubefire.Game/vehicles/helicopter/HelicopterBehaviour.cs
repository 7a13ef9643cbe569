using Cubefire.Game.Players;

namespace Cubefire.Game.Vehicles;

/// <summary>
/// The networked part of a helicopter. The owner of a driven helicopter flies it (through its
/// <see cref="HelicopterController"/>), aims its weapons along the camera and streams it; an undriven one sits
/// frozen on the ground or falls, and one flown once and then left alone for 10 seconds destroys itself. The
/// other machines glide their copies towards the stream, spin their rotors and replay its shots.
/// </summary>
public sealed partial class HelicopterBehaviour : VehicleBase
{
    public const float HelicopterIdleSeconds = 10f;

    /// <summary>Other machines close this share of the gap to the streamed pose per second.</summary>
    public const float RemoteBlendRate = 5f;

    public HelicopterController? controller;
    public float ShootingCooldown = 1f;
    public Transform[] ShootingPoints = [];
    public float CreationTime;
    public AudioClip[] HitClips = [];
    public Vector3 lastMousePos;
    public Renderer? ModelRenderer;
    public Transform? CameraReference;

    /// <summary>
    /// A point above the rotor hub, clear of the helicopter's own solid parts and of the ground it stands on, so
    /// the chase camera's look back from it to its place behind does not stop at the helicopter or the pad.
    /// </summary>
    public Transform? ChaseAnchor;

    private AudioSource? _audio;

    public override CameraMode ChaseMode => CameraMode.HelicopterChase;

    public override float IdleSeconds => HelicopterIdleSeconds;

    public override Transform CameraAnchor => ChaseAnchor ?? transform;

    protected override Vector3 ExitPoint => transform.position + Rotation.Up * TeleportLift - transform.right * ExitSideDistance;

    protected override bool LayersRecursive => false;

    protected override bool ResetsBoardingWait => false;

    protected override void Awake()
    {
        base.Awake();
        controller = GetComponent<HelicopterController>();
        _audio = GetComponent<AudioSource>();
        remotePos = transform.position;
        remoteRot = transform.rotation;
    }

    /// <summary>The rotor sound starts silent and rises with the collective.</summary>
    protected override void EngineOnBoarding()
    {
        // The chase camera's heading is kept relative to a helicopter's: straight behind it is 0.
        if (VehicleDetector.instance is { } detector)
            detector.y = 0f;
        if (_audio == null)
            return;
        _audio!.pitch = 0f;
        _audio.Play();
    }

    protected override void EngineOnLeaving()
    {
        if (controller != null)
            controller!.EngineForce = 0f;
    }

    protected override void WhileLeaving() => IMatchResources.SetCursorLocked(true);

    protected override void LateUpdate()
    {
        CreationTime += Time.deltaTime;
        if (IsMine)
            Local();
        else
            Remote();
    }

    private void Local()
    {
        if (r != null)
            r!.constraints = RigidbodyConstraints.None;
        if (!IsBeingDriven)
        {
            Parked();
            return;
        }
        EnterTimer += Time.deltaTime;
        if (!ScreenOpen)
            IMatchResources.SetCursorLocked(true);
        if (Input.GetButtonDown("Use") && EnterTimer >= ExitKeyDelay && !ScreenOpen)
            ExitVehicle();
        if (CameraReference != null && Camera.main is { } camera)
        {
            var look = camera.transform.eulerAngles;
            CameraReference!.rotation = Rotation.Euler(0f, look.Y, look.Z);
        }
        DriverWeapons();
    }

    /// <summary>Undriven on its owner: the idle count, silence, and frozen only while it stands on something.</summary>
    private void Parked()
    {
        CountIdleTime(Time.deltaTime);
        if (_audio != null)
            _audio!.Stop();
        if (r != null)
            r!.constraints = IsGrounded() ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None;
    }

    /// <summary>Whether something lies within a quarter unit under the helicopter's base.</summary>
    public bool IsGrounded() =>
        PhysicsScene.Current.RaycastExcept(transform.position + transform.up * 0.25f, -Rotation.Up, r, out _, 0.5f);

    private void Remote()
    {
        if (r != null)
            r!.constraints = RigidbodyConstraints.FreezeAll;
        FollowStreamedWeapon();
        var dt = Time.deltaTime;
        transform.position = Vector3.Lerp(transform.position, remotePos, Mathx.Clamp01(dt * RemoteBlendRate));
        if (IsBeingDriven)
        {
            if (_audio != null && !_audio!.isPlaying)
                _audio.Play();
            transform.rotation = Rotation.Lerp(transform.rotation, remoteRot, dt * RemoteBlendRate);
        }
        else
        {
            if (controller != null)
                controller!.EngineForce = 0f;
            // The stream can say "driven" once more after the pilot's stop call came, and restart the sound.
            if (_audio != null && _audio!.isPlaying)
                _audio.Stop();
            if (r != null)
                r!.velocity = remoteVel;
        }
        ReplayShots(muzzle => Towards(muzzle.position, lastMousePos));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsMine || !IsBeingDriven || HitClips.Length == 0 || collision.contactCount == 0)
            return;
        Audio.PlaySound(HitClips[Random.Range(0, HitClips.Length)], 1f, collision.GetContact(0).point);
    }

    public override void OnSerializeView(StateStream stream, NetworkView view)
    {
        if (stream.IsWriting)
        {
            WriteBody(stream);
            stream.SendNext(IsShooting);
            stream.SendNext(CurrentWeapon);
            stream.SendNext(lastMousePos);
            stream.SendNext(controller?.MainRotorController?.RotarSpeed ?? 0f);
            stream.SendNext(controller?.SubRotorController?.RotarSpeed ?? 0f);
            stream.SendNext(teamName);
            stream.SendNext(controller?.EngineForce ?? 0f);
            return;
        }
        ReadBody(stream);
        IsShooting = stream.ReceiveNext<bool>();
        CurrentWeapon = stream.ReceiveNext<int>();
        lastMousePos = stream.ReceiveNext<Vector3>();
        var main = stream.ReceiveNext<float>();
        var tail = stream.ReceiveNext<float>();
        teamName = stream.ReceiveNext<string>() ?? "";
        var engine = stream.ReceiveNext<float>();
        if (controller == null)
            return;
        // The engine force's setter also sets both rotors; the streamed speeds then stand.
        controller!.EngineForce = engine;
        if (controller.MainRotorController != null)
            controller.MainRotorController!.RotarSpeed = main;
        if (controller.SubRotorController != null)
            controller.SubRotorController!.RotarSpeed = tail;
    }
}
