using System.Reflection;

namespace Cubefire.Platform.Scene;

/// <summary>What happens when a second component of a <see cref="WorldServiceAttribute"/> kind wakes while the first lives.</summary>
public enum ServiceRule
{
    /// <summary>The newest one is the World's; the one before stays in its scene, no longer found.</summary>
    Latest,

    /// <summary>
    /// The first one stays the World's; a later one is destroyed with its object before it wakes. For an object
    /// kept across scene loads, which every scene that places it would otherwise bring twice.
    /// </summary>
    KeepFirst,
}

/// <summary>
/// Marks a component as its World's one of its kind (the match manager, the interface, the chat): the engine
/// serves it as a World service from just before its Awake until just after its OnDestroy, so others find it with
/// <see cref="WorldServices.Find{T}"/> and no class repeats the bookkeeping.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class WorldServiceAttribute(ServiceRule rule = ServiceRule.Latest) : Attribute
{
    public ServiceRule Rule { get; } = rule;

    /// <summary>Interfaces it is found by as well, for code below it that may not name its class.</summary>
    public Type[] As { get; init; } = [];
}

/// <summary>The current World's services as the game reaches them from static accessors.</summary>
public static class WorldServices
{
    /// <summary>The current World's one <typeparamref name="T"/>, or null (also when no World runs on this thread).</summary>
    public static T? Find<T>() where T : class => World.CurrentOrNull?.FindService<T>();

    /// <summary>Per-World plain state (a counter, the listeners of an event), made on first use.</summary>
    public static T Of<T>() where T : class, new() => World.Current.GetService(static _ => new T());

    /// <summary>
    /// Serves a live component as the World's <typeparamref name="T"/> until it is destroyed, replacing any other:
    /// for one that is the World's only sometimes (the local player's part of a character, not a remote copy's).
    /// </summary>
    public static void Serve<T>(T component) where T : class
    {
        if (component is not Component c)
            throw new ArgumentException($"{typeof(T).Name} served by a {component?.GetType().Name ?? "null"}, not a component", nameof(component));
        c.sceneObject.World.ServeComponent(c, typeof(T));
    }
}

/// <summary>A component type's <see cref="WorldServiceAttribute"/>, read once: the type it is served as and the rule.</summary>
internal sealed record ServiceTraits(Type Key, ServiceRule Rule, Type[] Also)
{
    public static ServiceTraits? For(Type type)
    {
        // The class that carries the attribute names the service, so a subclass serves as its base.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            if (t.GetCustomAttribute<WorldServiceAttribute>(inherit: false) is { } a)
            {
                foreach (var also in a.As)
                    if (!also.IsAssignableFrom(t))
                        throw new InvalidOperationException($"{t.Name} is served as {also.Name}, which it does not implement");
                return new ServiceTraits(t, a.Rule, a.As);
            }
        return null;
    }
}
