/*
 * Finds by reflection which frame callbacks a component type overrides and which of its methods
 * answer a message name, then calls those methods through delegates. Messages asks a component's
 * traits for the receiver of a name; the traits look in their cached entries or let
 * MessageReceiver search the type, and the receiver fits the value to the parameter before
 * calling. Traits are shared between threads, so the entry array is replaced under a lock and
 * never changed in place. Exceptions thrown by a called method pass through MessageReceiver and
 * are caught and logged in Messages.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Reflection;

namespace Cubefire.Platform.Scene;

/// <summary>
/// What the frame loop and the message system need to know about one component type, found by reflection once
/// and shared by every World (so it is safe to read from several threads).
/// </summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> s_byType = new();
    private readonly Type _type;
    private readonly object _gate = new();
    /// <summary>
    /// Readers loop over this without the lock: each change publishes a new array, and volatile
    /// makes its contents visible along with the reference.
    /// </summary>
    private volatile MessageEntry[] _messages = [];

    public readonly bool HasStart;
    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;
    public readonly bool HasFixedUpdate;
    public readonly bool HasOnGUI;
    public readonly ServiceTraits? Service;

    private ComponentTraits(Type type)
    {
        _type = type;
        HasStart = Overrides(type, "Start");
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasOnGUI = Overrides(type, "OnGUI");
        Service = ServiceTraits.For(type);
    }

    /// <summary>
    /// Two threads asking at once may both build traits, but GetOrAdd keeps one and returns it to
    /// both, so they share one message cache.
    /// </summary>
    public static ComponentTraits For(Type type) => s_byType.GetOrAdd(type, t => new ComponentTraits(t));

    /// <summary>
    /// An override in an intermediate base class counts too, since its declaring type is that base.
    /// Only when the lookup ends at Component's own empty method is the answer false.
    /// </summary>
    private static bool Overrides(Type type, string method)
    {
        var found = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return found is not null && found.DeclaringType != typeof(Component);
    }

    /// <summary>The receiver for a message name, or null when this type has no such method.</summary>
    public MessageReceiver? Receiver(string methodName) => Entry(methodName).Receiver;

    /// <summary>The method of that name without parameters, for invokes; null when there is none.</summary>
    public MessageReceiver? ParameterlessReceiver(string methodName) => Entry(methodName).Parameterless;

    /// <summary>
    /// A name without a method is cached too, with both receivers null, so a miss costs the
    /// reflection search once per type. Entries are never removed: the array grows by one for each
    /// distinct name.
    /// </summary>
    private MessageEntry Entry(string methodName)
    {
        var entries = _messages;
        // Names are usually literals, so a reference match finds them without hashing.
        foreach (var e in entries)
            if (ReferenceEquals(e.Name, methodName))
                return e;
        // A name built at run time is a different string object from the cached one, so it needs
        // this comparison by content.
        foreach (var e in entries)
            if (e.Name == methodName)
                return e;
        lock (_gate)
        {
            // Another thread may have added the name between the search above and taking the lock;
            // looking again prevents a duplicate entry.
            foreach (var e in _messages)
                if (e.Name == methodName)
                    return e;
            var (receiver, parameterless) = MessageReceiver.Find(_type, methodName);
            var made = new MessageEntry(methodName, receiver, parameterless);
            _messages = [.. _messages, made];
            return made;
        }
    }

    private sealed record MessageEntry(string Name, MessageReceiver? Receiver, MessageReceiver? Parameterless);
}

/// <summary>A method found by name, with zero or one parameter, called through an open delegate made once.</summary>
internal sealed class MessageReceiver
{
    private readonly Invoker _invoker;
    private readonly Type? _parameterType;
    /// <summary>
    /// Passed when a message brings null: the zero value for a value type such as 0 for int,
    /// otherwise null.
    /// </summary>
    private readonly object? _parameterDefault;
    private readonly string _description;

    private MessageReceiver(MethodInfo method)
    {
        _description = $"{method.DeclaringType?.Name}.{method.Name}";
        var parameters = method.GetParameters();
        // The delegate is typed on the class that declares the method, which may be a base of the
        // component's type.
        var owner = method.DeclaringType!;
        if (parameters.Length == 0)
        {
            _invoker = (Invoker)Activator.CreateInstance(typeof(NoArgumentInvoker<>).MakeGenericType(owner), method)!;
        }
        else
        {
            _parameterType = parameters[0].ParameterType;
            _parameterDefault = _parameterType.IsValueType ? Activator.CreateInstance(_parameterType) : null;
            _invoker = (Invoker)Activator.CreateInstance(typeof(ArgumentInvoker<,>).MakeGenericType(owner, _parameterType), method)!;
        }
    }

    /// <returns>The receiver a message uses (one parameter before none) and the parameterless one, if any.</returns>
    public static (MessageReceiver? Message, MessageReceiver? Parameterless) Find(Type type, string methodName)
    {
        MethodInfo? noParameter = null, oneParameter = null;
        // Going up one level at a time also finds private methods of base classes, which a single
        // lookup on the derived type leaves out. The first match of each kind is kept, so the most
        // derived one wins.
        for (var t = type; t is not null && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != methodName || m.IsGenericMethodDefinition || m.IsAbstract || m.ReturnType.IsByRefLike)
                    continue;
                var parameters = m.GetParameters();
                if (parameters.Length == 0)
                    noParameter ??= m;
                else if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef && !parameters[0].ParameterType.IsByRefLike)
                    oneParameter ??= m;
            }
        }
        var parameterless = noParameter is null ? null : new MessageReceiver(noParameter);
        // With Hit(int) and Hit() the message receiver takes Hit(int), even if only a base class
        // declares it, and invokes take Hit(). With Hit() alone both share one receiver.
        return (oneParameter is null ? parameterless : new MessageReceiver(oneParameter), parameterless);
    }

    public void Call(Component target, object? value)
    {
        // A method without parameters still receives the message; the value is dropped.
        if (_parameterType is null)
        {
            _invoker.Call(target, null);
            return;
        }
        if (value is null)
        {
            _invoker.Call(target, _parameterDefault);
            return;
        }
        // The second test admits derived classes, interface implementations and a boxed int for an
        // int? parameter.
        if (value.GetType() == _parameterType || _parameterType.IsInstanceOfType(value))
        {
            _invoker.Call(target, value);
            return;
        }
        if (TryConvert(value, _parameterType, out var converted))
        {
            _invoker.Call(target, converted);
            return;
        }
        Log.Error($"Message {_description} takes {_parameterType.Name}, not {value.GetType().Name}; not delivered");
    }

    /// <summary>Calls with a value of a known type; when it is the parameter's own type, nothing is boxed.</summary>
    public void Call<T>(Component target, T value)
    {
        // Variance covers reference types only, so an int sent to a float parameter takes the
        // other branch and is converted. The cast there selects the object overload; without it
        // this method would call itself endlessly.
        if (_invoker is ITypedInvoker<T> typed)
            typed.Call(target, value);
        else
            Call(target, (object?)value);
    }

    private abstract class Invoker
    {
        public abstract void Call(Component target, object? value);
    }

    private interface ITypedInvoker<in T>
    {
        void Call(Component target, T value);
    }

    private sealed class NoArgumentInvoker<TOwner>(MethodInfo method) : Invoker where TOwner : class
    {
        private readonly Action<TOwner> _call = method.CreateDelegate<Action<TOwner>>();

        /// <summary>
        /// Unsafe.As checks nothing, so the target must be of the type this receiver was found for,
        /// or derived from it. Callers ensure this by taking the receiver from the target's own
        /// traits.
        /// </summary>
        public override void Call(Component target, object? value) => _call(Unsafe.As<TOwner>(target));
    }

    private sealed class ArgumentInvoker<TOwner, TArgument>(MethodInfo method) : Invoker, ITypedInvoker<TArgument> where TOwner : class
    {
        private readonly Action<TOwner, TArgument> _call = method.CreateDelegate<Action<TOwner, TArgument>>();

        /// <summary>
        /// Unboxing needs the exact type: a boxed int cast to float throws, so numbers are
        /// converted before they get here.
        /// </summary>
        public override void Call(Component target, object? value) => _call(Unsafe.As<TOwner>(target), (TArgument)value!);

        public void Call(Component target, TArgument value) => _call(Unsafe.As<TOwner>(target), value);
    }

    private static bool TryConvert(object value, Type to, out object? converted)
    {
        converted = null;
        // Convert.ChangeType cannot target a nullable type, while a boxed int unboxes to int?
        // directly.
        var target = Nullable.GetUnderlyingType(to) ?? to;
        try
        {
            if (target.IsEnum && IsNumber(value))
            {
                converted = Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return true;
            }
            // Fractions round to the nearest even at the midpoint, so 2.5f becomes 2 and 3.5f
            // becomes 4 for an int; any nonzero number becomes true for a bool. Sending 300 to a
            // byte overflows, which ends in false and an undelivered message.
            if (IsNumber(value) && (IsNumberType(target) || target == typeof(bool)))
            {
                converted = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (OverflowException)
        {
        }
        return false;
    }

    /// <summary>
    /// An enum's runtime type is the enum itself, not its underlying number type, so it needs its
    /// own test.
    /// </summary>
    private static bool IsNumber(object value) => IsNumberType(value.GetType()) || value is Enum;

    private static bool IsNumberType(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) ||
        t == typeof(decimal);
}

/// <summary>Delivery of named messages to the components of an object.</summary>
internal static class Messages
{
    /// <returns>Whether any component had a method of that name.</returns>
    public static bool Deliver<T>(SceneObject target, string methodName, T value)
    {
        var received = false;
        var components = target.Components;
        // Index 0 is the transform, which takes no messages.
        for (var i = 1; i < components.Count; i++)
        {
            var component = components[i];
            var receiver = component.Traits.Receiver(methodName);
            if (receiver is null)
                continue;
            // Set before the call, so a method that throws or refuses the value's type still
            // counts as a receiver.
            received = true;
            try
            {
                receiver.Call(component, value);
            }
            catch (Exception e)
            {
                // Caught per component, so one failure does not keep the message from the
                // components after it.
                Log.Error(e, $"{methodName} on {target.name} failed");
            }
        }
        return received;
    }

    public static void Invoke(Component target, string methodName, object? value, SendMessageOptions options)
    {
        var receiver = target.Traits.Receiver(methodName);
        if (receiver is null)
        {
            ReportMissing(target.sceneObject, methodName, options);
            return;
        }
        try
        {
            receiver.Call(target, value);
        }
        catch (Exception e)
        {
            Log.Error(e, $"{methodName} on {target.name} failed");
        }
    }

    public static void ReportMissing(SceneObject target, string methodName, SendMessageOptions options)
    {
        if (options == SendMessageOptions.RequireReceiver)
            Log.Error($"Message {methodName} has no receiver on {target.name}");
    }
}
