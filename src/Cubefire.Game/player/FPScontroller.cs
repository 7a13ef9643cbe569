/*
 * Turns a wanted direction and a few button flags into capsule movement. MotorStep, run from
 * Update or FixedUpdate, builds a velocity in ApplyInputVelocityChange and ApplyGravityAndJumping,
 * moves the controller, and corrects velocity and grounded from what the move achieved.
 * OnControllerColliderHit reports the ground during that move, so the normal found in one step
 * shapes the velocity of the next. Update then derives running and the stances, whose speed limits
 * reach the motor in its following step. FixedUpdate measures falls from the change in height,
 * whichever loop moves the character.
 */
namespace Cubefire.Game.Players;

/// <summary>
/// The local player's first-person motor on the character controller: walking and running with an ellipse of
/// speed limits, accelerations, gravity and jumps, sliding down slopes that are too steep, riding what it stands
/// on, the stand / crouch / prone stances with their head-room tests, ladders (gravity off) and the fall-damage
/// bookkeeping. <see cref="FPSinput"/> writes its input; remote copies do not run it.
/// </summary>
public sealed class FPScontroller : Component, ILadderClimber
{
    /// <summary>
    /// When false the motor still runs: input counts as zero, so the character brakes on the
    /// ground, while in the air it keeps its horizontal velocity. Stances stay as they are.
    /// </summary>
    public bool canControl = true;
    public bool useFixedUpdate;
    public bool Running;
    public bool Walking;
    public bool canRun;
    /// <summary>
    /// Cleared by CrouchStep when a crouched character lacks standing room, and by ProneStep when a
    /// prone one lacks crouching room. While false it blocks running and the crouch key.
    /// </summary>
    public bool canStand;
    public bool onLadder;
    public bool crouch;
    public bool prone;
    /// <summary>
    /// Whether the last test at standing height found room; GetUp reads it to choose between
    /// standing and crouching.
    /// </summary>
    public bool canStandCrouch = true;
    public bool grounded = true;

    /// <summary>
    /// In world space. Its length scales the speed, so length 1 asks for the full limit in that
    /// direction and 0.5 for half of it.
    /// </summary>
    public Vector3 inputMoveDirection;
    public bool inputJump;
    public bool inputRun;
    public bool inputCrouch;
    public bool inputProne;

    public float standartHeight;
    public float centerY;

    /// <summary>The view holder: its local height follows the stance.</summary>
    public Transform? lookObj;

    public FPScontrollerMovement movement = new();
    public FPScontrollerJumping jumping = new();
    public FPScontrollerMovingPlatform movingPlatform = new();
    public FPScontrollerSliding sliding = new();
    public FPScontrollerPushing pushing = new();
    public FallDamage fallDamage = new();

    /// <summary>
    /// Positive while falling, negative while rising.
    /// </summary>
    public float playerYSpeed;
    public float previousPositionY;
    public bool previousGrounded = true;
    public float timeInAir;

    private CharacterController _controller = null!;
    private PlayerDamage? _damage;
    /// <summary>
    /// The flattest ground normal met in the latest move; zero means that no ground was touched.
    /// </summary>
    private Vector3 _groundNormal;
    private Vector3 _lastGroundNormal;
    private float _airSpeed;

    public CharacterController Controller => _controller;

    protected override void Awake()
    {
        _controller = GetComponent<CharacterController>()!;
        _damage = GetComponent<PlayerDamage>();
        // The capsule's height at this moment becomes the standing height, so it must not be
        // lowered before Awake.
        standartHeight = _controller.height;
        centerY = _controller.center.Y;
        canRun = true;
        canStand = true;
        previousPositionY = transform.position.Y;
    }

    public void SetControllable(bool controllable) => canControl = controllable;

    /// <summary>Throws the character: the motor takes this velocity and leaves the ground.</summary>
    public void SetVelocity(Vector3 velocity)
    {
        // Has to be cleared along with setting the velocity: a grounded step cuts upward speed to
        // zero and presses the capsule down, which would cancel the throw.
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
    }

