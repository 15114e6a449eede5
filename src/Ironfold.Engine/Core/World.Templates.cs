using System.Numerics;

namespace Ironfold.Engine.Core;

public sealed partial class World
{
    // One copier serves every Instantiate; a copy made from inside another (a constructor that
    // instantiates) gets its own.
    private readonly TemplateCopier scratchCopier = new();

    /// <summary>
    /// Copies a template or a live object into this world at the original's world placement.
    /// The copy's behaviours get Awake and OnEnable at once (Start before their next phase).
    /// Which fields are copied: see the copy rule of the engine's template copier (public fields,
    /// public auto-properties and fields marked <see cref="SceneFieldAttribute"/>; never run-time
    /// state, callbacks or subscriber lists).
    /// </summary>
    public SceneObject Instantiate(SceneObject original) => InstantiateCore(original, null, null, null);

    /// <summary>Copies <paramref name="original"/> under <paramref name="parent"/>, keeping its local placement.</summary>
    public SceneObject Instantiate(SceneObject original, Transform parent) => InstantiateCore(original, parent, null, null);

    /// <summary>Copies <paramref name="original"/> at a world position and rotation, under <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(original, parent, position, rotation);

    /// <summary>Copies the object of <paramref name="original"/> and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copier = RentCopier();
        try
        {
            var root = CopyCore(copier, original.SceneObject, parent, position, rotation);
            var mapped = copier.MapComponent(original);
            copier.Reset();
            copier.InUse = false;
            if (root.ActiveInHierarchy && batchDepth == 0) Activate(root);
            return mapped;
        }
        finally
        {
            copier.InUse = false;
        }
    }

    private SceneObject InstantiateCore(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var copier = RentCopier();
        SceneObject root;
        try
        {
            root = CopyCore(copier, original, parent, position, rotation);
            copier.Reset();
        }
        finally
        {
            copier.InUse = false;
        }
        if (root.ActiveInHierarchy && batchDepth == 0) Activate(root);
        return root;
    }


    private TemplateCopier RentCopier()
    {
        var copier = scratchCopier.InUse ? new TemplateCopier() : scratchCopier;
        copier.InUse = true;
        return copier;
    }

    private SceneObject CopyCore(TemplateCopier copier, SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (parent is not null && (parent.SceneObject.World != this || parent.SceneObject.IsDestroyed))
        {
            Log.Error($"Instantiate of '{original.Name}': parent '{parent.SceneObject.Name}' is not a live object of this world; placed at the root");
            parent = null;
        }
        return copier.CopyInto(this, original, parent, position, rotation);
    }

    /// <summary>Registers a finished template copy and its hierarchy as live objects, without activating them.</summary>
    internal void Adopt(SceneObject root)
    {
        Register(root);
        var components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.Id = NextComponentId();
            if (c is Behaviour b) b.Order = BehaviourType.Of(b.GetType()).Order;
        }
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++) Adopt(children[i].SceneObject);
    }
}
