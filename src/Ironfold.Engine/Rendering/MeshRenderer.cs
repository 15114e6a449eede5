using Ironfold.Engine.Core;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform with shared materials: sub-mesh i uses material i (the
/// last material for any further sub-mesh). It draws while enabled and active in the hierarchy.
/// </summary>
/// <remarks>
/// A <see cref="Static"/> renderer is merged with the other static renderers of its material and
/// layer at the end of the frame it starts drawing in, and drawn as part of those merged meshes:
/// moving it afterwards does not move its picture. Disabling, destroying or changing the mesh or
/// material of a merged renderer rebuilds its merged piece at the end of that frame.
/// </remarks>
public sealed class MeshRenderer : Behaviour
{
    [SceneField] private Mesh? mesh;
    [SceneField] private Material?[] materials = [];
    [SceneField] private bool isStatic;
    [SceneField] private float drawDistance;

    [NonSerialized] internal int SystemIndex = -1;
    [NonSerialized] internal List<StaticBatchSlot>? Batches;
    [NonSerialized] internal int BatchGeneration;
    [NonSerialized] private bool ownsInstanceMaterial;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            StaticChanged();
        }
    }

    /// <summary>The first material, shared with every other user of it.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) materials = [value];
            else if (ReferenceEquals(materials[0], value)) return;
            else materials[0] = value;
            ownsInstanceMaterial = false;
            StaticChanged();
        }
    }

    /// <summary>One material per sub-mesh. Set a new array to change them (writing into the array is not noticed by static merging).</summary>
    public Material?[] Materials
    {
        get => materials;
        set
        {
            materials = value ?? [];
            ownsInstanceMaterial = false;
            StaticChanged();
        }
    }

    /// <summary>Never moves, so it may be merged with others; see the remarks of <see cref="MeshRenderer"/>.</summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            isStatic = value;
            StaticChanged(force: true);
        }
    }

    /// <summary>
    /// Beyond this distance from the camera the renderer is not drawn (0, the default: at any distance).
    /// For small details that the fog would all but hide anyway; static ones bake into pieces of their own.
    /// </summary>
    public float DrawDistance
    {
        get => drawDistance;
        set
        {
            value = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (drawDistance == value) return;
            drawDistance = value;
            StaticChanged();
        }
    }

    /// <summary>True while merged into a static batch (drawn by it rather than on its own).</summary>
    public bool IsBatched => Batches is { Count: > 0 };

    /// <summary>The material used by sub-mesh <paramref name="subMesh"/>.</summary>
    public Material? MaterialFor(int subMesh) =>
        materials.Length == 0 ? null : materials[Math.Min(subMesh, materials.Length - 1)];

    /// <summary>
    /// This renderer's own copy of its first material, made on the first call, so that a tint
    /// changes this object alone; the shared material is left as it was.
    /// </summary>
    public Material GetInstanceMaterial()
    {
        if (ownsInstanceMaterial && Material is { } own) return own;
        var copy = Material is { } shared ? new Material(shared, shared.Name + " (Instance)") : new Material("Instance");
        Material = copy;
        ownsInstanceMaterial = true;
        return copy;
    }

    /// <summary>The world box around the drawn mesh.</summary>
    public Bounds WorldBounds => mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    protected internal override void OnEnable() => RenderSystem.Of(World!).Add(this);

    protected internal override void OnDisable() => World?.GetSystem<RenderSystem>()?.Remove(this);

    private void StaticChanged(bool force = false)
    {
        if (!IsRunning) return;
        if (!force && !isStatic && !IsBatched) return;
        World?.GetSystem<RenderSystem>()?.Restage(this);
    }
}
