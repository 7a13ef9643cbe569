namespace Cubefire.Platform.Vehicles;

using Physics = Cubefire.Platform.Physics.Physics;
using Input = Cubefire.Platform.Input.Input;

/// <summary>How a <see cref="RaceCamera"/> watches its vehicle.</summary>
public enum RaceCameraMode
{
    /// <summary>Behind and above, swinging round smoothly after the vehicle.</summary>
    Chase,

    /// <summary>From the driver's seat.</summary>
    Driver,

    /// <summary>From posts beside the way ahead, like a television camera.</summary>
    Cinematic,
}

/// <summary>
/// A camera that follows a vehicle: in <see cref="RaceCameraMode.Chase"/> it trails behind, turning after the
/// vehicle's heading (and a little towards where it slides) with damping, rising with slopes, widening its view
/// with speed and drawing in when something stands between it and the vehicle. The change-camera key cycles the
/// modes unless <see cref="canChangeCamera"/> is off. Put it on the object of a <see cref="Camera"/>.
/// </summary>
public sealed class RaceCamera : Component
{
    private Camera? _camera;
    private float _yaw;
    private float _height;
    private bool _placed;
    private Vector3 _post;
    private bool _hasPost;

    public Transform? target { get; set; }

    public RaceCameraMode cameraMode { get; set; } = RaceCameraMode.Chase;

    public bool canChangeCamera { get; set; } = true;

    public KeyCode changeCameraKey { get; set; } = KeyCode.C;

    /// <summary>Behind the vehicle, in metres.</summary>
    public float distance { get; set; } = 7f;

    /// <summary>Above the vehicle, in metres.</summary>
    public float height { get; set; } = 2.4f;

    /// <summary>The camera aims this far above the vehicle's origin.</summary>
    public float lookHeight { get; set; } = 1f;

    /// <summary>How quickly the camera swings round after the vehicle (per second).</summary>
    public float rotationDamping { get; set; } = 3.5f;

    public float heightDamping { get; set; } = 4f;

    /// <summary>How far into a slide the camera looks: 0 straight along the heading, 1 along the path.</summary>
    public float slideFollow { get; set; } = 0.35f;

    public float minFieldOfView { get; set; } = 60f;

    /// <summary>The view at <see cref="fieldOfViewSpeed"/> km/h and above.</summary>
    public float maxFieldOfView { get; set; } = 74f;

    public float fieldOfViewSpeed { get; set; } = 160f;

    /// <summary>The driver's eye in the vehicle's own space.</summary>
    public Vector3 driverOffset { get; set; } = new(0f, 0.95f, 0.1f);

    /// <summary>What the camera will not look through.</summary>
    public int collisionMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Follows a new vehicle, jumping straight to its place behind it.</summary>
    public void SetTarget(Transform? vehicle)
    {
        target = vehicle;
        _placed = false;
        _hasPost = false;
    }

    /// <summary>The next mode in turn.</summary>
    public void ChangeCamera()
    {
        cameraMode = cameraMode switch
        {
            RaceCameraMode.Chase => RaceCameraMode.Driver,
            RaceCameraMode.Driver => RaceCameraMode.Cinematic,
            _ => RaceCameraMode.Chase,
        };
        _placed = false;
        _hasPost = false;
    }

    protected internal override void Awake() => _camera = GetComponent<Camera>();

    protected internal override void LateUpdate()
    {
        if (canChangeCamera && (changeCameraKey == KeyCode.C ? Input.GetButtonDown("CarCamera") : Input.GetKeyDown(changeCameraKey)))
            ChangeCamera();
        if (target == null)
            return;
        var dt = Time.deltaTime;
        var body = target.sceneObject.GetComponent<Rigidbody>();
        var velocity = body?.velocity ?? Vector3.Zero;
        switch (cameraMode)
        {
            case RaceCameraMode.Driver:
                transform.SetPositionAndRotation(target.TransformPoint(driverOffset), target.rotation);
                break;
            case RaceCameraMode.Cinematic:
                Cinematic(velocity, body, dt);
                break;
            default:
                Chase(velocity, body, dt);
                break;
        }
        if (_camera is not null && cameraMode != RaceCameraMode.Cinematic)
        {
            var wanted = Mathx.Lerp(minFieldOfView, maxFieldOfView, velocity.Length() * 3.6f / MathF.Max(1f, fieldOfViewSpeed));
            _camera.fieldOfView = Mathx.Lerp(_camera.fieldOfView, wanted, dt * 2f);
        }
    }

