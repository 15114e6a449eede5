using System.Numerics;

namespace Ironfold.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Copies a template or a live object into this world at the original's world placement.
    /// The copy's behaviours get Awake and OnEnable at once (Start before their next phase).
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
        InstantiateCore(original.SceneObject, parent, position, rotation, out var copier);
        return copier.MapComponent(original);
    }

    private SceneObject InstantiateCore(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation) =>
        InstantiateCore(original, parent, position, rotation, out _);

    private SceneObject InstantiateCore(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, out TemplateCopier copier)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (parent is not null && (parent.SceneObject.World != this || parent.SceneObject.IsDestroyed))
        {
            Log.Error($"Instantiate of '{original.Name}': parent '{parent.SceneObject.Name}' is not a live object of this world; placed at the root");
            parent = null;
        }
        var root = TemplateCopier.Instantiate(this, original, parent, position, rotation, out copier);
        if (root.ActiveInHierarchy && batchDepth == 0) Activate(root);
        return root;
    }

    /// <summary>Registers a finished template copy and its hierarchy as live objects, without activating them.</summary>
    internal void Adopt(SceneObject root)
    {
        Register(root);
        foreach (var c in root.Components)
        {
            c.Id = NextComponentId();
            if (c is Behaviour b) b.Order = BehaviourType.Of(b.GetType()).Order;
        }
        foreach (var child in root.Transform.Children) Adopt(child.SceneObject);
    }
}
