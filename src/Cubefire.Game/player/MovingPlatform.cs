
namespace Cubefire.Game.Players;

/// <summary>
/// The trigger volume on a vehicle that players stand on: it follows the vehicle, and a player who steps in rides
/// along (made a child of it on the owner's machine, carried on the others).
/// </summary>
public sealed class MovingPlatform : Component
{
    public Transform? vehicle;
    public Vector3 localPos;
    public Quaternion localRot = Quaternion.Identity;
    public List<Collider> cols = [];

    protected override void Awake()
    {
        vehicle = transform.root;
        localPos = vehicle.InverseTransformPoint(transform.position);
        localRot = Quaternion.Inverse(vehicle.rotation) * transform.rotation;
        transform.SetParent(null);
    }

    protected override void Update()
    {
        if (vehicle == null)
        {
            foreach (var col in cols.ToArray())
                Left(col);
            return;
        }
        transform.position = vehicle!.position + Rotation.Rotate(vehicle.rotation, localPos);
        transform.rotation = localRot * vehicle.rotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (vehicle == null)
            return;
        cols.Add(other);
        if (other.GetComponentInParent<Player>() == null)
            return;
        if (other.CompareTag(Tags.Player) && other.GetComponentInParent<PlayerNetworkController>() is { platformParent: null } character &&
            vehicle!.GetComponent<NetworkView>() is { } vehicleView)
            character.View?.RPC(nameof(PlayerNetworkController.SetParent), RpcTarget.All, vehicleView.viewID);
        else if (other.CompareTag(Tags.Remote) && other is CharacterController remote)
            Carry(remote);
    }

    protected override void OnTriggerExit(Collider other) => Left(other);

    private void Left(Collider other)
    {
        cols.Remove(other);
        if (other != null && other.CompareTag(Tags.Player) && other.GetComponentInParent<Player>() != null)
            other.GetComponentInParent<PlayerNetworkController>()?.View?.RPC(nameof(PlayerNetworkController.RemoveParent), RpcTarget.All);
    }

    private static void Carry(CharacterController remote)
    {
        remote.enabled = false;
        foreach (var collider in remote.GetComponentsInChildren<Collider>(includeInactive: true))
            if (collider != remote)
                collider.isTrigger = true;
    }

    /// <summary>A character stepped off; a platform whose vehicle is gone then goes too.</summary>
    public void CharacterLeft()
    {
        if (vehicle == null)
            Destroy(sceneObject);
    }
}
