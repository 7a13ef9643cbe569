
/*
 * Keeps a character attached to a moving platform or a vehicle, on every machine's copy of it. On
 * a platform the owner's copy is really parented, while a remote copy only records platformParent
 * and localPlayerPos, from which FollowStream works out a world position. SetOnVehicle parents
 * nothing: it sets CurrentVehicle, whose position Update copies each frame. RemoveParent ends what
 * SetParent began, and TeleportPosition ends what SetOnVehicle began.
 */
namespace Cubefire.Game.Players;

// Standing on a moving platform and sitting in a vehicle.
public sealed partial class PlayerNetworkController
{
    /// <summary>The child a remote copy hides while it rides (its third-person body).</summary>
    public const int RiddenChildIndex = 3;

    [Rpc]
    public void SetParent(int pView)
    {
        foreach (var platform in FindObjectsOfType<MovingPlatform>())
        {
            if (platform.vehicle == null || platform.vehicle!.GetComponent<NetworkView>() is not { } view || view.viewID != pView)
                continue;
            if (playerIsOurs)
                transform.SetParent(platform.transform);
            else
                SetCollidersRiding(true);
            platformParent = platform.transform;
            // The offset is kept in the platform's own axes so that it turns with it: 2 along
            // world z on a platform yawed 180 degrees is stored as z -2, and FollowStream rotates
            // it back. Starting from the present place lets a remote copy ease to the streamed one
            // without a jump.
            localPlayerPos = Rotation.Rotate(Quaternion.Inverse(platform.transform.rotation), transform.position - platform.transform.position);
        }
    }

    [Rpc]
    public void RemoveParent()
    {
        if (!playerIsOurs)
            SetCollidersRiding(false);
        transform.SetParent(null);
        // Runs before the field is cleared, since the platform is reached through it.
        if (platformParent != null)
            platformParent!.GetComponent<MovingPlatform>()?.CharacterLeft();
        platformParent = null;
    }

    /// <summary>A remote copy that is out of step with its owner's platform asks the owner where it stands.</summary>
    [Rpc]
    public void GetCurrentParentPlatform()
    {
        // The request reaches every copy, but only the owner's is parented and can name the
        // platform.
        if (!playerIsOurs || transform.parent?.GetComponent<MovingPlatform>() is not { vehicle: { } vehicle })
            return;
        if (vehicle.GetComponent<NetworkView>() is { } view)
            _view?.RPC(nameof(SetParent), RpcTarget.All, view.viewID);
    }

    /// <summary>A remote copy on a platform is carried, not pushed: its body stops being solid.</summary>
    private void SetCollidersRiding(bool riding)
    {
        if (_controller != null)
            _controller!.enabled = !riding;
        // Inactive children are included, so a part hidden now is not solid if shown during the
        // ride.
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true))
            if (collider != _controller)
                collider.isTrigger = riding;
    }

    /// <summary>
    /// PlayerSync also calls this directly on a machine that joined late, once per listed rider.
    /// </summary>
    [Rpc]
    public void SetOnVehicle(int viewID)
    {
        var text = "SetOnVehicle viewId " + viewID;
        Log.Info(text);
        // Index 3 exists only from four children up; a copy with fewer skips this.
        if (!playerIsOurs && transform.childCount > RiddenChildIndex)
            transform.GetChild(RiddenChildIndex).sceneObject.SetActive(false);
        var vehicle = Client.Views.FirstOrDefault(v => v.viewID == viewID);
        if (vehicle == null)
        {
            Log.Error(text);
        }
        else
        {
            CurrentVehicle = vehicle!.transform;
            vehicle.sceneObject.tag = Tags.Blood;
        }
        if (_controller != null)
            _controller!.enabled = false;
        ShowRidingParts(false);
        weaponManager?.HideWeapons();
        if (_view != null)
            PlayerSync.AddToList(_view!.viewID, viewID);
    }

    [Rpc]
    public void TeleportPosition(Vector3 newPos)
    {
        // The tag is restored while the vehicle is still known. CurrentVehicle must then be null,
        // or the next Update would pull the character back to the vehicle.
        if (CurrentVehicle != null)
            CurrentVehicle!.sceneObject.tag = Tags.Metal;
        CurrentVehicle = null;
        transform.position = newPos;
        if (_controller != null)
            _controller!.enabled = true;
        if (!playerIsOurs && transform.childCount > RiddenChildIndex)
            transform.GetChild(RiddenChildIndex).sceneObject.SetActive(true);
        ShowRidingParts(true);
        // Without this, a player who joins later would be told that this one still rides.
        if (_view != null)
            PlayerSync.RemoveToList(_view!.viewID);
    }

    /// <summary>A vehicle with this rider was destroyed: the rider is not seen any more.</summary>
    [Rpc]
    public void HideBody()
    {
        // Unlike ShowRidingParts(false), this leaves the owner's components and CurrentVehicle
        // untouched.
        foreach (var renderer in RenderersToDisableOnEnterVehicle)
            if (renderer != null)
                renderer.enabled = false;
        foreach (var obj in objectsToShiftOnEnterExitVehicle)
            if (obj != null)
                obj.SetActive(false);
    }

    private void ShowRidingParts(bool shown)
    {
        foreach (var renderer in RenderersToDisableOnEnterVehicle)
            if (renderer != null)
                renderer.enabled = shown;
        // On a remote copy Awake has added the hit boxes to this list, so they go off and on with
        // the body.
        foreach (var obj in objectsToShiftOnEnterExitVehicle)
            if (obj != null)
                obj.SetActive(shown);
        if (!playerIsOurs)
            return;
        foreach (var component in componentsToShiftWhenEnterExitVehicle)
            if (component != null)
                component.enabled = shown;
    }

    /// <summary>The owner's copy switches its local-only parts off again (after riding, for instance).</summary>
    public void ReDeactivatePlayerObjects()
    {
        if (!playerIsOurs)
            return;
        // Awake did this once, but ShowRidingParts(true) switches on any object that is in both
        // lists.
        foreach (var obj in localObjectsToDeactivate)
            if (obj != null)
                obj.SetActive(false);
        foreach (var script in localScriptsToDeactivate)
            if (script != null)
                Destroy(script);
    }
}
