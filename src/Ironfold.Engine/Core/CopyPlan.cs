using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ironfold.Engine.Core;

/// <summary>
/// The compiled copy of one class's fields, built once per (type, stop class) from the copy rule of
/// <see cref="TemplateCopier"/>: one delegate that reads and writes every copied field directly, so a
/// copy costs no reflection and boxes nothing.
/// </summary>
internal sealed class CopyPlan
{
    private static readonly ConcurrentDictionary<(Type Type, Type StopAt), CopyPlan> Cache = new();

    private CopyPlan(Type type, Type stopAt)
    {
        Fields = SelectFields(type, stopAt);
        Copy = Compile(type, Fields);
    }

    /// <summary>The copied fields, most derived class first, each with how it is copied.</summary>
    public CopiedField[] Fields { get; }

    /// <summary>Copies the fields of the first object onto the second (both of the plan's type).</summary>
    public Action<object, object, TemplateCopier> Copy { get; }

    /// <summary>The plan of <paramref name="type"/>'s fields declared below <paramref name="stopAt"/>.</summary>
    public static CopyPlan For(Type type, Type stopAt) => Cache.GetOrAdd((type, stopAt), static key => new CopyPlan(key.Type, key.StopAt));

    internal readonly record struct CopiedField(FieldInfo Field, bool InPlace);

    /// <summary>Applies the copy rule to the classes from <paramref name="type"/> up to, not including, <paramref name="stopAt"/>.</summary>
    internal static CopiedField[] SelectFields(Type type, Type stopAt)
    {
        var fields = new List<CopiedField>();
        // The engine's base classes keep lifecycle state, which a copy must start afresh.
        for (Type? k = type; k is not null && k != stopAt && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || IsCallback(f.FieldType)) continue;
                bool takesPart = f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute), inherit: false);
                bool getterOnly = false;
                if (!takesPart && AutoProperty(k, f) is { } property)
                {
                    var getter = property.GetMethod;
                    var setter = property.SetMethod;
                    getterOnly = setter is null;
                    takesPart = getter is { IsPublic: true } && (setter is null || setter.IsPublic);
                }
                if (!takesPart) continue;
                if (f.IsInitOnly || getterOnly)
                {
                    // A readonly field keeps the copy's own instance; a list or a plain object is filled in place.
                    if (IsList(f.FieldType) || IsPlain(f.FieldType)) fields.Add(new CopiedField(f, InPlace: true));
                    continue;
                }
                fields.Add(new CopiedField(f, InPlace: false));
            }
        }
        return [.. fields];
    }

    private static PropertyInfo? AutoProperty(Type declaring, FieldInfo field)
    {
        string name = field.Name;
        if (!name.StartsWith('<')) return null;
        int end = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
        if (end < 0) return null;
        return declaring.GetProperty(name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
    }

    /// <summary>Delegates, events and collections of them: callback lists start empty in a copy.</summary>
    internal static bool IsCallback(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t)) return true;
        if (t.IsArray) return IsCallback(t.GetElementType()!);
        if (IsList(t)) return IsCallback(t.GetGenericArguments()[0]);
        return false;
    }

    internal static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>A plain class of ours marked <see cref="SerializableAttribute"/> with a parameterless constructor: copied deeply.</summary>
    internal static bool IsPlain(Type t) =>
        t.IsClass && !t.IsAbstract && !typeof(Component).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), inherit: false)
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    /// <summary>True for a type whose values are copied as they are: value types, strings, and sealed classes that need no mapping.</summary>
    internal static bool IsShared(Type t) =>
        t.IsValueType || t == typeof(string) ||
        (t.IsSealed && !t.IsArray && t != typeof(SceneObject) && t != typeof(Transform) && !typeof(Component).IsAssignableFrom(t)
         && !IsList(t) && !IsPlain(t) && !typeof(Delegate).IsAssignableFrom(t));

    private static Action<object, object, TemplateCopier> Compile(Type type, CopiedField[] fields)
    {
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var ctx = Expression.Parameter(typeof(TemplateCopier), "copier");
        if (fields.Length == 0) return static (_, _, _) => { };
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(from, type)),
            Expression.Assign(dst, Expression.Convert(to, type)),
        };
        foreach (var (field, inPlace) in fields)
        {
            var value = Expression.Field(src, field);
            var target = Expression.Field(dst, field);
            Type ft = field.FieldType;
            if (inPlace)
            {
                var fill = IsList(ft)
                    ? Method(nameof(TemplateCopier.FillList), ft.GetGenericArguments()[0])
                    : Method(nameof(TemplateCopier.FillPlain), ft);
                body.Add(Expression.Call(ctx, fill, value, target));
                continue;
            }
            body.Add(Expression.Assign(target, MapExpression(ctx, value, target, ft)));
        }
        var lambda = Expression.Lambda<Action<object, object, TemplateCopier>>(Expression.Block([src, dst], body), from, to, ctx);
        return lambda.Compile();
    }

    private static Expression MapExpression(ParameterExpression ctx, Expression value, Expression current, Type ft)
    {
        if (IsShared(ft)) return value;
        if (ft == typeof(SceneObject)) return Expression.Call(ctx, typeof(TemplateCopier).GetMethod(nameof(TemplateCopier.MapObject))!, value);
        if (ft == typeof(Transform)) return Expression.Call(ctx, typeof(TemplateCopier).GetMethod(nameof(TemplateCopier.MapTransform))!, value);
        if (typeof(Component).IsAssignableFrom(ft))
            return Expression.Convert(Expression.Call(ctx, typeof(TemplateCopier).GetMethod(nameof(TemplateCopier.MapComponentOrSelf))!, value), ft);
        if (ft.IsArray && ft.GetArrayRank() == 1)
            return Expression.Call(ctx, Method(nameof(TemplateCopier.MapArray), ft.GetElementType()!), value, current);
        if (IsList(ft)) return Expression.Call(ctx, Method(nameof(TemplateCopier.MapList), ft.GetGenericArguments()[0]), value, current);
        if (IsPlain(ft)) return Expression.Call(ctx, Method(nameof(TemplateCopier.MapPlain), ft), value, current);
        // object, interfaces, base classes: decided by the value at copy time.
        return Expression.Convert(Expression.Call(ctx, typeof(TemplateCopier).GetMethod(nameof(TemplateCopier.MapAny))!, value), ft);
    }

    private static MethodInfo Method(string name, Type argument) =>
        typeof(TemplateCopier).GetMethod(name)!.MakeGenericMethod(argument);
}
