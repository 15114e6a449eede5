using System.Reflection;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.UI;

/// <summary>
/// A binding of a widget event to a method of a component by name, with an optional fixed argument
/// ("PlayLevel" with 3). Unlike a delegate it survives template copies: the target is redirected to
/// the copy's component like every other reference inside the copied hierarchy.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";
    public object? Argument;
    public bool HasArgument;

    [NonSerialized] private MethodInfo? method;
    [NonSerialized] private Type? resolvedFor;

    /// <summary>Calls the method; <paramref name="dynamicArgument"/> is passed when the method takes one and no fixed argument is set.</summary>
    internal void Invoke(object? dynamicArgument, bool hasDynamic, EngineLog log)
    {
        if (Target is null || Target.IsDestroyed) return;
        var type = Target.GetType();
        if (method is null || resolvedFor != type)
        {
            method = Find(type, hasDynamic);
            resolvedFor = type;
            if (method is null)
            {
                log.Error($"UI binding: {type.Name} has no method {Method} taking {(HasArgument ? Argument?.GetType().Name ?? "null" : hasDynamic ? dynamicArgument?.GetType().Name : "nothing")}");
                return;
            }
        }
        var parameters = method.GetParameters();
        object?[]? args = parameters.Length == 0 ? null : [HasArgument ? Argument : dynamicArgument];
        method.Invoke(Target, args);
    }

    /// <summary>Whether the target has a method this binding can call (a content check; <paramref name="hasDynamic"/> for events that pass a value).</summary>
    public bool Resolves(bool hasDynamic) => Target is not null && Find(Target.GetType(), hasDynamic) is not null;

    private MethodInfo? Find(Type type, bool hasDynamic)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != Method || m.IsGenericMethodDefinition) continue;
            var p = m.GetParameters();
            if (HasArgument)
            {
                if (p.Length == 1 && Accepts(p[0].ParameterType, Argument)) return m;
            }
            else if (p.Length == 0)
            {
                return m;
            }
        }
        return HasArgument || !hasDynamic ? null : type.GetMethods(flags).FirstOrDefault(m => m.Name == Method && m.GetParameters().Length == 1);
    }

    private static bool Accepts(Type t, object? arg) =>
        arg is null ? !t.IsValueType : t.IsInstanceOfType(arg);

    public override string ToString() => $"{Target?.GetType().Name}.{Method}({(HasArgument ? Argument : "")})";
}

/// <summary>
/// A widget's multicast callback: handlers run in the order they were added; with none, invoking does
/// nothing. Scene builders add code handlers (<see cref="AddListener"/>) or by-name bindings
/// (<see cref="AddCall(Component, string)"/>) that follow template copies. A failing handler is
/// logged and the others still run.
/// </summary>
/// <remarks>By-name bindings run before code handlers. Main thread only.</remarks>
[Serializable]
public sealed class UiEvent
{
    [SceneField] private readonly List<PersistentCall> calls = [];
    [NonSerialized] private Action? listeners;

    /// <summary>Handlers of both kinds.</summary>
    public int Count => calls.Count + (listeners?.GetInvocationList().Length ?? 0);

    /// <summary>The by-name bindings, in order.</summary>
    public IReadOnlyList<PersistentCall> Calls => calls;

    public void AddListener(Action handler) => listeners += handler;

    public void RemoveListener(Action handler) => listeners -= handler;

    public void RemoveAllListeners()
    {
        listeners = null;
        calls.Clear();
    }

    /// <summary>Binds the parameterless method <paramref name="method"/> of <paramref name="target"/>.</summary>
    public void AddCall(Component target, string method) => calls.Add(new PersistentCall { Target = target, Method = method });

    /// <summary>Binds <paramref name="method"/> of <paramref name="target"/> with a fixed argument.</summary>
    public void AddCall(Component target, string method, object? argument) =>
        calls.Add(new PersistentCall { Target = target, Method = method, Argument = argument, HasArgument = true });

    public void Invoke(EngineLog? log = null)
    {
        log ??= EngineLog.Silent;
        for (int i = 0; i < calls.Count; i++)
        {
            try
            {
                calls[i].Invoke(null, false, log);
            }
            catch (Exception e)
            {
                log.Error($"UI handler {calls[i]} failed: {(e as TargetInvocationException)?.InnerException ?? e}");
            }
        }
        var handlers = listeners;
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            Run(handlers, log);
            return;
        }
        foreach (var d in handlers.GetInvocationList()) Run((Action)d, log);
    }

    private static void Run(Action handler, EngineLog log)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            log.Error($"UI handler {handler.Method.Name} failed: {e}");
        }
    }
}

/// <summary>A widget callback with a value (a slider's value, a toggle's state). See <see cref="UiEvent"/>.</summary>
[Serializable]
public sealed class UiEvent<T>
{
    [SceneField] private readonly List<PersistentCall> calls = [];
    [NonSerialized] private Action<T>? listeners;

    public int Count => calls.Count + (listeners?.GetInvocationList().Length ?? 0);

    /// <summary>The by-name bindings, in order.</summary>
    public IReadOnlyList<PersistentCall> Calls => calls;

    public void AddListener(Action<T> handler) => listeners += handler;

    public void RemoveListener(Action<T> handler) => listeners -= handler;

    public void RemoveAllListeners()
    {
        listeners = null;
        calls.Clear();
    }

    /// <summary>Binds <paramref name="method"/> of <paramref name="target"/>: it gets the new value if it takes one.</summary>
    public void AddCall(Component target, string method) => calls.Add(new PersistentCall { Target = target, Method = method });

    public void AddCall(Component target, string method, object? argument) =>
        calls.Add(new PersistentCall { Target = target, Method = method, Argument = argument, HasArgument = true });

    public void Invoke(T value, EngineLog? log = null)
    {
        log ??= EngineLog.Silent;
        for (int i = 0; i < calls.Count; i++)
        {
            try
            {
                calls[i].Invoke(value, true, log);
            }
            catch (Exception e)
            {
                log.Error($"UI handler {calls[i]} failed: {(e as TargetInvocationException)?.InnerException ?? e}");
            }
        }
        var handlers = listeners;
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            Run(handlers, value, log);
            return;
        }
        foreach (var d in handlers.GetInvocationList()) Run((Action<T>)d, value, log);
    }

    private static void Run(Action<T> handler, T value, EngineLog log)
    {
        try
        {
            handler(value);
        }
        catch (Exception e)
        {
            log.Error($"UI handler {handler.Method.Name} failed: {e}");
        }
    }
}