    // ---- told by the ladder ----

    public void OnLadder()
    {
        onLadder = true;
        inputMoveDirection = Vector3.Zero;
        movement.enableGravity = false;
        movement.velocity = Vector3.Zero;
    }

    /// <summary>
    /// Gravity comes back at once; the climb's last velocity carries the character off the ladder, upwards no
    /// faster than half a jump, so a climber at the top steps onto it rather than being thrown.
    /// </summary>
    public void OffLadder(Vector3 ladderMovement)
    {
        onLadder = false;
        movement.enableGravity = true;
        // Half the take-off speed rises only a quarter of baseHeight, since height grows with the
        // square of speed. A downward speed passes unchanged.
        movement.velocity = ladderMovement with { Y = MathF.Min(ladderMovement.Y, JumpSpeed(jumping.baseHeight) * 0.5f) };
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (!useFixedUpdate)
            MotorStep(dt);
        // Reads Walking as the previous Update left it, so a run starts at the earliest one Update
        // after the character begins to move.
        DecideRunning();
        Walking = MathF.Abs(movement.velocity.X) > 0.01f || MathF.Abs(movement.velocity.Z) > 0.01f;
        if (!canControl)
            return;
        // Comes before ProneStep, whose GetUp relies on the canStandCrouch that this step
        // refreshes.
        if (movement.canCrouch && !onLadder)
            CrouchStep(dt);
        if (movement.canProne && !onLadder)
            ProneStep(dt);
        if (onLadder)
        {
            grounded = false;
            crouch = false;
            prone = false;
        }
        if (!crouch && !prone && _controller.height < standartHeight)
            MoveStanceTowards(standartHeight, centerY, dt);
    }

    protected override void FixedUpdate()
    {
        var dt = Time.deltaTime;
        if (useFixedUpdate)
            MotorStep(dt);
        TrackFall(dt);
    }

    private void DecideRunning()
    {
        var m = movement;
        // Both room flags are required, so a run cannot start under a low ceiling. It can start
        // from crouch or prone, and the stance steps then see Running and bring the character up.
        if (Input.GetAxis("Vertical") > 0.1f && inputRun && canRun && !onLadder && Walking && canStand && canStandCrouch)
        {
            Running = true;
            m.maxForwardSpeed = m.RunSpeed;
            m.maxSidewaysSpeed = m.RunSpeed;
            // Lengthens the time a held jump button keeps lifting, not the take-off speed.
            jumping.extraHeight = jumping.baseHeight + 0.15f;
            return;
        }
        Running = false;
        // Crouch and prone set their own limits, and only while the capsule is still easing.
        // Writing the walking limits here regardless of stance would bring back walking speed once
        // the easing ends.
        if (!crouch && !prone)
        {
            m.maxForwardSpeed = m.WalkSpeed;
            m.maxSidewaysSpeed = m.WalkSpeed;
            m.maxBackwardsSpeed = m.WalkSpeed * 0.5f;
        }
        jumping.extraHeight = jumping.baseHeight;
    }

    // ---- stances ----

    private void CrouchStep(float dt)
    {
        // Flips the stance on each Update that sees the flag, so inputCrouch must be true for a
        // single Update per press. From prone, where crouch is false, the flip leads to crouch.
        if (inputCrouch && !Running && !onLadder && canStand)
        {
            prone = false;
            crouch = !crouch;
        }
        if (HeadRoomBlocked(standartHeight))
        {
            if (crouch)
                canStand = false;
            canStandCrouch = false;
        }
        else
        {
            if (inputJump && crouch)
                crouch = false;
            if (Running && crouch)
                crouch = false;
            canStandCrouch = true;
            if (crouch)
                canStand = true;
        }
        // Compares the absolute difference because crouch is reached from above when standing and
        // from below when prone.
        if (crouch && !prone && MathF.Abs(_controller.height - movement.crouchHeight) > 0.01f)
        {
            // A centre at half the height keeps the capsule's bottom at the feet: height 1.2 with
            // centre 0.6 starts at 0.
            MoveStanceTowards(movement.crouchHeight, movement.crouchHeight * 0.5f, dt);
            SetSpeedLimits(movement.CrouchSpeed);
        }
    }

