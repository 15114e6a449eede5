using System.Collections.Concurrent;
using System.Reflection;

namespace Ironfold.Engine.Core;

/// <summary>Delivery of named messages: public methods found by name once per type and cached.</summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Receivers = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Parameterless = new();

    public static void Send(SceneObject obj, string methodName, object? argument, bool hasArgument)
    {
        if (obj.IsDestroyed || (!obj.IsTemplate && !obj.ActiveInHierarchy)) return;
        var components = obj.Components;
        // Receivers may add or remove components: walk a snapshot of the count.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            foreach (var method in ReceiversOf(c.GetType(), methodName))
            {
                var parameters = method.GetParameters();
                object?[]? args = null;
                if (parameters.Length == 1)
                {
                    if (!hasArgument)
                    {
                        if (!parameters[0].HasDefaultValue) continue;
                        args = [parameters[0].DefaultValue];
                    }
                    else if (!Accepts(parameters[0].ParameterType, argument))
                    {
                        (obj.World?.Log ?? EngineLog.Silent).Error(
                            $"Message {methodName} to '{obj.Name}': {c.GetType().Name}.{methodName} does not take {argument?.GetType().Name ?? "null"}");
                        continue;
                    }
                    else
                    {
                        args = [argument];
                    }
                }
                try
                {
                    method.Invoke(c, args);
                }
                catch (TargetInvocationException e)
                {
                    (obj.World?.Log ?? EngineLog.Silent).Error($"Message {methodName} to {c} failed: {e.InnerException}");
                }
                break;
            }
        }
    }

    public static MethodInfo? FindParameterless(Type type, string name) =>
        Parameterless.GetOrAdd((type, name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));

    private static MethodInfo[] ReceiversOf(Type type, string name) =>
        Receivers.GetOrAdd((type, name), static key =>
            [.. key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                .OrderByDescending(m => m.GetParameters().Length)]);

    private static bool Accepts(Type parameterType, object? argument)
    {
        if (argument is null) return !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null;
        return parameterType.IsInstanceOfType(argument);
    }
}
