using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ironfold.Engine.Core;

/// <summary>
/// Delivery of named messages through typed invokers: the public methods of a name are found once per
/// (component type, message name, argument type) and compiled into delegates, so a delivery costs a
/// few look-ups and direct calls, with no reflection and no boxing of a typed argument.
/// </summary>
/// <remarks>
/// For each component of the object (a snapshot of the count, as receivers may add or remove
/// components), the first method of the name that fits is called: methods with one parameter are
/// tried before one without. A one-parameter method fits an argument it accepts, or no argument when
/// its parameter has a default value. A method whose parameter cannot take the argument is reported
/// once per world, type, name and argument type, and the next method is tried. An object without
/// any such method ignores the message. A receiver that throws is logged and the others still run.
/// The caches are shared by all worlds and safe across threads.
/// </remarks>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Parameterless = new();

    public static void Send<T>(SceneObject obj, string methodName, T argument, bool hasArgument)
    {
        if (obj.IsDestroyed || (!obj.IsTemplate && !obj.ActiveInHierarchy)) return;
        MessageTable<T>? table = null;
        var components = obj.Components;
        // Receivers may add or remove components: walk a snapshot of the count.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            // Each component remembers how it took the last message sent to it: a blast or a stream
            // of hits sends the same one again and again.
            if (c.LastMessageReceiver is not MessageReceiver<T> receiver || receiver.HasArgument != hasArgument || !string.Equals(receiver.Name, methodName))
            {
                table ??= MessageTable<T>.For(methodName, hasArgument);
                receiver = table.Of(c.GetType());
                c.LastMessageReceiver = receiver;
            }
            if (receiver.Steps.Length == 0) continue;
            receiver.Deliver(obj, c, argument);
        }
    }

    /// <summary>A parameterless method of that name, public or not, compiled once; null when there is none.</summary>
    public static Action<Component>? FindParameterless(Type type, string name) =>
        Parameterless.GetOrAdd((type, name), static key =>
        {
            var method = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method is null) return null;
            var c = Expression.Parameter(typeof(Component), "c");
            return Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(c, key.Item1), method), c).Compile();
        });

    internal static void ReportMismatch(SceneObject obj, Component c, string methodName, Type? argumentType)
    {
        var world = obj.World;
        var log = world?.Log ?? EngineLog.Silent;
        if (world is not null && !world.FirstMessageMismatch(c.GetType(), methodName, argumentType)) return;
        log.Error($"Message {methodName} to '{obj.Name}': {c.GetType().Name}.{methodName} does not take {argumentType?.Name ?? "null"}");
    }
}

/// <summary>The receivers of one message name for one argument type, per component type.</summary>
internal sealed class MessageTable<T>
{
    private static readonly ConcurrentDictionary<string, MessageTable<T>> WithArgument = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, MessageTable<T>> WithoutArgument = new(StringComparer.Ordinal);

    // The same literal name is sent again and again: remember the last table per thread by reference.
    [ThreadStatic] private static string? lastName;
    [ThreadStatic] private static MessageTable<T>? lastTable;

    private readonly ConcurrentDictionary<Type, MessageReceiver<T>> receivers = new();
    private readonly string name;
    private readonly bool hasArgument;

    private MessageTable(string name, bool hasArgument)
    {
        this.name = name;
        this.hasArgument = hasArgument;
    }

    public static MessageTable<T> For(string name, bool hasArgument)
    {
        var last = lastTable;
        if (last is not null && ReferenceEquals(lastName, name) && last.hasArgument == hasArgument) return last;
        var tables = hasArgument ? WithArgument : WithoutArgument;
        var table = tables.GetOrAdd(name, static (n, h) => new MessageTable<T>(n, h), hasArgument);
        lastName = name;
        lastTable = table;
        return table;
    }

    public MessageReceiver<T> Of(Type componentType) =>
        receivers.TryGetValue(componentType, out var r) ? r : receivers.GetOrAdd(componentType, t => MessageReceiver<T>.Build(t, name, hasArgument));
}

