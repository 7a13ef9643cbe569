/*
 * Finds by reflection which groups of physics callbacks a component's type overrides and keeps the
 * answer per type as bit flags. Has is the entry point: the first question about a type runs Find,
 * and later ones read the stored flags.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Cubefire.Platform.Physics;

/// <summary>Which physics calls a component type overrides, found once per type so the rest are never called.</summary>
internal static class PhysicsCallbacks
{
    /// <summary>
    /// Each group needs its own bit, since Find combines them: Trigger with ControllerHit is 1 | 4
    /// = 5.
    /// </summary>
    public const int Trigger = 1;
    public const int Collision = 2;
    public const int ControllerHit = 4;

    private static readonly ConcurrentDictionary<Type, int> s_byType = new();

    /// <summary>
    /// Racing threads may both run Find for a new type, which does no harm because they compute
    /// equal flags.
    /// </summary>
    public static bool Has(Component component, int which) => (s_byType.GetOrAdd(component.GetType(), Find) & which) != 0;

    private static int Find(Type type)
    {
        var flags = 0;
        // One override sets the flag for the whole group.
        if (Overrides(type, "OnTriggerEnter", typeof(Collider)) || Overrides(type, "OnTriggerStay", typeof(Collider)) ||
            Overrides(type, "OnTriggerExit", typeof(Collider)))
            flags |= Trigger;
        if (Overrides(type, "OnCollisionEnter", typeof(global::Cubefire.Platform.Physics.Collision)) || Overrides(type, "OnCollisionStay", typeof(global::Cubefire.Platform.Physics.Collision)) ||
            Overrides(type, "OnCollisionExit", typeof(global::Cubefire.Platform.Physics.Collision)))
            flags |= Collision;
        if (Overrides(type, "OnControllerColliderHit", typeof(ControllerColliderHit)))
            flags |= ControllerHit;
        return flags;
    }

    private static bool Overrides(Type type, string name, Type parameter)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [parameter]);
        // An override is declared by a derived type; the inherited base method still reports
        // Component.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
