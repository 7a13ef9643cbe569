using System.Reflection;
using System.Reflection.Emit;
using OpCode = System.Reflection.Emit.OpCode;
using Cubefire.Game.Interface;

namespace Cubefire.Game.Tests;

/// <summary>
/// The game's subsystems depend one way, from the bottom up:
///
///   content/maps   the maps as data: blocks, markers, the built level
///   accounts       the player's account (level, experience, kills), logins, ranks, ranking lists; the
///                  characters, guns and shops read and raise the level and the experience
///   player         the character: motor, damage, death, riding; what it needs from the match or the screens
///                  above it, it reaches through small interfaces it defines (IMatch, IMatchResources, ...),
///                  which the higher part serves to the World
///   weapons        guns, shots and their hud parts; may use player
///   vehicles       cars, tanks, helicopters, their shop points; may use player and weapons
///   waves          co-op enemies and their manager; may use player, weapons and vehicles
///   content        the templates that put the parts above together (characters, guns, vehicles, enemies) and
///                  the catalogues of them
///   shop           characters, costumes, weapon looks, cars and colours, and the local balances that buy them
///   offline        play alone: mission levels in the city and kill-count levels, their enemies and panels
///   racing         drift scoring, lap races against computer cars, track selection
///   rooms          the match: joining, teams, scores, chat, kill feed, the end of a round
///   interface      the screens over it all: lobby, hud, settings, feedback; and the scenes that put the parts
///                  together with their screens (login, lobby, match) and the game's registration of them
///
/// A type may use its own subsystem and any below it, never one above. What a lower part needs from a higher one
/// is an interface defined low and served high (a World service), or the type moves down. The references upward
/// that are still to be undone are listed, one "From -> To" a line, in layer-debts.txt: nothing may join the list,
/// and a debt paid must leave it.
/// </summary>
public class LayerTests
{
    // Bottom first.
    private static readonly string[] s_order = ["Maps", "Accounts", "Players", "Weapons", "Vehicles", "Waves", "Content", "Rewards", "Shop", "Offline", "Racing", "Rooms", "Interface"];

    [Fact]
    public void Each_subsystem_uses_only_its_own_and_lower_ones()
    {
        var debts = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "layer-debts.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet();
        var upward = UpwardReferences();
        var found = upward.Select(r => $"{Short(r.From)} -> {Short(r.To)}").ToHashSet();
        var offences = upward.Where(r => !debts.Contains($"{Short(r.From)} -> {Short(r.To)}"))
            .Select(r => $"{r.From.FullName} -> {r.To.FullName} ({r.Where})").Distinct().ToList();
        Assert.True(offences.Count == 0, "upward references:\n" + string.Join("\n", offences));
        var paid = debts.Where(d => !found.Contains(d)).ToList();
        Assert.True(paid.Count == 0, "no longer upward, take out of layer-debts.txt:\n" + string.Join("\n", paid));
    }

    [Fact]
    public void Every_game_namespace_has_a_place_in_the_order()
    {
        var unplaced = GameTypes().Select(t => t.Namespace).Distinct().Where(ns => Rank(ns) < 0).ToList();
        Assert.True(unplaced.Count == 0, "namespaces outside the order: " + string.Join(", ", unplaced));
    }

    private static IEnumerable<Type> GameTypes() =>
        typeof(GameContent).Assembly.GetTypes().Where(t => t.Namespace?.StartsWith("Cubefire.Game", StringComparison.Ordinal) == true);

    private static int Rank(string? ns)
    {
        var parts = (ns ?? "").Split('.');
        if (parts.Length < 3)
            return -1;
        return Array.IndexOf(s_order, parts is [_, _, "Content", "Maps", ..] ? "Maps" : parts[2]);
    }

    private static string Short(Type t) => t.FullName!["Cubefire.Game.".Length..];

    private static List<(Type From, Type To, string Where)> UpwardReferences()
    {
        var found = new List<(Type, Type, string)>();
        foreach (var type in GameTypes())
        {
            var owner = Outermost(type);
            var rank = Rank(owner.Namespace);
            foreach (var (used, where) in References(type))
            {
                var target = Outermost(used);
                if (target.Assembly == owner.Assembly && Rank(target.Namespace) > rank)
                    found.Add((owner, target, where));
            }
        }
        return found;
    }

    // Lambdas, iterators and nested helpers count as their outer type.
    private static Type Outermost(Type t)
    {
        while (t.DeclaringType is { } outer)
            t = outer;
        return t;
    }

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
        | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<(Type Used, string Where)> References(Type type)
    {
        var seen = new List<(Type, string)>();
        void Add(Type? t, string where)
        {
            foreach (var part in Parts(t))
                seen.Add((part, where));
        }
        Add(type.BaseType, "base type");
        foreach (var i in type.GetInterfaces()) Add(i, "interface");
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType, "attribute");
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType, "field " + f.Name);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType, "property " + p.Name);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType, "event " + e.Name);
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType, m.Name);
            foreach (var p in m.GetParameters()) Add(p.ParameterType, m.Name);
            if (m.GetMethodBody() is not { } body)
                continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType, m.Name);
            foreach (var used in BodyReferences(m, body))
                Add(used, m.Name);
        }
        return seen;
    }

    // A type with its generic arguments and element types, each on its own.
    private static IEnumerable<Type> Parts(Type? t)
    {
        if (t is null || t.IsGenericParameter)
            yield break;
        if (t.HasElementType)
        {
            foreach (var e in Parts(t.GetElementType()))
                yield return e;
            yield break;
        }
        yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var p in Parts(a))
                    yield return p;
    }

    private static readonly Dictionary<short, OpCode> s_opcodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    // Every type, field and method token the IL names: calls, news, casts, field loads, typeof.
    private static IEnumerable<Type> BodyReferences(MethodBase method, MethodBody body)
    {
        var il = body.GetILAsByteArray() ?? [];
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var found = new List<Type>();
        for (var i = 0; i < il.Length;)
        {
            short code = il[i++];
            if (code == 0xFE)
                code = (short)(0xFE00 | il[i++]);
            var op = s_opcodes[code];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    switch (member)
                    {
                        case Type t: found.Add(t); break;
                        case FieldInfo f: found.Add(f.DeclaringType!); found.Add(f.FieldType); break;
                        case MethodBase m:
                            found.Add(m.DeclaringType!);
                            if (m.IsGenericMethod) found.AddRange(m.GetGenericArguments());
                            break;
                    }
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                default: i += 4; break;
            }
        }
        return found;
    }
}
