using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Cubefire.Platform.Scene;

/// <summary>Marks a non-public component field that a copy made by Instantiate takes over (public ones are copied anyway).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CopiedAttribute : Attribute;

/// <summary>Marks a public component field that a copy made by Instantiate leaves at its initial value (running state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// Deep copies of live object trees, for <c>Instantiate(sceneObject)</c>. A component's copy gets its state as
/// a template's factory would set it: public fields (not [NotCopied] ones), [Copied] non-public fields and
/// public auto-properties; the engine's own components, which keep their settings behind properties, also get
/// every public property with a public setter (less the running state <see cref="EngineCopyRules"/> names).
/// Other private fields keep the values the component's constructor gives them, and a game component's
/// hand-written property setters do not run. Get-only lists and dictionaries are filled with the original's
/// entries. Values: references to objects and components inside the copied tree point to their copies,
/// references outside stay; arrays, lists, dictionaries and paddings are copied (elements by the same rule, a
/// list two fields share stays shared); delegates are not copied (a listener of the original must not fire for
/// the copy); any other class value is shared. Components that cannot be copied are left out with an error line.
/// </summary>
internal static class ObjectCopier
{
    private sealed class Map
    {
        public readonly Dictionary<EngineObject, EngineObject> Copies = new(ReferenceEqualityComparer.Instance);
        // A list two fields share stays one list in the copy.
        public readonly Dictionary<object, object> Collections = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component From, Component To)> Components = [];
    }

    /// <summary>Copies the tree; the caller holds a build open, so nothing in the copy wakes before it is complete.</summary>
    public static SceneObject Copy(SceneObject original)
    {
        var map = new Map();
        var root = CopyObject(original, null, map);
        foreach (var (from, to) in map.Components)
            CopyState(from, to, map);
        foreach (var (from, to) in map.Components)
            to.enabled = from.enabled;
        return root;
    }

    /// <summary>Why components of this type cannot be copied, or null when they can.</summary>
    public static string? Refusal(Type type) => CopyPlan.For(type).Refusal;

    private static SceneObject CopyObject(SceneObject original, Transform? parent, Map map)
    {
        var copy = new SceneObject(original.name) { tag = original.tag, layer = original.layer };
        map.Copies[original] = copy;
        map.Copies[original.transform] = copy.transform;
        var from = original.transform;
        var to = copy.transform;
        if (parent is not null)
            to.SetParent(parent, false);
        to.localPosition = from.localPosition;
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
        // Index 0 is the transform, made with the object.
        foreach (var component in original.Components.Skip(1))
        {
            var type = component.GetType();
            if (CopyPlan.For(type).Refusal is { } refusal)
            {
                Log.Error($"{type.Name} on {original.name} is not copied: {refusal}");
                continue;
            }
            Component made;
            try
            {
                made = copy.AddComponent(type);
            }
            catch (Exception e)
            {
                Log.Error(e, $"{type.Name} on {original.name} is not copied: it could not be made");
                continue;
            }
            map.Copies[component] = made;
            map.Components.Add((component, made));
        }
        foreach (var child in from.ChildList)
            CopyObject(child.sceneObject, to, map);
        copy.SetActive(original.activeSelf);
        return copy;
    }

    private static void CopyState(Component from, Component to, Map map)
    {
        var plan = CopyPlan.For(from.GetType());
        foreach (var member in plan.Collections)
            Attempt(from, member, () => FillOwn(Read(member, to), Read(member, from), map));
        foreach (var field in plan.Fields)
            Attempt(from, field, () => field.SetValue(to, CopyValue(field.GetValue(from), map)));
        foreach (var property in plan.Properties)
            Attempt(from, property, () => property.SetValue(to, CopyValue(property.GetValue(from), map)));
        if (plan.Special is { } special)
            Attempt(from, null, () => special(from, to));
    }

    private static object? Read(MemberInfo member, object target) =>
        member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);

    private static void Attempt(Component from, MemberInfo? member, Action copy)
    {
        try
        {
            copy();
        }
        catch (Exception e)
        {
            var what = member is null ? "its engine state" : member.Name;
            Log.Error(e is TargetInvocationException { InnerException: { } inner } ? inner : e,
                $"{from.GetType().Name}.{what} on {from.name} is not copied");
        }
    }

    private static object? CopyValue(object? value, Map map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.Copies.TryGetValue(obj, out var copy) ? copy : obj;
            // A padding is a value, though a class: a copy's layout must not move the original's.
            case RectOffset offset:
                return offset.Clone();
            case Array { Rank: 1 } array:
                var made = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                    made.SetValue(CopyValue(array.GetValue(i), map), i);
                return made;
            case Array array:
                return array.Clone();
            case IList or IDictionary when IsCopiedCollection(value.GetType()):
                if (map.Collections.TryGetValue(value, out var done))
                    return done;
                var fresh = value is IDictionary dictionary
                    ? Activator.CreateInstance(value.GetType(), dictionary.GetType().GetProperty("Comparer")!.GetValue(dictionary))!
                    : Activator.CreateInstance(value.GetType())!;
                map.Collections[value] = fresh;
                Fill(fresh, value, map);
                return fresh;
            default:
                return value;
        }
    }

    // A get-only collection: the copy keeps the one its constructor made, and fields sharing the original's share it.
    private static void FillOwn(object? target, object? source, Map map)
    {
        if (target is null || source is null)
            return;
        map.Collections[source] = target;
        Fill(target, source, map);
    }

    private static void Fill(object? target, object? source, Map map)
    {
        switch (target, source)
        {
            case (IList into, IList from) when !ReferenceEquals(into, from):
                into.Clear();
                foreach (var item in from)
                    into.Add(CopyValue(item, map));
                break;
            case (IDictionary into, IDictionary from) when !ReferenceEquals(into, from):
                into.Clear();
                foreach (DictionaryEntry entry in from)
                    into.Add(CopyValue(entry.Key, map)!, CopyValue(entry.Value, map));
                break;
        }
    }

    internal static bool IsCopiedCollection(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(Dictionary<,>));

    /// <summary>What to copy for one component type, found by reflection once and shared by every World.</summary>
    private sealed class CopyPlan
    {
        private static readonly ConcurrentDictionary<Type, CopyPlan> s_byType = new();

        public readonly string? Refusal;
        public readonly MemberInfo[] Collections;
        public readonly FieldInfo[] Fields;
        public readonly PropertyInfo[] Properties;
        public readonly EngineCopyRules.Special? Special;

        private CopyPlan(Type type)
        {
            Refusal = EngineCopyRules.Refusal(type);
            Special = EngineCopyRules.SpecialFor(type);
            var skipped = EngineCopyRules.SkippedProperties(type);
            var collections = new List<MemberInfo>();
            var fields = new List<FieldInfo>();
            var properties = new List<PropertyInfo>();
            var seen = new HashSet<string>();
            // Base classes first, so a derived setter sees the state its base already has.
            var engine = typeof(Component).Assembly;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                chain.Insert(0, t);
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(declared))
                {
                    var wanted = f.IsDefined(typeof(CopiedAttribute)) ||
                                 (f.IsPublic && !f.IsDefined(typeof(NotCopiedAttribute)));
                    if (!wanted || IsDelegate(f.FieldType))
                        continue;
                    if (!f.IsInitOnly)
                        fields.Add(f);
                    else if (IsCopiedCollection(f.FieldType))
                        collections.Add(f);
                }
                foreach (var p in t.GetProperties(declared))
                {
                    if (p.GetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0 || IsDelegate(p.PropertyType) ||
                        skipped.Contains(p.Name) || !seen.Add(p.Name))
                        continue;
                    if (p.SetMethod is { IsPublic: true })
                    {
                        if (t.Assembly == engine || t.GetField($"<{p.Name}>k__BackingField", declared) is not null)
                            properties.Add(p);
                    }
                    else if (IsCopiedCollection(p.PropertyType))
                        collections.Add(p);
                }
            }
            Collections = [.. collections];
            Fields = [.. fields];
            Properties = [.. properties];
        }

        public static CopyPlan For(Type type) => s_byType.GetOrAdd(type, t => new CopyPlan(t));

        private static bool IsDelegate(Type type) => typeof(Delegate).IsAssignableFrom(type);
    }
}
