using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Ironfold.Engine.Core;

/// <summary>
/// Copies an object hierarchy (a template or a live object): its objects with their names, tags,
/// layers, active flags and local placements, and every component with the fields the copy rule
/// names, through compiled per-type <see cref="CopyPlan"/>s.
/// </summary>
/// <remarks>
/// <para>The copy rule. A field of a component class (or of a plain class copied deeply) is copied
/// when it is public, when it is the backing field of an auto-property whose getter and setter (or
/// init) are public, or when it is marked <see cref="SceneFieldAttribute"/>. Every other non-public
/// field is run-time state: the copy keeps its constructor value. Never copied: fields marked
/// <see cref="NonSerializedAttribute"/>, and delegates, events and lists or arrays of delegates
/// (callback lists start empty). The fields of the engine's <see cref="Component"/> and
/// <see cref="Behaviour"/> bases (lifecycle state) are never copied. A readonly field that takes
/// part keeps the copy's own instance: a list is filled with the original's items, a plain object
/// gets its fields copied; readonly fields of other types keep their constructor values.</para>
/// <para>Values. Value types and strings are copied as they are (a struct whole, references inside it
/// shared). A <see cref="SceneObject"/>, <see cref="Transform"/> or component inside the copied
/// hierarchy is redirected to its copy; one outside it is shared. Arrays and <see cref="List{T}"/>s
/// are new in the copy, their items mapped the same way. A class of ours marked
/// <see cref="SerializableAttribute"/> with a parameterless constructor is copied deeply (once per
/// original object, so shared references stay shared within the copy). Everything else (meshes,
/// materials, clips, services) is shared.</para>
/// <para>Reuse. <see cref="Reapply"/> sets a pooled copy back to the template's values with the same
/// rule; arrays and lists whose items already match are kept, so a reuse allocates nothing.</para>
/// <para>Subscriber lists therefore belong in non-public fields or fields marked
/// <see cref="NonSerializedAttribute"/>, so that a copy starts with none.</para>
/// </remarks>
internal sealed class TemplateCopier
{
    private const int IndexThreshold = 24;
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> PlainFactories = new();

    private readonly List<SceneObject> fromObjects = [];
    private readonly List<SceneObject> toObjects = [];
    private readonly List<Component> fromComponents = [];
    private readonly List<Component> toComponents = [];
    private Dictionary<SceneObject, SceneObject>? objectIndex;
    private Dictionary<Component, Component>? componentIndex;
    private Dictionary<object, object>? plainCopies;

    /// <summary>True while setting a pooled copy back to its template: matching arrays and lists are kept.</summary>
    private bool reapplying;

    /// <summary>True while a world uses this copier as its scratch one.</summary>
    internal bool InUse { get; set; }

    // ---- mapping (called by the compiled plans) ----

    public SceneObject? MapObject(SceneObject? so) => so is null ? null : Lookup(so) ?? so;

    public Transform? MapTransform(Transform? t) => t is null ? null : Lookup(t.SceneObject) is { } owner ? owner.Transform : t;

    public Component? MapComponentOrSelf(Component? c)
    {
        if (c is null) return null;
        if (componentIndex is not null) return componentIndex.TryGetValue(c, out var mapped) ? mapped : c;
        for (int i = 0; i < fromComponents.Count; i++)
            if (ReferenceEquals(fromComponents[i], c)) return toComponents[i];
        return c;
    }

    /// <summary>The copy of a component of the copied hierarchy.</summary>
    public T MapComponent<T>(T c) where T : Component => (T)MapComponentOrSelf(c)!;

    private SceneObject? Lookup(SceneObject so)
    {
        if (objectIndex is not null) return objectIndex.TryGetValue(so, out var mapped) ? mapped : null;
        for (int i = 0; i < fromObjects.Count; i++)
            if (ReferenceEquals(fromObjects[i], so)) return toObjects[i];
        return null;
    }

