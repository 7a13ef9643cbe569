
namespace Cubefire.Platform.Scene;

using Animation = Cubefire.Platform.Animation.Animation;

/// <summary>
/// Where the engine's own components differ from the general copy rule: properties that are running state or
/// derived from others (copying them would move, re-path or re-seek the copy), state the engine keeps behind
/// private fields, and the kinds that cannot be copied at all.
/// </summary>
internal static class EngineCopyRules
{
    public delegate void Special(Component from, Component to);

    private static readonly (Type Kind, string[] Properties)[] s_skipped =
    [
        // Materials are copied below: the shared one shared, the own one cloned; reading "material" would make one.
        (typeof(Renderer), ["material", "materials", "sharedMaterial", "sharedMaterials", "isVisible"]),
        (typeof(Collider), ["material"]),
        // The transform is copied already; motion starts at rest; centre and inertia follow the copy's colliders.
        (typeof(Rigidbody), ["position", "rotation", "velocity", "angularVelocity", "centerOfMass", "inertiaTensor"]),
        (typeof(NavMeshAgent), ["destination", "velocity", "nextPosition", "isStopped"]),
        (typeof(AudioSource), ["time"]),
        (typeof(Camera), ["shakeRotation", "shakeOffset"]),
        (typeof(RectTransform), ["offsetMin", "offsetMax"]),
        (typeof(ScrollRect), ["normalizedPosition", "verticalNormalizedPosition"]),
        (typeof(Slider), ["normalizedValue"]),
        (typeof(InputField), ["caretPosition", "selectionAnchorPosition", "selectionFocusPosition"]),
    ];

    public static HashSet<string> SkippedProperties(Type type)
    {
        var names = new HashSet<string>();
        foreach (var (kind, properties) in s_skipped)
            if (kind.IsAssignableFrom(type))
                names.UnionWith(properties);
        return names;
    }

    public static string? Refusal(Type type) =>
        type == typeof(NetworkView)
            ? "network views get their ids from a network instantiation; instantiate the template over the room service instead"
            : null;

    public static Special? SpecialFor(Type type)
    {
        if (typeof(Renderer).IsAssignableFrom(type))
            return static (from, to) => ((Renderer)to).CopyMaterialsFrom((Renderer)from);
        if (type == typeof(Animation))
            return static (from, to) => CopyClips((Animation)from, (Animation)to);
        if (type == typeof(RectTransform))
            return static (from, to) => CopyLayout((RectTransform)from, (RectTransform)to);
        return null;
    }

    // Until the next layout pass the copy measures what the original measured, as it would in the same parent.
    private static void CopyLayout(RectTransform from, RectTransform to)
    {
        to.rect = from.rect;
        to.ParentRect = from.ParentRect;
    }

    // The clips and their settings; what is playing is not copied (the copy plays its own clip on Start).
    private static void CopyClips(Animation from, Animation to)
    {
        foreach (var state in from)
        {
            if (state.QueuedClone)
                continue;
            to.AddClip(state.clip, state.name);
            var copy = to[state.name]!;
            copy.wrapMode = state.wrapMode;
            copy.speed = state.speed;
            copy.layer = state.layer;
            if (state.Mask is not null)
                Log.Error($"Animation state {state.name} on {from.name} is copied without its mixing transforms; add them again on the copy");
        }
    }
}
