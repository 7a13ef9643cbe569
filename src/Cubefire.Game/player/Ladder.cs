namespace Cubefire.Game.Players;

/// <summary>
/// A ladder's trigger volume: the local player who walks into it against the wall latches on and climbs from
/// <see cref="ladderBottom"/> towards <see cref="ladderTop"/>.
/// </summary>
public sealed class Ladder : Component
{
    public SceneObject? ladderBottom;
    public SceneObject? ladderTop;
    public Vector3 climbDirection;

    protected override void Awake() => Roster<Ladder>.Current.Join(this);

    protected override void OnDestroy() => Roster<Ladder>.Current.Leave(this);

    protected override void Start()
    {
        if (ladderBottom != null && ladderTop != null)
            climbDirection = ladderTop!.transform.position - ladderBottom!.transform.position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Climber(other) is { } climber)
            climber.LatchLadder(this);
    }

    // Someone who let go (or came in from the side) takes hold again once against the wall; at the top, where
    // the wall ends, nobody does.
    protected override void OnTriggerStay(Collider other)
    {
        if (Climber(other) is { latchedToLadder: false } climber && !Input.GetButton("Jump") && climber.AgainstWall())
            climber.LatchLadder(this);
    }

    private static LadderPlayer? Climber(Collider other) =>
        other.CompareTag(Platform.Common.Tags.Player) && other.GetComponentInParent<Player>() != null ? other.GetComponentInParent<LadderPlayer>() : null;
}
