
namespace Cubefire.Platform.Vehicles;

using Physics = Cubefire.Platform.Physics.Physics;

/// <summary>
/// A wheel on a sprung suspension under the rigid body above it. The wheel's object marks the top of the
/// suspension's travel (the wheel's centre when fully compressed); the wheel hangs down along the object's -Y up
/// to <see cref="suspensionDistance"/> below it and rolls along the object's +Z, turned by <see cref="steerAngle"/>
/// about its +Y. Each physics step <see cref="VehiclePhysics"/> finds the ground, pushes the body up with the spring
/// and damper, and passes the tyre's grip along and across the wheel, limited by its friction curves and load.
/// </summary>
public sealed class WheelCollider : Component
{
    public const string SkidMarkRpc = "AddSkidMark";

    // Remote copies get a skid mark of each wheel at most this often: enough to draw the strip, few enough calls.
    private const float SkidMarkSendInterval = 0.1f;

    public float radius { get; set; } = 0.35f;

    /// <summary>The wheel's own mass, for how quickly it spins up and locks.</summary>
    public float mass { get; set; } = 20f;

    /// <summary>How far the wheel can drop below its object, in metres.</summary>
    public float suspensionDistance { get; set; } = 0.3f;

    /// <summary>Newtons per metre of compression.</summary>
    public float suspensionSpring { get; set; } = 35_000f;

    /// <summary>Newtons per metre per second of compression speed.</summary>
    public float suspensionDamper { get; set; } = 4_000f;

    public WheelFrictionCurve forwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve sidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>
    /// Grip forces act this far above the contact point (the wheel's radius puts them at the axle): lower makes
    /// a car lean and roll more in corners.
    /// </summary>
    public float forceAppPointDistance { get; set; } = 0.35f;

    /// <summary>Drives the wheel, in newton metres; negative drives it backwards.</summary>
    public float motorTorque { get; set; }

    /// <summary>Holds the wheel against turning, in newton metres.</summary>
    public float brakeTorque { get; set; }

    /// <summary>Degrees about the wheel's up axis; positive turns it to the right.</summary>
    public float steerAngle { get; set; }

    /// <summary>A slight drag on the rolling wheel, as a fraction of its load.</summary>
    public float rollingResistance { get; set; } = 0.015f;

    public WheelCastShape castShape { get; set; } = WheelCastShape.Ray;

    /// <summary>What the wheel can stand on.</summary>
    public int groundMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>The visible wheel, placed each frame where the wheel is and turned as it rolls and steers.</summary>
    public Transform? wheelModel { get; set; }

    /// <summary>Leave skid marks where the tyre slides.</summary>
    public bool leavesSkidMarks { get; set; } = true;

    // ---- state the physics step keeps ----

    internal Rigidbody? Body;
    internal float Omega;
    internal float SuspensionLength;
    internal float PreviousCompression;
    internal bool Grounded;
    internal bool Bottomed;
    internal float Penetration;
    internal WheelHit Hit;
    internal Collider? SurfaceCollider;
    private int _lastSkidIndex = -1;
    private float _sendTimer;
    private bool _sentThisStrip;

    /// <summary>Turns per minute; positive when rolling forwards.</summary>
    public float rpm
    {
        get => Omega * 60f / MathF.Tau;
        set => Omega = value * MathF.Tau / 60f;
    }

    /// <summary>The wheel's turn about its axle in degrees, for drawing it.</summary>
    public float rotationAngle { get; set; }

    public bool isGrounded => Grounded;

    /// <summary>How far the wheel's centre hangs below its object now.</summary>
    public float suspensionLength => SuspensionLength;

    /// <summary>0 fully dropped, 1 fully compressed.</summary>
    public float compression => suspensionDistance > 0f ? 1f - SuspensionLength / suspensionDistance : 0f;

    /// <summary>Past the top of its friction curves: leaving marks and squealing.</summary>
    public bool isSkidding { get; set; }

    /// <summary>How hard it skids, 0 to 1; drives the tyre sound.</summary>
    public float skidAmount { get; set; }

    /// <summary>The tyre's loudness as its car's sound uses it (written into remote copies from the owner's).</summary>
    public float soundVolume { get; set; }

    /// <summary>The kind of ground under the wheel (index into <see cref="GroundSurfaces"/>).</summary>
    public int groundSurface => Hit.surface;

    public Rigidbody? attachedRigidbody => Body != null && Body.isActiveAndEnabled ? Body : Body = GetComponentInParent<Rigidbody>();

    /// <summary>Where the wheel touches the ground, if it does.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return Grounded;
    }

    /// <summary>The wheel's centre and its rotation with steering and roll.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        position = t.position - t.up * SuspensionLength;
        rotation = t.rotation * Rotation.Euler(rotationAngle, steerAngle, 0f);
    }

    /// <summary>
    /// Lays a skid mark at a ground point: <paramref name="lastIndex"/> below 0 starts a new strip, anything else
    /// continues this wheel's strip. <paramref name="groundIndex"/> picks the ground kind and so the mark's colour.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex, int groundIndex)
    {
        var colour = GroundSurfaces.Of(sceneObject.World)[groundIndex].skidColor;
        _lastSkidIndex = SkidMarks.Of(sceneObject.World).AddSkidMark(position, normal, intensity, lastIndex < 0 ? -1 : _lastSkidIndex, colour, radius * 0.7f);
        return _lastSkidIndex;
    }

    protected internal override void OnEnable()
    {
        Body = GetComponentInParent<Rigidbody>();
        SuspensionLength = suspensionDistance;
        VehiclePhysics.Of(sceneObject.World).Add(this);
    }

    protected internal override void OnDisable()
    {
        VehiclePhysics.Of(sceneObject.World).Remove(this);
        Grounded = false;
    }

    protected internal override void Update()
    {
        if (wheelModel is null)
            return;
        GetWorldPose(out var position, out var rotation);
        wheelModel.SetPositionAndRotation(position, rotation);
    }

    /// <summary>After the step: marks where the tyre slides, and the same marks for the other machines.</summary>
    internal void LayMarks(float dt)
    {
        if (!leavesSkidMarks || !Grounded || !isSkidding)
        {
            _lastSkidIndex = -1;
            _sentThisStrip = false;
            return;
        }
        var point = Hit.point + Hit.normal * 0.02f;
        var intensity = Mathx.Clamp01(0.35f + skidAmount);
        AddSkidMark(point, Hit.normal, intensity, _lastSkidIndex, Hit.surface);
        SendMark(point, intensity, dt);
    }

    private void SendMark(Vector3 point, float intensity, float dt)
    {
        _sendTimer -= dt;
        if (_sendTimer > 0f && _sentThisStrip)
            return;
        if (Body is null || Body.GetComponent<NetworkView>() is not { } view || !view.isMine)
            return;
        var client = RoomClient.Of(sceneObject.World);
        if (!client.InRoom)
            return;
        view.RPC(SkidMarkRpc, RpcTarget.Others, point, Hit.normal, intensity, _sentThisStrip ? _lastSkidIndex : -1, Hit.surface, name);
        _sentThisStrip = true;
        _sendTimer = SkidMarkSendInterval;
    }
}
