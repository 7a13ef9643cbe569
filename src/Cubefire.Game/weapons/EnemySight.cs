using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

/// <summary>
/// The rays of computer enemies, their sight and their bullets. A character's body capsule sits on the
/// ignore-ray-cast layer so players' shots land on the hit boxes inside it; but the local character has no hit
/// boxes, so enemies look for the capsules as well, or the master's own player (and the offline player) could
/// never be seen or hit.
/// </summary>
internal static class EnemySight
{
    public static bool Raycast(Vector3 origin, Vector3 direction, float length, out RaycastHit hit)
    {
        var found = Physics.Raycast(origin, direction, out hit, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        foreach (var body in Physics.RaycastAll(origin, direction, found ? hit.distance : length, Physics.IgnoreRaycastLayer, QueryTriggerInteraction.Ignore))
            if (body.collider is CharacterController && IsCharacter(body.collider) && (!found || body.distance < hit.distance))
                (hit, found) = (body, true);
        return found;
    }

    // The offline player has no network controller; its health marks it.
    private static bool IsCharacter(Collider body) =>
        body.GetComponent<PlayerNetworkController>() is not null || body.GetComponent<IOfflinePlayerDamage>() is not null;
}
