using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Cubefire.Platform.Net;

/// <summary>Marks a component method that network views may call by name over the room service.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RpcAttribute : Attribute;

/// <summary>Who sent an RPC; a handler may take it as an extra last parameter.</summary>
public readonly record struct RpcInfo(RoomPlayer? Sender, NetworkView View);

/// <summary>
/// Finds the RPC handler for a name and an argument list: among the marked methods of that name, the one whose
/// parameters take the arguments, exact types before converted numbers, so overloads by argument list work.
/// </summary>
internal static class RpcArguments
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> s_handlers = new();

    public static IReadOnlyList<MethodInfo> Handlers(Type type, string name) =>
        s_handlers.GetOrAdd(type, Scan).GetValueOrDefault(name) ?? [];

    private static Dictionary<string, MethodInfo[]> Scan(Type type) => type
        .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        .Where(m => m.GetCustomAttribute<RpcAttribute>() is not null && !m.IsGenericMethodDefinition)
        .GroupBy(m => m.Name, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);

    /// <summary>The best handler and its converted arguments, or false when none takes these arguments.</summary>
    public static bool TryBind(IReadOnlyList<MethodInfo> candidates, object?[] args, RpcInfo info, RoomClient? client,
        out MethodInfo? chosen, out object?[]? bound)
    {
        chosen = null;
        bound = null;
        var bestScore = int.MinValue;
        foreach (var method in candidates)
        {
            var parameters = method.GetParameters();
            var takesInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(RpcInfo);
            var count = parameters.Length - (takesInfo ? 1 : 0);
            if (count != args.Length)
                continue;
            var values = new object?[parameters.Length];
            var score = 0;
            var fits = true;
            for (var i = 0; i < count && fits; i++)
            {
                var type = parameters[i].ParameterType;
                fits = TryConvert(args[i], type, client, out values[i]);
                if (fits && args[i] is not null && type.IsInstanceOfType(args[i]))
                    score++;
            }
            if (!fits || score <= bestScore)
                continue;
            if (takesInfo)
                values[^1] = info;
            bestScore = score;
            chosen = method;
            bound = values;
        }
        return chosen is not null;
    }

    public static bool TryConvert(object? value, Type type, RoomClient? client, out object? result)
    {
        result = null;
        if (value is null)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        if (type.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value is PlayerRef player && target == typeof(RoomPlayer))
        {
            result = client?.FindPlayer(player.ActorNumber);
            return true;
        }
        if (IsNumber(value) && IsNumber(target))
        {
            try
            {
                result = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                return false;
            }
        }
        if (value is object?[] list && target.IsArray && target.GetElementType() is { } element)
        {
            var array = Array.CreateInstance(element, list.Length);
            for (var i = 0; i < list.Length; i++)
            {
                if (!TryConvert(list[i], element, client, out var item))
                    return false;
                array.SetValue(item, i);
            }
            result = array;
            return true;
        }
        return false;
    }

    private static bool IsNumber(object value) => value is byte or int or long or float or double;

    private static bool IsNumber(Type type) =>
        type == typeof(byte) || type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double);

    /// <summary>What goes on the wire for a handler argument: a room player travels as a player reference.</summary>
    public static object? ToWire(object? value) => value switch
    {
        RoomPlayer p => new PlayerRef(p.ActorNumber),
        NetworkView v => v.viewID,
        _ => value,
    };
}
