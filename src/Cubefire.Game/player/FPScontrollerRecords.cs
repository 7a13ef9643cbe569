namespace Cubefire.Game.Players;

/// <summary>The motor's speeds, stances, accelerations and gravity, and its running state.</summary>
public sealed class FPScontrollerMovement
{
    public float maxForwardSpeed = 10f;
    public float maxSidewaysSpeed = 10f;
    public float maxBackwardsSpeed = 10f;
    public float WalkSpeed = 6f;
    public float RunSpeed = 9f;
    public bool canCrouch = true;
    public float CrouchSpeed = 3f;
    public float crouchHeight = 1.5f;
    public float crouchSmooth = 8f;
    public bool canProne = true;
    public float ProneSpeed = 1.5f;
    public float proneHeight = 0.7f;

    /// <summary>Speed factor by the slope of the way the character moves, in degrees (uphill is positive).</summary>
    public AnimationCurve slopeSpeedMultiplier = new(new Keyframe(-90f, 1f), new Keyframe(0f, 1f), new Keyframe(90f, 0f)) { linear = true };

    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 20f;
    public float gravity = 10f;
    public float maxFallSpeed = 20f;
    public bool enableGravity = true;

    public CollisionFlags collisionFlags;
    public Vector3 velocity;

    /// <summary>Velocity carried over from a moving platform the character left.</summary>
    public Vector3 frameVelocity;

    public Vector3 hitPoint;
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0f, 0f);
}

public sealed class FPScontrollerJumping
{
    public bool enabled = true;
    public float baseHeight = 1.0f;
    public float extraHeight = 4.1f;

    /// <summary>How far a jump leans towards the ground's normal, on walkable and on too-steep ground.</summary>
    public float perpAmount;
    public float steepPerpAmount = 0.5f;

    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;
    public float lastButtonDownTime = -100f;
    public Vector3 jumpDir = Rotation.Up;
}

public sealed class FPScontrollerMovingPlatform
{
    /// <summary>2: the platform's velocity stays with the character after it leaves.</summary>
    public const int PermaTransfer = 2;

    public bool enabled = true;
    public int movementTransfer = PermaTransfer;

    public Transform? hitPlatform;
    public Transform? activePlatform;
    public Vector3 activeLocalPoint;
    public Vector3 activeGlobalPoint;
    public Quaternion activeLocalRotation = Quaternion.Identity;
    public Quaternion activeGlobalRotation = Quaternion.Identity;
    public Matrix4x4 lastMatrix = Matrix4x4.Identity;
    public Vector3 platformVelocity;
    public bool newPlatform;
}

public sealed class FPScontrollerSliding
{
    public bool enabled = true;
    public float slidingSpeed = 15f;
    public float sidewaysControl = 1f;
    public float speedControl = 0.4f;
}

public sealed class FPScontrollerPushing
{
    public bool canPush = true;
    public float pushPower = 2f;
}

/// <summary>How long a fall may last before it hurts, and how much it hurts per unit of downward speed.</summary>
public sealed class FallDamage
{
    public float fallLimit = 0.5f;
    public float fallDamageMultiplier = 5f;
}
