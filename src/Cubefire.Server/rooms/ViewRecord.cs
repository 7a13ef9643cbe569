namespace Cubefire.Server.Rooms;

/// <summary>
/// A network view the server knows about: one instantiated object (all of its view ids). Owner 0 means the room,
/// for which the master client acts. Views placed in the scene have no record: they stay with the room.
/// </summary>
internal sealed class ViewRecord(int[] viewIds, int owner, bool isSceneObject, bool allowTakeover)
{
    public int[] ViewIds { get; } = viewIds;
    public int RootId => ViewIds[0];
    public int Owner { get; set; } = owner;
    public bool IsSceneObject { get; } = isSceneObject;
    public bool AllowTakeover { get; } = allowTakeover;
}