    private void Chase(Vector3 velocity, Rigidbody? body, float dt)
    {
        var t = target!;
        var forward = t.forward;
        var heading = MathF.Atan2(forward.X, forward.Z) * Mathx.Rad2Deg;
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        // Moving forwards at speed, look partly along the path, so a drift shows the car sideways.
        if (flat.Length() > 4f && Vector3.Dot(flat, forward) > 0f)
        {
            var path = MathF.Atan2(flat.X, flat.Z) * Mathx.Rad2Deg;
            heading += Mathx.DeltaAngle(heading, path) * slideFollow;
        }
        var anchor = t.position + Vector3.UnitY * lookHeight;
        if (!_placed)
        {
            _yaw = heading;
            _height = anchor.Y + height;
            _placed = true;
        }
        _yaw = Mathx.LerpAngle(_yaw, heading, dt * rotationDamping);
        _height = Mathx.Lerp(_height, anchor.Y + height - lookHeight, dt * heightDamping);
        var back = Rotation.Euler(0f, _yaw, 0f);
        var wanted = anchor - Vector3.Transform(Rotation.Forward, back) * distance;
        wanted.Y = MathF.Max(_height, anchor.Y - lookHeight * 0.5f);
        transform.position = Unblocked(anchor, wanted, body);
        transform.LookAt(anchor);
    }

    // Draws the camera in front of anything between it and the vehicle.
    private Vector3 Unblocked(Vector3 anchor, Vector3 wanted, Rigidbody? body)
    {
        var toCamera = wanted - anchor;
        var length = toCamera.Length();
        if (length < 0.01f)
            return wanted;
        var scene = PhysicsScene.Of(sceneObject.World);
        return scene.SphereCastExcept(anchor, 0.25f, toCamera, body, out var hit, length, collisionMask)
            ? anchor + toCamera / length * MathF.Max(0.5f, hit.distance - 0.1f)
            : wanted;
    }

    private void Cinematic(Vector3 velocity, Rigidbody? body, float dt)
    {
        var t = target!;
        var position = t.position;
        var far = !_hasPost || Vector3.Distance(_post, position) > 45f;
        var scene = PhysicsScene.Of(sceneObject.World);
        var blocked = _hasPost && scene.RaycastExcept(_post, position - _post, body, out _, Vector3.Distance(position, _post) - 1.5f, collisionMask);
        if (far || blocked)
        {
            // A new post ahead and off to one side of where the vehicle is going.
            var heading = velocity.LengthSquared() > 4f ? Mathx.Normalized(velocity with { Y = 0f }) : t.forward;
            var side = Vector3.Cross(Vector3.UnitY, heading);
            var ahead = position + heading * (8f + velocity.Length() * 1.6f) + side * 7f;
            var ground = scene.RaycastExcept(ahead + Vector3.UnitY * 30f, -Vector3.UnitY, body, out var hit, 60f, collisionMask) ? hit.point.Y : position.Y;
            _post = new Vector3(ahead.X, ground + 2.5f, ahead.Z);
            _hasPost = true;
        }
        transform.position = _post;
        transform.LookAt(position + Vector3.UnitY * 0.8f);
        if (_camera is not null)
        {
            // Zoom so the vehicle keeps about the same size on screen.
            var wanted = Math.Clamp(2f * MathF.Atan(6f / MathF.Max(1f, Vector3.Distance(_post, position))) * Mathx.Rad2Deg, 12f, 70f);
            _camera.fieldOfView = Mathx.Lerp(_camera.fieldOfView, wanted, dt * 4f);
        }
    }
}
