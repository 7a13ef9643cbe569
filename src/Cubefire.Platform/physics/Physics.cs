/*
 * Gives static access to the physics scene that is current when a call is made. Each property and
 * method reads Scene and hands its arguments on, so no query logic and no setting is stored here.
 * What this layer adds is default arguments and overloads: those taking a Ray split it into origin
 * and direction, and those without a hit parameter discard the hit. Rays, casts and the Check
 * methods default to DefaultRaycastLayers while the Overlap methods default to AllLayers, so the
 * two groups can disagree about the same collider when no mask is given.
 */
namespace Cubefire.Platform.Physics;

/// <summary>
/// Physics queries and settings of the World running on this thread. Rays and casts skip the "Ignore Raycast"
/// layer unless a mask says otherwise; overlaps see every layer. Triggers count unless
/// <see cref="queriesHitTriggers"/> or the query says otherwise. Shapes that a ray or cast starts inside are not
/// reported.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Inverting zero sets all 32 bits, so the bit of any layer is found in this mask. As a const
    /// it is copied into callers when they are compiled, so a changed value reaches them only after
    /// a rebuild.
    /// </summary>
    public const int AllLayers = ~0;
    /// <summary>
    /// The layer constant is a layer number, not a mask; the shift turns layer n into the mask with
    /// only bit n set.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << LayerMask.IgnoreRaycast;
    /// <summary>
    /// Has every bit set except the one above. A mask given by the caller replaces this default
    /// entirely, so a mask that includes the left-out bit lets a ray hit that layer.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>
    /// Read afresh on each use. Do not keep the result in a static field, or calls would go on
    /// reaching a scene that is no longer current.
    /// </summary>
    private static PhysicsScene Scene => PhysicsScene.Current;

    /// <summary>
    /// Vector3 is a value type, so the getter hands out a copy. To change one component, read the
    /// vector, alter it and assign the whole of it back.
    /// </summary>
    public static Vector3 gravity { get => Scene.gravity; set => Scene.gravity = value; }

    /// <summary>
    /// Consulted only by queries that pass UseGlobal; the Except queries of PhysicsScene leave
    /// triggers out whatever this says.
    /// </summary>
    public static bool queriesHitTriggers { get => Scene.queriesHitTriggers; set => Scene.queriesHitTriggers = value; }

    /// <summary>
    /// Collision events use this as their threshold too: a contact point counts as touching when
    /// its separation is at or below this value, so a larger offset reports an enter call earlier.
    /// </summary>
    public static float defaultContactOffset { get => Scene.defaultContactOffset; set => Scene.defaultContactOffset = value; }

    public static float bounceThreshold { get => Scene.bounceThreshold; set => Scene.bounceThreshold = value; }

    public static float sleepThreshold { get => Scene.sleepThreshold; set => Scene.sleepThreshold = value; }

    public static int defaultSolverIterations { get => Scene.defaultSolverIterations; set => Scene.defaultSolverIterations = value; }

    /// <summary>
    /// The direction is normalised by the scene, so its length does not scale the reach: direction
    /// (0, 0, 10) with maxDistance 5 looks 5 units ahead. A zero direction, or a maxDistance that
    /// is negative or NaN, gives false.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// On a miss hitInfo is left at its default value, so test the returned bool before reading it.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Hits come sorted by distance, and no hit gives an empty array, not null.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The scene gathers and sorts all hits first and then copies as many as fit, so a short array
    /// holds the nearest ones. With 5 hits and room for 3 it returns 3; entries past the returned
    /// count keep their old contents.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The length of the segment serves as the maximum distance. Points less than 1e-6 apart give
    /// false.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.Linecast(start, end, out hitInfo, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A negative radius gives false here, whereas the overlap methods treat it as zero.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Sorted by distance like RaycastAll, and empty when nothing is hit.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The two points are the centres of the caps, so the capsule extends by radius beyond each;
    /// equal points make it a sphere.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.CapsuleCast(point1, point2, radius, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.CapsuleCast(point1, point2, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The result is sorted by the colliders' Serial, not by distance from the position.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// When results is too short, the colliders with the lowest Serial are kept, which need not be
    /// the closest. The return value is the number copied.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.OverlapCapsule(point0, point1, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The extents are half sizes, so (1, 1, 1) tests a box 2 units wide on each axis.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Quaternion.Identity is not a compile-time constant, so it cannot be a default argument, and
    /// default(Quaternion) is all zeros instead of the identity. This overload supplies it, with
    /// every layer and the scene's trigger setting.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => Scene.OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// Stops at the first match and builds no result array, which makes it cheaper than testing
    /// OverlapSphere for an empty result. Pass AllLayers to have both look at the same layers.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.CheckCapsule(start, end, radius, layerMask, queryTriggerInteraction);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Scene.CheckBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) =>
        Scene.IgnoreCollision(collider1, collider2, ignore);

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => Scene.GetIgnoreCollision(collider1, collider2);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Scene.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Scene.GetIgnoreLayerCollision(layer1, layer2);
}
