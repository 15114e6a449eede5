namespace Ironfold.Engine.Core;

/// <summary>
/// A node of the scene: name, tag, physics layer, an own active flag, a <see cref="Transform"/> and an
/// ordered list of components. An object created without a world (or under such an object) is a
/// template: it is kept outside every scene and its components never run.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private string tag = Untagged;
    private int layer;

    /// <summary>Creates a template root (outside every scene).</summary>
    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>Creates an object under <paramref name="parent"/>: live if the parent is live, part of the template if it is one.</summary>
    public SceneObject(string name, SceneObject parent) : this(name)
    {
        if (parent.World is { } world) world.Register(this);
        Transform.SetParent(parent.Transform, worldPositionStays: false);
    }

    internal SceneObject(string name, World world) : this(name) => world.Register(this);

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The world this object lives in; null for a template.</summary>
    public World? World { get; internal set; }

    public bool IsTemplate => World is null;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when the object and all its ancestors are active (a template never is).</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>True once the object has been removed at the end of the frame it was destroyed in.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a destroy request and the removal at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Marked to survive scene loads.</summary>
    public bool PersistsAcrossLoads { get; internal set; }

    internal long Id { get; set; }

    private const string CloneSuffix = "(Clone)";
    private string? cloneName;

    /// <summary>The root name of a copy, "Name(Clone)", made once per name.</summary>
    internal string CloneName
    {
        get
        {
            string name = Name;
            var kept = cloneName;
            if (kept is null || kept.Length != name.Length + CloneSuffix.Length || !kept.StartsWith(name, StringComparison.Ordinal))
                cloneName = kept = name + CloneSuffix;
            return kept;
        }
    }

    /// <summary>Set on the root of a copy made by <see cref="World.Spawn(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion)"/>.</summary>
    internal PoolMember? PoolMember { get; set; }

    public string Tag
    {
        get => tag;
        set
        {
            value ??= Untagged;
            if (tag == value) return;
            string old = tag;
            tag = value;
            World?.OnTagChanged(this, old);
        }
    }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                LogError($"Layer {value} of '{Name}' is outside 0..31; kept {layer}");
                return;
            }
            layer = value;
        }
    }

    public ListView<Component> Components => new(components);

    public bool CompareTag(string other) => tag == other;

    /// <summary>Sets the own active flag. Deactivation runs OnDisable below and ends their routines at once.</summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value) return;
        ActiveSelf = value;
        World?.OnActivationChanged(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    internal Component AddComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        World?.OnComponentAdded(component);
        return component;
    }

    /// <summary>Removes a component at once: OnDisable and OnDestroy run now.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.SceneObject != this || component.IsDestroyed) return;
        if (World is { } world) world.DestroyComponentNow(component);
        else DetachComponent(component);
    }

    internal void DetachComponent(Component component)
    {
        components.Remove(component);
        component.IsDestroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first T on this object or a descendant, in hierarchy order; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject.ActiveSelf) continue;
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject.ActiveSelf) continue;
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first T on this object or an ancestor, whatever their active flags.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>
    /// Calls the public method <paramref name="methodName"/> without argument on every component of
    /// this object that has one; an object without one, or an inactive one, ignores the message.
    /// </summary>
    public void SendMessage(string methodName) => Messages.Send<object?>(this, methodName, null, hasArgument: false);

    /// <summary>Calls the public method <paramref name="methodName"/> with <paramref name="argument"/> (or without, if it takes none) on every component that has it.</summary>
    public void SendMessage(string methodName, object? argument) => Messages.Send(this, methodName, argument, hasArgument: true);

    /// <summary>The typed form: a value argument (an int amount of damage) is passed without boxing.</summary>
    public void SendMessage<T>(string methodName, T argument) => Messages.Send(this, methodName, argument, hasArgument: true);

    public override string ToString() => Name;

    // ---- internals ----

    internal void LogError(string text) => (World?.Log ?? EngineLog.Silent).Error(text);

    internal bool CanMoveUnder(SceneObject? newParent)
    {
        if (newParent is null) return true;
        if (newParent.World != World)
        {
            LogError($"Cannot move '{Name}' under '{newParent.Name}': one is a template or they live in different worlds");
            return false;
        }
        if (newParent.IsDestroyed)
        {
            LogError($"Cannot move '{Name}' under destroyed '{newParent.Name}'");
            return false;
        }
        return true;
    }

    internal void OnParentChanged() => World?.OnActivationChanged(this);
}