/// <summary>How one component type takes one message: its fitting methods in the order they are tried.</summary>
internal sealed class MessageReceiver<T>
{
    private static readonly bool ArgumentIsDynamic = typeof(T) == typeof(object);

    private MessageReceiver(string name, bool hasArgument, Step[] steps)
    {
        Name = name;
        HasArgument = hasArgument;
        Steps = steps;
    }

    public string Name { get; }
    public bool HasArgument { get; }
    public Step[] Steps { get; }

    /// <summary>One candidate method. <see cref="Check"/> (when set) says at delivery whether the argument fits.</summary>
    internal sealed class Step
    {
        public Action<Component, T>? Call;
        public Func<T, bool>? Check;
        public bool Mismatch;
        public Type? ParameterType;
    }

    public void Deliver(SceneObject obj, Component c, T argument)
    {
        foreach (var step in Steps)
        {
            if (step.Mismatch || (step.Check is not null && !step.Check(argument)))
            {
                Messages.ReportMismatch(obj, c, Name, ArgumentIsDynamic ? (argument as object)?.GetType() : typeof(T));
                continue;
            }
            try
            {
                step.Call!(c, argument);
            }
            catch (Exception e) when (!UnrecoverableException.IsFatal(e))
            {
                (obj.World?.Log ?? EngineLog.Silent).Error($"Message {Name} to {c} failed: {e}");
            }
            return;
        }
    }

    public static MessageReceiver<T> Build(Type type, string name, bool hasArgument)
    {
        var steps = new List<Step>();
        var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            .OrderByDescending(m => m.GetParameters().Length);
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(T), "a");
        foreach (var method in methods)
        {
            var target = Expression.Convert(c, type);
            var parameters = method.GetParameters();
            if (parameters.Length == 0)
            {
                steps.Add(new Step { Call = Expression.Lambda<Action<Component, T>>(Expression.Call(target, method), c, a).Compile() });
                continue;
            }
            var p = parameters[0];
            Type pt = p.ParameterType;
            if (!hasArgument)
            {
                // Sent without an argument: only a parameter with a default value fits.
                if (!p.HasDefaultValue) continue;
                var value = Expression.Constant(p.DefaultValue is null && pt.IsValueType ? Activator.CreateInstance(pt) : p.DefaultValue, pt);
                steps.Add(new Step { Call = Expression.Lambda<Action<Component, T>>(Expression.Call(target, method, value), c, a).Compile() });
                continue;
            }
            var step = new Step { ParameterType = pt };
            if (pt.IsAssignableFrom(typeof(T)) || Nullable.GetUnderlyingType(pt) == typeof(T))
            {
                step.Call = Compile(target, method, a, pt, c);
            }
            else if (!typeof(T).IsValueType && (typeof(T).IsAssignableFrom(pt) || Nullable.GetUnderlyingType(pt) is not null))
            {
                // A wider argument (object, a base class): whether it fits is known only at delivery.
                step.Check = Accepting(pt);
                step.Call = Compile(target, method, a, pt, c);
            }
            else
            {
                step.Mismatch = true;
            }
            steps.Add(step);
        }
        return new MessageReceiver<T>(name, hasArgument, [.. steps]);
    }

    private static Action<Component, T> Compile(Expression target, MethodInfo method, ParameterExpression a, Type pt, ParameterExpression c)
    {
        Expression arg = pt == typeof(T) ? a : Expression.Convert(a, pt);
        return Expression.Lambda<Action<Component, T>>(Expression.Call(target, method, arg), c, a).Compile();
    }

    private static Func<T, bool> Accepting(Type pt)
    {
        bool nullable = !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null;
        Type check = Nullable.GetUnderlyingType(pt) ?? pt;
        return value => value is null ? nullable : check.IsInstanceOfType(value);
    }
}
