using System.Collections;

namespace Cubefire.Game.Players;

/// <summary>
/// Removes a temporary object (an effect, a shell) after <see cref="lifeTime"/> seconds: over the room service by
/// its owner in a room, locally elsewhere; offline missions keep theirs.
/// </summary>
public sealed class WaitForDestroyMp : Component
{
    public float lifeTime = 5f;

    private bool _inRoom;

    protected override void Awake() => _inRoom = RoomClient.Current.InRoom;

    protected override void Start() => StartCoroutine(RemoveLater());

    private IEnumerator RemoveLater()
    {
        var view = GetComponent<NetworkView>();
        if (_inRoom && view != null)
        {
            yield return new WaitForSeconds(lifeTime);
            if (view!.isMine)
                RoomClient.Current.Destroy(sceneObject);
            yield break;
        }
        if (GameModes.IsOfflineMission(IChosenMode.Current?.gameMode))
            yield break;
        yield return new WaitForSeconds(lifeTime);
        Destroy(sceneObject);
    }
}