    private void ProneStep(float dt)
    {
        // The crouch alternative lets a character crouched under a low ceiling, where canStand is
        // false, still go prone. Once prone without room to rise, neither condition holds and the
        // key does nothing.
        if (inputProne && !Running && !onLadder && (canStand || crouch))
        {
            crouch = false;
            if (prone)
            {
                GetUp();
            }
            else
            {
                prone = true;
                canStandCrouch = true;
            }
        }
        if (inputJump && prone && canStand)
            GetUp();
        if (prone || Running)
        {
            // Leaving prone needs room for a crouch only, so the test uses the crouch height;
            // whether standing fits is already in canStandCrouch.
            var blocked = HeadRoomBlocked(movement.crouchHeight * 0.9f);
            if (blocked && prone)
            {
                canStand = false;
            }
            else if (!blocked)
            {
                if (Running && prone)
                    GetUp();
                if (prone)
                    canStand = true;
            }
        }
        if (prone && !crouch && _controller.height > movement.proneHeight + 0.01f)
        {
            MoveStanceTowards(movement.proneHeight, movement.proneHeight * 0.5f, dt);
            SetSpeedLimits(movement.ProneSpeed);
        }
    }

    /// <summary>Up from prone: standing when there is room, else crouched.</summary>
    private void GetUp()
    {
        prone = false;
        crouch = !canStandCrouch;
    }

    private void SetSpeedLimits(float speed)
    {
        movement.maxForwardSpeed = speed;
        movement.maxSidewaysSpeed = speed;
        movement.maxBackwardsSpeed = speed;
    }

    /// <summary>Eases the capsule, its centre and the view holder towards a stance's height.</summary>
    private void MoveStanceTowards(float height, float centre, float dt)
    {
        // The easing rate is per second: about half a second from standing to crouched.
        var f = Mathx.Clamp01(dt * movement.crouchSmooth);
        // Covers a share of the remaining gap each call, so the steps shrink: with f at 0.1, going
        // from 2 to 1 gives 1.9, then 1.81. That is why the stance steps stop within 0.01 of their
        // target.
        _controller.height = Mathx.LerpUnclamped(_controller.height, height, f);
        var c = _controller.center;
        _controller.center = c with { Y = Mathx.LerpUnclamped(c.Y, centre, f) };
        if (lookObj != null)
        {
            var p = lookObj!.localPosition;
            lookObj.localPosition = p with { Y = Mathx.LerpUnclamped(p.Y, height, f) };
        }
    }

    /// <summary>Whether something above leaves less than <paramref name="distance"/> of room over the feet.</summary>
    public bool HeadRoomBlocked(float distance)
    {
        var r = _controller.radius;
        // The sphere starts just off the floor, so the floor itself is not what it finds.
        const float lift = 0.02f;
        var origin = transform.position + Rotation.Up * (r + lift);
        // Goes through all hits rather than the nearest, since the sweep starts inside the
        // character and may meet its own colliders first. Triggers do not count as ceilings.
        foreach (var hit in Physics.SphereCastAll(origin, r, Rotation.Up, MathF.Max(0f, distance - r - lift), Physics.DefaultRaycastLayers,
                     QueryTriggerInteraction.Ignore))
            if (!hit.collider.transform.IsChildOf(transform))
                return true;
        return false;
    }

    // ---- the motor step ----

