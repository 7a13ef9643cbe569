using System.Collections;

namespace Cubefire.Game.Weapons;

/// <summary>
/// Removes a short-lived effect after <see cref="lifeTime"/> seconds: a networked one through the room service by
/// the machine that owns it, anything else (or anything outside a room) locally.
/// </summary>
public sealed class WaitForDestroy : Component
{
    /// <summary>Outside a room: remove locally whatever the object is.</summary>
    public bool escape;

    public float lifeTime = 2f;

    protected override void Awake() => escape = !RoomClient.Current.InRoom;

    protected override void Start()
    {
        if (!escape && GetComponent<NetworkView>() is { } view)
            StartCoroutine(RemoveOverNetwork(view));
        else
            Destroy(sceneObject, lifeTime);
    }

    private IEnumerator RemoveOverNetwork(NetworkView view)
    {
        yield return new WaitForSeconds(lifeTime);
        if (view != null && view.isMine)
            RoomClient.Current.Destroy(sceneObject);
    }
}
