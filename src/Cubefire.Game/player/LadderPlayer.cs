namespace Cubefire.Game.Players;

/// <summary>
/// Climbing on the character: latched to a ladder, the forward stick climbs along it (down while looking down),
/// Space or leaving the wall lets go. The motor hears both through <see cref="ILadderClimber"/>.
/// </summary>
public sealed class LadderPlayer : Component
{
    public float climbSpeed = 6f;
    public float climbDownThreshold = -0.4f;
    public Vector3 climbDirection;
    public Vector3 lateralMove;
    public Vector3 ladderMovement;
    public Ladder? currentLadder;
    public bool latchedToLadder;
    public bool inLandingPad;
    public bool trigger;
    public CharacterController? controller;

    private ILadderClimber[] _climbers = [];

    protected override void Awake()
    {
        controller ??= GetComponent<CharacterController>();
        _climbers = GetComponents<ILadderClimber>();
        if (_climbers.Length == 0)
            Log.Error($"{name}: no motor hears the ladder");
    }

    public void LatchLadder(Ladder ladder)
    {
        if (latchedToLadder)
            return;
        currentLadder = ladder;
        latchedToLadder = true;
        climbDirection = ladder.climbDirection;
        ladderMovement = Vector3.Zero;
        foreach (var climber in _climbers)
            climber.OnLadder();
        trigger = true;
    }

    protected override void FixedUpdate()
    {
        if (!latchedToLadder || controller == null)
            return;
        if (trigger && !AgainstWall())
        {
            UnlatchLadder();
            return;
        }
        if (Input.GetButton("Jump"))
        {
            UnlatchLadder();
            return;
        }
        var vertical = Input.GetAxis("Vertical");
        var horizontal = Input.GetAxis("Horizontal");
        var look = Camera.main?.transform.forward ?? transform.forward;
        var way = look.Y > climbDownThreshold ? 1f : -1f;
        lateralMove = Rotation.Rotate(transform.rotation, new Vector3(horizontal, 0f, inLandingPad ? vertical : 0f));
        ladderMovement = Mathx.Normalized(climbDirection) * (vertical * way) + lateralMove;
        controller!.Move(ladderMovement * (climbSpeed * Time.deltaTime));
    }

    /// <summary>Lets go; the motor keeps the climb's velocity, so a climber at the top steps onto it.</summary>
    public void UnlatchLadder()
    {
        currentLadder = null;
        latchedToLadder = false;
        trigger = false;
        foreach (var climber in _climbers)
            climber.OffLadder(ladderMovement * climbSpeed);
    }

    /// <summary>Whether the capsule, moved forward by its radius, meets something: the wall the ladder is on.</summary>
    public bool AgainstWall()
    {
        if (controller == null)
            return false;
        var c = controller!;
        var centre = transform.TransformPoint(c.center);
        var half = MathF.Max(0f, c.height * 0.5f - c.radius);
        foreach (var hit in Physics.CapsuleCastAll(centre + Rotation.Up * half, centre - Rotation.Up * half, c.radius, transform.forward, c.radius,
                     Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            if (!hit.collider.transform.IsChildOf(transform))
                return true;
        return false;
    }
}
