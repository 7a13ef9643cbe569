using Cubefire.Game.Players;

namespace Cubefire.Game.Vehicles;

/// <summary>
/// A vehicle drives through its own team's spawn barrier and not the other team's. The barrier ahead is
/// passed by this vehicle's colliders alone, so the barrier stays solid for everyone else.
/// </summary>
public sealed class VehicleCollisionLayerControl : Component
{
    private VehicleBase? _vehicle;
    private Collider[] _own = [];

    protected override void Start()
    {
        _vehicle = GetComponent<VehicleBase>();
        _own = GetComponentsInChildren<Collider>(includeInactive: true);
    }

    protected override void Update()
    {
        if (_vehicle == null || !Physics.Raycast(transform.position, transform.forward, out var hit))
            return;
        if (hit.collider.GetComponent<SpawnProtection>() is not { Team.Length: > 0 } barrier)
            return;
        var passes = barrier.Team == _vehicle!.teamName;
        foreach (var own in _own)
            if (own != null)
                Physics.IgnoreCollision(own, hit.collider, passes);
    }
}
