using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Ironfold.Engine.Core;

/// <summary>
/// Copies an object hierarchy: every component with its field values; arrays and lists copied; every
/// reference into the copied hierarchy redirected to its copy; references outside it shared;
/// delegates and events left empty; <see cref="SerializableAttribute"/> plain classes copied deeply;
/// <see cref="NonSerializedAttribute"/> fields left at their constructor values.
/// </summary>
internal sealed class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    private readonly Dictionary<SceneObject, SceneObject> objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Component> components = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, object> plainCopies = new(ReferenceEqualityComparer.Instance);

    public T MapComponent<T>(T c) where T : Component => (T)components[c];

    private SceneObject CopyHierarchy(SceneObject source)
    {
        var root = CloneObjects(source, isRoot: true);
        foreach (var (from, to) in components) CopyFields(from, to, from.GetType(), typeof(Component));
        return root;
    }

    private SceneObject CloneObjects(SceneObject source, bool isRoot)
    {
        var copy = new SceneObject(isRoot ? source.Name + "(Clone)" : source.Name);
        objects[source] = copy;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocal(source.Transform);
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (c is Behaviour b) ((Behaviour)clone).SetEnabledSilently(b.Enabled);
            copy.AddComponent(clone);
            components[c] = clone;
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneObjects(child.SceneObject, isRoot: false);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    private void CopyFields(object from, object to, Type type, Type stopAt)
    {
        foreach (var field in FieldsOf(type, stopAt))
            field.SetValue(to, Map(field.GetValue(from)));
    }

    private object? Map(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject so:
                return objects.TryGetValue(so, out var mappedObject) ? mappedObject : so;
            case Transform t:
                return objects.TryGetValue(t.SceneObject, out var owner) ? owner.Transform : t;
            case Component c:
                return components.TryGetValue(c, out var mappedComponent) ? mappedComponent : c;
            case Delegate:
                return null;
            case Array array:
                return MapArray(array);
        }
        Type type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return MapList((IList)value, type);
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.GetConstructor(Type.EmptyTypes) is not null && !IsFramework(type))
        {
            if (plainCopies.TryGetValue(value, out var done)) return done;
            var copy = Activator.CreateInstance(type)!;
            plainCopies[value] = copy;
            CopyFields(value, copy, type, typeof(object));
            return copy;
        }
        return value; // meshes, materials, clips, plain services: shared
    }

    private Array MapArray(Array array)
    {
        Type element = array.GetType().GetElementType()!;
        if (element.IsValueType || element == typeof(string)) return (Array)array.Clone();
        var copy = Array.CreateInstance(element, array.Length);
        for (int i = 0; i < array.Length; i++) copy.SetValue(Map(array.GetValue(i)), i);
        return copy;
    }

    private IList MapList(IList list, Type listType)
    {
        var copy = (IList)Activator.CreateInstance(listType, list.Count)!;
        Type element = listType.GetGenericArguments()[0];
        bool plain = element.IsValueType || element == typeof(string);
        foreach (var item in list) copy.Add(plain ? item : Map(item));
        return copy;
    }

    private static bool IsFramework(Type type) => type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true;

    private static FieldInfo[] FieldsOf(Type type, Type stopAt) =>
        FieldCache.GetOrAdd(type, t =>
        {
            var fields = new List<FieldInfo>();
            // Engine base classes keep lifecycle state, which a copy must start afresh.
            for (Type? k = t; k is not null && k != stopAt && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
            {
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Callback lists start empty in the copy; run-time handles are marked NonSerialized.
                    if (f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    fields.Add(f);
                }
            }
            return [.. fields];
        });

    /// <summary>
    /// Sets an earlier copy back to the template's state, for reuse from a pool: tags, layers, active
    /// and enabled flags, local placements below the root, and every copied field. Behaviours are
    /// marked not started, so Start runs again. False when the hierarchies no longer match.
    /// </summary>
    public bool Reapply(SceneObject template)
    {
        if (!Matches(template)) return false;
        plainCopies.Clear();
        foreach (var (from, to) in objects)
        {
            to.Tag = from.Tag;
            to.Layer = from.Layer;
            if (from != template)
            {
                to.SetActive(from.ActiveSelf);
                to.Transform.CopyLocal(from.Transform);
            }
            else
            {
                to.Transform.LocalScale = from.Transform.LocalScale;
            }
        }
        foreach (var (from, to) in components)
        {
            if (from is Behaviour fb && to is Behaviour tb)
            {
                tb.SetEnabledSilently(fb.Enabled);
                tb.Started = false;
            }
            CopyFields(from, to, from.GetType(), typeof(Component));
        }
        return true;
    }

    private bool Matches(SceneObject template)
    {
        if (!objects.TryGetValue(template, out var root) || root.IsDestroyed) return false;
        return SameShape(template, root);
    }

    private bool SameShape(SceneObject from, SceneObject to)
    {
        if (from.IsDestroyed || to.IsDestroyed) return false;
        if (!objects.TryGetValue(from, out var mapped) || mapped != to) return false;
        int n = 0;
        foreach (var c in from.Components)
        {
            if (c.IsDestroyed) continue;
            if (!components.TryGetValue(c, out var copy) || copy.IsDestroyed || copy.SceneObject != to) return false;
            n++;
        }
        if (n != to.Components.Count) return false;
        var fc = from.Transform.Children;
        var tc = to.Transform.Children;
        if (fc.Count != tc.Count) return false;
        for (int i = 0; i < fc.Count; i++)
            if (!SameShape(fc[i].SceneObject, tc[i].SceneObject)) return false;
        return true;
    }

    /// <summary>Instantiates into a world: the copy is assembled outside it, then joins it as one.</summary>
    public static SceneObject Instantiate(World world, SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, out TemplateCopier copier)
    {
        copier = new TemplateCopier();
        var root = copier.CopyHierarchy(original);
        world.Adopt(root);
        if (parent is not null)
        {
            // Without a position the copy keeps its local placement under the new parent.
            root.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            root.Transform.Position = original.Transform.Position;
            root.Transform.Rotation = original.Transform.Rotation;
        }
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
        return root;
    }
}