    private void MotorStep(float dt)
    {
        // The achieved velocity is a division by dt, so a step without time must not go on.
        if (dt <= 0f || !_controller.isActiveAndEnabled)
            return;
        var velocity = ApplyInputVelocityChange(movement.velocity, dt);
        // Jumping while down only changes the stance; the stance steps act on it.
        if (movement.enableGravity && (crouch || prone) && inputJump)
            return;
        velocity = ApplyGravityAndJumping(velocity, dt);

        if (MoveWithPlatform())
            CarryWithPlatform();

        // Taken after the platform has carried the character, so that the ride does not count as
        // the character's own velocity.
        var lastPosition = transform.position;
        var offset = velocity * dt;
        // Pressing down by a step keeps the feet on the ground down slopes and steps.
        var pushDown = MathF.Max(_controller.stepOffset, new Vector3(offset.X, 0f, offset.Z).Length());
        // With a step offset of 0.3, a move of 0.1 presses down 0.3 and a move of 0.5 presses down
        // 0.5, enough to follow a 45 degree slope.
        if (grounded)
            offset -= pushDown * Rotation.Up;

        // Cleared right before the move because OnControllerColliderHit fills them during it; a
        // stale normal would keep the character grounded in mid-air.
        movingPlatform.hitPlatform = null;
        _groundNormal = Vector3.Zero;
        movement.collisionFlags = _controller.Move(offset);
        movement.lastHitPoint = movement.hitPoint;
        _lastGroundNormal = _groundNormal;

        // A null hit leaves the active platform in place, so a jump that lands on the same one
        // does not count as a change.
        if (movingPlatform.enabled && movingPlatform.activePlatform != movingPlatform.hitPlatform && movingPlatform.hitPlatform != null)
        {
            movingPlatform.activePlatform = movingPlatform.hitPlatform;
            movingPlatform.lastMatrix = movingPlatform.activePlatform!.localToWorldMatrix;
            movingPlatform.newPlatform = true;
        }

        // The velocity is what the move achieved, never more than was asked for.
        var oldHorizontal = new Vector3(velocity.X, 0f, velocity.Z);
        var achieved = (transform.position - lastPosition) / dt;
        var newHorizontal = new Vector3(achieved.X, 0f, achieved.Z);
        // The projection below divides by this vector's squared length, so a step without
        // horizontal velocity is handled apart.
        if (oldHorizontal == Vector3.Zero)
        {
            movement.velocity = new Vector3(0f, achieved.Y, 0f);
        }
        else
        {
            // The share of the wanted move that was achieved. Asking for (3, 0, 4) against a wall
            // that allows (3, 0, 0) gives 9 / 25 = 0.36, so the velocity becomes (1.08, 0, 1.44),
            // with its direction kept.
            var projected = Vector3.Dot(newHorizontal, oldHorizontal) / oldHorizontal.LengthSquared();
            movement.velocity = oldHorizontal * Mathx.Clamp01(projected) + achieved.Y * Rotation.Up;
        }
        if (movement.velocity.Y < velocity.Y - 0.001f)
        {
            // Sinking faster than asked comes from the press down, which must not build up as
            // falling speed. Otherwise a rise was cut short, as by a ceiling, and holding the
            // button stops lifting.
            if (movement.velocity.Y < 0f)
                movement.velocity = movement.velocity with { Y = velocity.Y };
            else
                jumping.holdingJumpButton = false;
        }

        if (grounded && !IsGroundedTest())
        {
            grounded = false;
            if (movingPlatform.enabled && movingPlatform.movementTransfer == FPScontrollerMovingPlatform.PermaTransfer)
            {
                // Kept as well as added: the air steps include frameVelocity in the wanted
                // velocity, so air control does not brake away the platform's speed.
                movement.frameVelocity = movingPlatform.platformVelocity;
                movement.velocity += movingPlatform.platformVelocity;
            }
            // Undo the press down: the character walked off an edge.
            transform.position += pushDown * Rotation.Up;
        }
        else if (!grounded && IsGroundedTest())
        {
            grounded = true;
            jumping.jumping = false;
            movement.frameVelocity = Vector3.Zero;
        }

        // Must follow the grounded update, and stores the point from which the next step's carry
        // is measured.
        if (MoveWithPlatform())
            RememberPlatformPoint();
        TrackPlatformVelocity(dt);
    }

