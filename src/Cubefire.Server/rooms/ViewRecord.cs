namespace Cubefire.Server.Rooms;

/// <summary>
/// A network view the server knows about: one instantiated object (all of its view ids), or a view placed in the
/// scene whose ownership has been asked for. Owner 0 means the room, for which the master client acts.
/// </summary>
internal sealed class ViewRecord(int[] viewIds, int owner, bool isSceneObject, bool allowTakeover)
{
    public int[] ViewIds { get; } = viewIds;
    public int RootId => ViewIds[0];
    public int Owner { get; set; } = owner;
    public bool IsSceneObject { get; } = isSceneObject;
    public bool AllowTakeover { get; } = allowTakeover;
}