    public T MapElement<T>(T value) => Element<T>.Shared ? value : (T)MapAny(value)!;

    public object? MapAny(object? value)
    {
        switch (value)
        {
            case null:
            case string:
                return value;
            case SceneObject so:
                return MapObject(so);
            case Transform t:
                return MapTransform(t);
            case Component c:
                return MapComponentOrSelf(c);
            case Delegate:
                return null;
        }
        Type type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsArray && type.GetArrayRank() == 1) return Generic(nameof(MapArray), type.GetElementType()!, value);
        if (CopyPlan.IsList(type)) return Generic(nameof(MapList), type.GetGenericArguments()[0], value);
        if (CopyPlan.IsPlain(type)) return Generic(nameof(MapPlain), type, value);
        return value;
    }

    // PERF: reflection, but only for fields typed object or an interface that hold a collection or a plain object.
    private object? Generic(string name, Type argument, object value) =>
        typeof(TemplateCopier).GetMethod(name)!.MakeGenericMethod(argument).Invoke(this, [value, null]);

    public T[]? MapArray<T>(T[]? source, T[]? current)
    {
        if (source is null) return null;
        if (source.Length == 0) return current is { Length: 0 } ? current : [];
        if (reapplying && current is not null && !ReferenceEquals(current, source) && current.Length == source.Length && Matches(source, current))
            return current;
        var copy = new T[source.Length];
        if (Element<T>.Shared) source.AsSpan().CopyTo(copy);
        else for (int i = 0; i < source.Length; i++) copy[i] = MapElement(source[i]);
        return copy;
    }

    public List<T>? MapList<T>(List<T>? source, List<T>? current)
    {
        if (source is null) return null;
        if (reapplying && current is not null && !ReferenceEquals(current, source) && current.Count == source.Count
            && Matches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(source), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(current)))
            return current;
        var copy = new List<T>(source.Count);
        for (int i = 0; i < source.Count; i++) copy.Add(MapElement(source[i]));
        return copy;
    }

    private bool Matches<T>(ReadOnlySpan<T> source, ReadOnlySpan<T> current)
    {
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < source.Length; i++)
            if (!eq.Equals(current[i], MapElement(source[i]))) return false;
        return true;
    }

    public T? MapPlain<T>(T? source, T? current) where T : class
    {
        if (source is null) return null;
        if (plainCopies is not null && plainCopies.TryGetValue(source, out var done)) return (T)done;
        Type type = source.GetType();
        // A pooled copy's own plain object is refilled rather than replaced.
        T copy = reapplying && current is not null && !ReferenceEquals(current, source) && current.GetType() == type
            ? current
            : (T)PlainFactory(type)();
        (plainCopies ??= new(ReferenceEqualityComparer.Instance))[source] = copy;
        CopyPlan.For(type, typeof(object)).Copy(source, copy, this);
        return copy;
    }

    public void FillList<T>(List<T>? source, List<T>? target)
    {
        if (source is null || target is null || ReferenceEquals(source, target)) return;
        target.Clear();
        for (int i = 0; i < source.Count; i++) target.Add(MapElement(source[i]));
    }

    public void FillPlain<T>(T? source, T? target) where T : class
    {
        if (source is null || target is null || ReferenceEquals(source, target)) return;
        (plainCopies ??= new(ReferenceEqualityComparer.Instance))[source] = target;
        CopyPlan.For(source.GetType(), typeof(object)).Copy(source, target, this);
    }

    private static class Element<T>
    {
        public static readonly bool Shared = CopyPlan.IsShared(typeof(T));
    }

    // ---- copying ----

    /// <summary>Copies <paramref name="source"/>'s hierarchy outside every world; the copier keeps the mapping.</summary>
    public SceneObject Copy(SceneObject source)
    {
        var root = CloneObjects(source, isRoot: true);
        if (fromObjects.Count > IndexThreshold) BuildIndex();
        plainCopies?.Clear();
        CopyComponentFields();
        return root;
    }

    private void CopyComponentFields()
    {
        for (int i = 0; i < fromComponents.Count; i++)
        {
            var from = fromComponents[i];
            CopyPlan.For(from.GetType(), typeof(Component)).Copy(from, toComponents[i], this);
        }
    }

    private void BuildIndex()
    {
        objectIndex = new(fromObjects.Count, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < fromObjects.Count; i++) objectIndex[fromObjects[i]] = toObjects[i];
        componentIndex = new(fromComponents.Count, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < fromComponents.Count; i++) componentIndex[fromComponents[i]] = toComponents[i];
    }

    /// <summary>Forgets the last copy, keeping the capacity, for the next one.</summary>
    public void Reset()
    {
        fromObjects.Clear();
        toObjects.Clear();
        fromComponents.Clear();
        toComponents.Clear();
        objectIndex = null;
        componentIndex = null;
        plainCopies?.Clear();
    }

    private SceneObject CloneObjects(SceneObject source, bool isRoot)
    {
        var copy = new SceneObject(isRoot ? source.CloneName : source.Name);
        fromObjects.Add(source);
        toObjects.Add(copy);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocal(source.Transform);
        var components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var clone = Factory(c.GetType())();
            if (c is Behaviour b) ((Behaviour)clone).SetEnabledSilently(b.Enabled);
            copy.AddComponent(clone);
            fromComponents.Add(c);
            toComponents.Add(clone);
        }
        var children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var childCopy = CloneObjects(children[i].SceneObject, isRoot: false);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    private static Func<Component> Factory(Type type) =>
        Factories.GetOrAdd(type, static t =>
        {
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor is null) return () => (Component)Activator.CreateInstance(t, nonPublic: true)!;
            return Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
        });

    private static Func<object> PlainFactory(Type type) =>
        PlainFactories.GetOrAdd(type, static t =>
        {
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
            return Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile();
        });

    /// <summary>
    /// Sets an earlier copy back to the template's state, for reuse from a pool: tags, layers, active
    /// and enabled flags, local placements below the root, and every copied field. Behaviours are
    /// marked not started, so Start runs again. False when the hierarchies no longer match.
    /// </summary>
    public bool Reapply(SceneObject template)
    {
        if (fromObjects.Count == 0 || !ReferenceEquals(fromObjects[0], template) || !SameShape(template, toObjects[0])) return false;
        for (int i = 0; i < fromObjects.Count; i++)
        {
            var from = fromObjects[i];
            var to = toObjects[i];
            to.Tag = from.Tag;
            to.Layer = from.Layer;
            if (i > 0)
            {
                to.SetActive(from.ActiveSelf);
                to.Transform.CopyLocal(from.Transform);
            }
            else
            {
                to.Transform.LocalScale = from.Transform.LocalScale;
            }
        }
        for (int i = 0; i < fromComponents.Count; i++)
        {
            if (fromComponents[i] is Behaviour fb && toComponents[i] is Behaviour tb)
            {
                tb.SetEnabledSilently(fb.Enabled);
                tb.Started = false;
            }
        }
        reapplying = true;
        try
        {
            plainCopies?.Clear();
            CopyComponentFields();
        }
        finally
        {
            reapplying = false;
        }
        return true;
    }

    private bool SameShape(SceneObject from, SceneObject to)
    {
        if (from.IsDestroyed || to.IsDestroyed || Lookup(from) != to) return false;
        int n = 0;
        var components = from.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var copy = MapComponentOrSelf(c);
            if (ReferenceEquals(copy, c) || copy!.IsDestroyed || copy.SceneObject != to) return false;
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

    /// <summary>Instantiates into a world: the copy is assembled outside it, then joins it as one (not yet activated).</summary>
    public SceneObject CopyInto(World world, SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var root = Copy(original);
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
