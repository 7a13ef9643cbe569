namespace Cubefire.Server.Rooms;

/// <summary>
/// A network view the server knows about: one instantiated object (all of its view ids). Owner 0 means the room,
/// for which the master client acts. Views placed in the scene have no record: they stay with the room.
/// </summary>
internal sealed class ViewRecord(int[] viewIds, int owner, bool isSceneObject, bool allowTakeover)
{
    public int[] ViewIds { get; } = viewIds;
    public int RootId => ViewIds[0];
    /// <summary>A new holder starts with no updates of its own: only its use of the object keeps others off it.</summary>
    public int Owner
    {
        get => _owner;
        set
        {
            _owner = value;
            Array.Fill(_streamedAt, double.MinValue);
        }
    }

    private int _owner = owner;
    public bool IsSceneObject { get; } = isSceneObject;
    public bool AllowTakeover { get; } = allowTakeover;

    /// <summary>A character, vehicle or enemy the match rules follow; null for other objects.</summary>
    public Body? Body { get; init; }

    // A driven vehicle streams many times a second, a parked one once: this many updates within InUseFor say someone is at the wheel.
    private const int UpdatesInUse = 3;
    public const double InUseFor = 1.0;

    private readonly double[] _streamedAt = [double.MinValue, double.MinValue, double.MinValue];
    private int _next;

    /// <summary>On the room's thread: the one who acts for it sent an update.</summary>
    public void Streamed(double now)
    {
        _streamedAt[_next] = now;
        _next = (_next + 1) % UpdatesInUse;
    }

    /// <summary>Whoever holds it is using it (its updates come at more than a parked object's pace), so it is not for the taking.</summary>
    public bool InUse(double now) => now - _streamedAt[_next] < InUseFor;
}
