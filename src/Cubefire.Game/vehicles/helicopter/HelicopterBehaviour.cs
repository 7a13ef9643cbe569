using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;
using Cubefire.Net;

namespace Cubefire.Game.Vehicles;

/// <summary>
/// The networked part of a helicopter. The owner of a driven helicopter flies it (through its
/// <see cref="HelicopterController"/>), aims its weapons along the camera and streams it; an undriven one sits
/// frozen on the ground or falls, and one flown once and then left alone for 10 seconds destroys itself. The
/// other machines glide their copies towards the stream and replay its shots.
/// </summary>
public sealed partial class HelicopterBehaviour : Component, INetworkObserved
{
    public const float IdleSecondsBeforeDestroy = 10f;
    public const string IdleDestroyText = "Destroying Vehicle because of inactivity";

    /// <summary>The damage that destroys any vehicle outright.</summary>
    public const float DestroyingDamage = 1e10f;

    public Rigidbody? r;
    public HelicopterController? controller;
    public Component? origin;
    public bool IsBeingDriven;
    public float timer;
    public float ShootingCooldown = 1f;
    public float EnterTimer;
    public Transform[] ShootingPoints = [];
    public SceneObject? PlayerInside;
    public float CreationTime;
    public AudioClip[] HitClips = [];
    public string teamName = "";
    public VehicleKind kind = new();
    public float CameraForwardOffset;
    public float CameraHorizontalOffset;
    public float CameraVerticalOffset;
    public float AltCameraForwardOffset;
    public float AltCameraHorizontalOffset;
    public float AltCameraVerticalOffset;
    public float timeWithoutPlayerInside;
    public bool PlayerEnteredAtLeastOneTime;
    public bool IsShooting;
    public int CurrentWeapon;
    public Vector3 lastMousePos;
    public Renderer? ModelRenderer;
    public AudioClip? ReloadClip;
    public Transform? CameraReference;
    public Sprite? CrossHair;
    public Vector3 remotePos;
    public Vector3 remoteVel;
    public Quaternion remoteRot = Quaternion.Identity;

    private NetworkView? _view;
    private AudioSource? _audio;

    /// <summary>This machine flies it: it owns the view (or there is no room).</summary>
    public bool IsMine => _view == null || _view!.isMine;

    public NetworkView? View => _view;

    protected override void Awake()
    {
        r = GetComponent<Rigidbody>();
        controller = GetComponent<HelicopterController>();
        _view = GetComponent<NetworkView>();
        _audio = GetComponent<AudioSource>();
        remotePos = transform.position;
        remoteRot = transform.rotation;
    }

    protected override void Start()
    {
        SelectFirstWeapon();
        kind.actor = sceneObject;
    }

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
        var playing = NoScreenOpen;
        if (playing && GameResources.instance is { } resources)
            resources.CursorLocked = true;
        if (Input.GetKeyDown(KeyCode.E) && EnterTimer >= 0.5f && playing)
            ExitVehicle();
        if (CameraReference != null && Camera.main is { } camera)
        {
            var look = camera.transform.eulerAngles;
            CameraReference!.rotation = Rotation.Euler(0f, look.Y, look.Z);
        }
        DriverWeapons(playing);
    }

    /// <summary>Undriven on its owner: the idle count (once someone flew it), silence, and frozen only when it stands.</summary>
    private void Parked()
    {
        if (PlayerEnteredAtLeastOneTime)
        {
            timeWithoutPlayerInside += Time.deltaTime;
            if (timeWithoutPlayerInside > IdleSecondsBeforeDestroy)
            {
                Log.Info(IdleDestroyText);
                SendMessage("ApplyDamage", DestroyingDamage, SendMessageOptions.DontRequireReceiver);
            }
        }
        if (_audio != null)
            _audio!.Stop();
        if (r != null)
            r!.constraints = IsGrounded() ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None;
    }

    /// <summary>Whether something lies within a quarter unit under the helicopter's base.</summary>
    public bool IsGrounded()
    {
        var up = transform.up;
        return PhysicsScene.Current.RaycastExcept(transform.position + up * 0.25f, -Rotation.Up, r, out _, 0.5f);
    }

    private void Remote()
    {
        if (r != null)
            r!.constraints = RigidbodyConstraints.FreezeAll;
        SelectStreamedWeapon();
        var dt = Time.deltaTime;
        var blend = Mathx.Clamp01(dt * 5f);
        if (IsBeingDriven)
        {
            if (_audio != null && !_audio!.isPlaying)
                _audio.Play();
            transform.position = Vector3.Lerp(transform.position, remotePos, blend);
            transform.rotation = Rotation.Lerp(transform.rotation, remoteRot, dt * 5f);
        }
        else
        {
            if (controller != null)
                controller!.EngineForce = 0f;
            transform.position = Vector3.Lerp(transform.position, remotePos, blend);
            if (r != null)
                r!.velocity = remoteVel;
        }
        ReplayShots();
    }

    private static bool NoScreenOpen => IngameInterface.instance is not { } screens || screens.curScreen == -1;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsMine || !IsBeingDriven || HitClips.Length == 0 || collision.contactCount == 0)
            return;
        var clip = HitClips[Random.Range(0, HitClips.Length)];
        Audio.PlaySound(clip, 1f, collision.GetContact(0).point);
    }

    public void OnSerializeView(StateStream stream, NetworkView view)
    {
        if (stream.IsWriting)
        {
            remotePos = transform.position;
            remoteRot = transform.rotation;
            stream.SendNext(IsBeingDriven);
            stream.SendNext(transform.position);
            stream.SendNext(r?.velocity ?? Vector3.Zero);
            stream.SendNext(transform.rotation);
            stream.SendNext(IsShooting);
            stream.SendNext(CurrentWeapon);
            stream.SendNext(lastMousePos);
            stream.SendNext(controller?.MainRotorController?.RotarSpeed ?? 0f);
            stream.SendNext(controller?.SubRotorController?.RotarSpeed ?? 0f);
            stream.SendNext(teamName);
            stream.SendNext(controller?.EngineForce ?? 0f);
            return;
        }
        IsBeingDriven = stream.ReceiveNext<bool>();
        remotePos = stream.ReceiveNext<Vector3>();
        remoteVel = stream.ReceiveNext<Vector3>();
        remoteRot = stream.ReceiveNext<Quaternion>();
        IsShooting = stream.ReceiveNext<bool>();
        CurrentWeapon = stream.ReceiveNext<int>();
        lastMousePos = stream.ReceiveNext<Vector3>();
        var main = stream.ReceiveNext<float>();
        var tail = stream.ReceiveNext<float>();
        teamName = stream.ReceiveNext<string>() ?? "";
        var engine = stream.ReceiveNext<float>();
        if (controller == null)
            return;
        // The engine force first: its setter also sets both rotors, which the streamed speeds then correct.
        controller!.EngineForce = engine;
        if (controller.MainRotorController != null)
            controller.MainRotorController!.RotarSpeed = main;
        if (controller.SubRotorController != null)
            controller.SubRotorController!.RotarSpeed = tail;
    }
}