    private Vector3 ApplyInputVelocityChange(Vector3 velocity, float dt)
    {
        // The ladder moves the character itself; the motor only holds it there.
        var input = canControl && !onLadder ? inputMoveDirection : Vector3.Zero;
        Vector3 desired;
        if (grounded && TooSteep())
        {
            // The horizontal part of the normal points downhill. Input along it speeds up or slows
            // the slide and the rest steers: with speedControl 0.4, full input uphill leaves 0.6
            // of slidingSpeed.
            var down = Mathx.Normalized(new Vector3(_groundNormal.X, 0f, _groundNormal.Z));
            var along = Mathx.Project(input, down);
            desired = (down + along * sliding.speedControl + (input - along) * sliding.sidewaysControl) * sliding.slidingSpeed;
        }
        else
        {
            desired = DesiredHorizontalVelocity(input);
        }
        if (movingPlatform.enabled && movingPlatform.movementTransfer == FPScontrollerMovingPlatform.PermaTransfer)
        {
            desired += movement.frameVelocity;
            desired = desired with { Y = 0f };
        }
        // In the air the vertical part is set aside so the acceleration limit acts on horizontal
        // speed alone; ApplyGravityAndJumping takes it back from movement.velocity.
        if (grounded)
            desired = AlongGround(desired, _groundNormal);
        else
            velocity = velocity with { Y = 0f };
        // The most the velocity may change in this step: an acceleration of 20 over 0.02 seconds
        // allows 0.4.
        var maxChange = (grounded ? movement.maxGroundAcceleration : movement.maxAirAcceleration) * dt;
        var change = Mathx.ClampMagnitude(desired - velocity, maxChange);
        if (grounded || canControl)
            velocity += change;
        if (grounded)
            velocity = velocity with { Y = MathF.Min(velocity.Y, 0f) };
        return velocity;
    }

    private Vector3 ApplyGravityAndJumping(Vector3 velocity, float dt)
    {
        var now = Time.time;
        if (!inputJump || !canControl)
        {
            jumping.holdingJumpButton = false;
            jumping.lastButtonDownTime = -100f;
        }
        // A negative time means no press is stored, so a held button keeps the time of its first
        // step.
        if (inputJump && jumping.lastButtonDownTime < 0f && canControl)
            jumping.lastButtonDownTime = now;
        if (!movement.enableGravity)
            return velocity;

        if (grounded)
        {
            velocity.Y = MathF.Min(0f, velocity.Y) - movement.gravity * dt;
        }
        else
        {
            velocity.Y = movement.velocity.Y - movement.gravity * dt;
            // While the button is held, gravity is given back for extraHeight / take-off speed
            // seconds. A straight jump then rises at constant speed for that time, which adds
            // about extraHeight to the jump.
            if (jumping.jumping && jumping.holdingJumpButton && now < jumping.lastStartTime + jumping.extraHeight / JumpSpeed(jumping.baseHeight))
                velocity += jumping.jumpDir * movement.gravity * dt;
            velocity.Y = MathF.Max(velocity.Y, -movement.maxFallSpeed);
        }

        if (!grounded)
            return velocity;
        // A press up to 0.2 seconds before landing still jumps if the button stays down: pressed
        // at 5.00, it works on landing at 5.15 but not at 5.25.
        if (jumping.enabled && canControl && now - jumping.lastButtonDownTime < 0.2f)
        {
            grounded = false;
            jumping.jumping = true;
            jumping.lastStartTime = now;
            jumping.lastButtonDownTime = -100f;
            jumping.holdingJumpButton = true;
            // An amount of 0 jumps straight up and 1 along the ground's normal; without a known
            // normal the jump goes straight up.
            jumping.jumpDir = Mathx.Normalized(Vector3.Lerp(Rotation.Up, _groundNormal == Vector3.Zero ? Rotation.Up : _groundNormal,
                TooSteep() ? jumping.steepPerpAmount : jumping.perpAmount));
            // Drops the gravity added above, so the jump leaves with its full take-off speed.
            velocity.Y = 0f;
            velocity += jumping.jumpDir * JumpSpeed(jumping.baseHeight);
            if (movingPlatform.enabled && movingPlatform.movementTransfer == FPScontrollerMovingPlatform.PermaTransfer)
            {
                movement.frameVelocity = movingPlatform.platformVelocity;
                velocity += movingPlatform.platformVelocity;
            }
        }
        else
        {
            jumping.holdingJumpButton = false;
        }
        return velocity;
    }

