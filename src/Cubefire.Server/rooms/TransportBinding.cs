using System.Reflection;
using LiteNetLib;

namespace Cubefire.Server.Rooms;

/// <summary>
/// One of the room server's fast paths into what the transport keeps to itself: on, or off with the reason (the
/// member this build of the transport lacks, or the system it needs). Off, the server does the same work the
/// transport's public way, slower.
/// </summary>
internal sealed record FastPath(string Name, string? Missing, string? Unsupported = null)
{
    /// <summary>Every member the path needs was found, with the shape it needs.</summary>
    public bool Bound => Missing is null;

    public bool On => Bound && Unsupported is null;

    public override string ToString() => Name + (Missing is not null ? " off: " + Missing : Unsupported is not null ? " off: " + Unsupported : " on");
}

/// <summary>
/// Finds the transport's inner members for one fast path, once at start-up, checking each one's shape; the first
/// that is missing or changed turns the path off and is named in its <see cref="Status"/>.
/// </summary>
internal sealed class TransportBinding(string name)
{
    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private string? _missing;

    public FastPath Status(string? unsupported = null) => new(name, _missing, unsupported);

    public Type? Type(string fullName) => Found(typeof(LiteNetManager).Assembly.GetType(fullName), fullName);

    public MethodInfo? Method(Type? owner, string member, Type? returns, params Type?[] parameters)
    {
        if (owner is null || returns is null || parameters.Any(p => p is null))
            return Found<MethodInfo>(null, Name(owner, member));
        var method = owner.GetMethod(member, Inside, parameters!);
        return Found(method?.ReturnType == returns ? method : null, Name(owner, member));
    }

    public FieldInfo? Field(Type? owner, string member, Type type)
    {
        var field = owner?.GetField(member, Inside);
        return Found(field?.FieldType == type ? field : null, Name(owner, member));
    }

    public ConstructorInfo? Constructor(Type? owner, params Type[] parameters) =>
        Found(owner?.GetConstructor(Inside, parameters), Name(owner, "new"));

    public MethodInfo? Getter(Type owner, string property, Type type)
    {
        var getter = owner.GetProperty(property, Inside)?.GetMethod;
        return Found(getter?.ReturnType == type ? getter : null, Name(owner, property));
    }

    /// <summary>A delegate onto <paramref name="method"/>; null (and the path off) when it cannot be made.</summary>
    public T? Delegate<T>(MethodInfo? method) where T : Delegate
    {
        if (method is null)
            return null;
        try
        {
            return method.CreateDelegate<T>();
        }
        catch (ArgumentException)
        {
            Found<MethodInfo>(null, Name(method.DeclaringType, method.Name));
            return null;
        }
    }

    private T? Found<T>(T? member, string what) where T : class
    {
        if (member is null)
            _missing ??= what;
        return member;
    }

    private static string Name(Type? owner, string member) => (owner?.Name ?? "?") + "." + member;
}

/// <summary>The fast paths of this build, for the start-up log line and the tests.</summary>
internal static class TransportFastPaths
{
    public static IReadOnlyList<FastPath> All => [BatchReceive.Path, ShardTransport.FlushPath, ShardTransport.PoolPath, StreamSends.Path];

    public static string Line => "rooms: transport fast paths: " + string.Join(", ", All);
}