    /// <summary>
    /// The speed that rises to a height against gravity: height 1 with gravity 20 gives the root of
    /// 40, about 6.3.
    /// </summary>
    private float JumpSpeed(float height) => MathF.Sqrt(2f * height * movement.gravity);

    /// <summary>The input scaled by the speed limit in its direction: forward (or backward) and sideways limits form an ellipse.</summary>
    private Vector3 DesiredHorizontalVelocity(Vector3 input)
    {
        var local = transform.InverseTransformDirection(input);
        var maxSpeed = MaxSpeedInDirection(local);
        if (grounded)
        {
            // The slope is the angle of the last step's velocity, positive uphill and negative
            // downhill. The clamp keeps rounding from pushing the sine out of range, which would
            // give NaN.
            var slope = MathF.Asin(Math.Clamp(Mathx.Normalized(movement.velocity).Y, -1f, 1f)) * Mathx.Rad2Deg;
            maxSpeed *= movement.slopeSpeedMultiplier.Evaluate(slope);
        }
        return transform.TransformDirection(local * maxSpeed);
    }

    /// <summary>
    /// Squashes the direction into a circle, normalises it and stretches it back. With forward 6
    /// and sideways 3, straight ahead gives 6, sideways 3 and the diagonal about 3.8. The limits
    /// act as divisors, so they must be above zero.
    /// </summary>
    private float MaxSpeedInDirection(Vector3 direction)
    {
        if (direction == Vector3.Zero)
            return 0f;
        var m = movement;
        var zMultiplier = (direction.Z > 0f ? m.maxForwardSpeed : m.maxBackwardsSpeed) / m.maxSidewaysSpeed;
        var unit = Mathx.Normalized(new Vector3(direction.X, 0f, direction.Z / zMultiplier));
        return new Vector3(unit.X, 0f, unit.Z * zMultiplier).Length() * m.maxSidewaysSpeed;
    }

    /// <summary>
    /// Tilts the velocity into the ground plane and keeps its length: 4 straight up a 45 degree
    /// slope becomes about 2.83 across and 2.83 up.
    /// </summary>
    private static Vector3 AlongGround(Vector3 horizontal, Vector3 normal)
    {
        if (horizontal == Vector3.Zero || normal == Vector3.Zero)
            return horizontal;
        var sideways = Vector3.Cross(Rotation.Up, horizontal);
        return Mathx.Normalized(Vector3.Cross(sideways, normal)) * horizontal.Length();
    }

    private bool IsGroundedTest() => _groundNormal.Y > 0.01f;

    /// <summary>
    /// The normal's Y is the cosine of the slope, so a smaller value is steeper: with a limit of 45
    /// degrees (0.707), a 60 degree slope (0.5) slides.
    /// </summary>
    private bool TooSteep() => sliding.enabled && _groundNormal != Vector3.Zero && _groundNormal.Y <= MathF.Cos(_controller.slopeLimit * Mathx.Deg2Rad);

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // One move can report several contacts, and the flattest wins. Contacts met without
        // downward movement are ignored, so a jump does not land again as it leaves.
        if (hit.normal.Y > 0f && hit.normal.Y > _groundNormal.Y && hit.moveDirection.Y < 0f)
        {
            // A contact within about 0.03 of the last step's point keeps the old normal, which
            // steadies the ground direction while the character hardly moves.
            _groundNormal = (hit.point - movement.lastHitPoint).LengthSquared() > 0.001f || _lastGroundNormal == Vector3.Zero ? hit.normal : _lastGroundNormal;
            movingPlatform.hitPlatform = hit.collider.transform;
            movement.hitPoint = hit.point;
            movement.frameVelocity = Vector3.Zero;
        }
        // Contacts met while moving clearly downwards are left out, so the character does not
        // shove what it lands or stands on. The body's velocity is replaced, not added to.
        if (pushing.canPush && hit.rigidbody is { isKinematic: false } body && hit.moveDirection.Y >= -0.3f)
            body.velocity = new Vector3(hit.moveDirection.X, 0f, hit.moveDirection.Z) * pushing.pushPower;
    }

    // ---- riding what the character stands on ----

    private bool MoveWithPlatform() => movingPlatform.enabled && grounded && movingPlatform.activePlatform != null;

    private void CarryWithPlatform()
    {
        var p = movingPlatform;
        var platform = p.activePlatform!;
        // How far the remembered spot has travelled with the platform, including the swing of a
        // turning one.
        var moved = platform.TransformPoint(p.activeLocalPoint) - p.activeGlobalPoint;
        if (moved.LengthSquared() > 1e-10f)
            _controller.Move(moved);
        var turned = platform.rotation * p.activeLocalRotation * Quaternion.Inverse(p.activeGlobalRotation);
        // Only the turn about the vertical axis is passed on, so a tilting platform does not tip
        // the character.
        var yaw = Rotation.ToEuler(turned).Y;
        if (MathF.Abs(Mathx.DeltaAngle(0f, yaw)) > 1e-3f)
            transform.Rotate(0f, yaw, 0f);
    }

    private void RememberPlatformPoint()
    {
        var p = movingPlatform;
        var platform = p.activePlatform!;
        // The centre of the capsule's lower sphere: height 2, centre 1 and radius 0.4 put it 0.4
        // above the feet.
        p.activeGlobalPoint = transform.position + Rotation.Up * (_controller.center.Y - _controller.height * 0.5f + _controller.radius);
        p.activeLocalPoint = platform.InverseTransformPoint(p.activeGlobalPoint);
        p.activeGlobalRotation = transform.rotation;
        p.activeLocalRotation = Quaternion.Inverse(platform.rotation) * p.activeGlobalRotation;
    }

    private void TrackPlatformVelocity(float dt)
    {
        var p = movingPlatform;
        if (!p.enabled || p.activePlatform == null)
        {
            p.platformVelocity = Vector3.Zero;
            return;
        }
        var matrix = p.activePlatform!.localToWorldMatrix;
        // Follows one local point through both matrices, so the character's own walking does not
        // count. On the step a platform is first met there is no earlier matrix to compare, and
        // the old velocity stays.
        if (!p.newPlatform)
            p.platformVelocity = (Vector3.Transform(p.activeLocalPoint, matrix) - Vector3.Transform(p.activeLocalPoint, p.lastMatrix)) / dt;
        p.lastMatrix = matrix;
        p.newPlatform = false;
    }

    // ---- falls ----

    /// <summary>Time in the air while falling, and the damage of the landing when it lasted too long.</summary>
    private void TrackFall(float dt)
    {
        var y = transform.position.Y;
        playerYSpeed = dt > 0f ? (previousPositionY - y) / dt : 0f;
        previousPositionY = y;
        if (onLadder)
        {
            timeInAir = 0f;
        }
        else if (!grounded && playerYSpeed > 0f)
        {
            // Only falling time counts, so the rise of a jump does not bring the landing closer to
            // the limit.
            timeInAir += dt;
            _airSpeed = playerYSpeed;
        }
        if (grounded && !previousGrounded)
        {
            // The landing step may cover only part of a step's fall; the speed of the impact is the larger.
            var speed = MathF.Max(playerYSpeed, _airSpeed);
            // The time only decides whether the landing hurts; the amount comes from the speed, so
            // a multiplier of 5 at speed 12 gives 60.
            if (timeInAir > fallDamage.fallLimit)
                _damage?.ApplyFallDamage(fallDamage.fallDamageMultiplier * speed);
            timeInAir = 0f;
            _airSpeed = 0f;
        }
        // Stored last, so the landing branch runs once per touchdown.
        previousGrounded = grounded;
    }
}
