using System.Numerics;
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
    [SceneField] private Transform[]? bones;
    [SceneField] private Matrix4x4[]? boneOffsets;
    [SceneField] private Mesh? farMesh;
    [SceneField] private float farMeshBelow;
    [SceneField] private Bounds[]? boneBounds;
    [SceneField] private FarFigure? far;

    [NonSerialized] internal int SystemIndex = -1;
    [NonSerialized] internal List<StaticBatchSlot>? Batches;
    [NonSerialized] internal int BatchGeneration;
    [NonSerialized] private bool ownsInstanceMaterial;

    /// <summary>Per view (the screen's cameras, texture cameras): two bits, the level of detail drawn there last, for the band between levels.</summary>
    [NonSerialized] internal byte FarViews;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            // A far version belongs to the mesh it was made with.
            far = null;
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

    /// <summary>
    /// A coarser stand-in for <see cref="Mesh"/> (the same shape with fewer triangles, one sub-mesh per
    /// sub-mesh of the full one), drawn instead when the renderer stands less than
    /// <see cref="FarMeshBelow"/> pixels tall on the screen of the camera drawing it. A far explosion
    /// a few dozen pixels across looks the same with a tenth of the triangles, and under a software
    /// rasteriser every triangle costs processor time whatever its size. Not for static renderers
    /// (their merged pieces keep the full mesh).
    /// </summary>
    public Mesh? FarMesh
    {
        get => farMesh;
        set => farMesh = value;
    }

    /// <summary>Screen height in pixels below which <see cref="FarMesh"/> is drawn (0: never).</summary>
    public float FarMeshBelow
    {
        get => farMeshBelow;
        set => farMeshBelow = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>
    /// The mesh to draw for <paramref name="camera"/>, with <paramref name="worldBounds"/> the
    /// renderer's box in the world: <see cref="FarMesh"/> when a ball as wide as the box's largest
    /// side stands shorter on screen than <see cref="FarMeshBelow"/>, <see cref="Mesh"/> otherwise
    /// (and always for a camera inside that ball).
    /// </summary>
    public Mesh? MeshFor(Camera camera, in Bounds worldBounds)
    {
        if (farMesh is null || farMeshBelow <= 0f || bones is not null) return mesh;
        var e = worldBounds.Extents;
        float radius = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        // A ball's height on screen: twice its radius in pixels, as the far figures measure it.
        float tall = 2f * FarFigure.ProjectedPixels(camera, camera.PixelRect.Height, worldBounds.Center, radius);
        return tall < farMeshBelow ? farMesh : mesh;
    }

    /// <summary>Most bones one jointed renderer may have.</summary>
    public const int MaxBones = 64;

    /// <summary>
    /// For a jointed mesh (one with <see cref="Mesh.BoneIndices"/>): the transforms its vertices follow,
    /// so that a figure of many moving parts draws in one call per material. A bone switched off in
    /// the hierarchy hides its vertices. Null for an ordinary renderer. Made by <see cref="JointedMesh.Combine"/>.
    /// </summary>
    public Transform[]? Bones => bones;

    /// <summary>Per bone: the matrix from the mesh's bone space to the bone's own space (applied before the bone's transform).</summary>
    public Matrix4x4[]? BoneOffsets => boneOffsets;

    /// <summary>Per bone: the box round its vertices in the mesh's bone space, for culling (it follows a bone that scales).</summary>
    public Bounds[]? BoneBounds => boneBounds;

    /// <summary>
    /// The far version of a jointed renderer's mesh, drawn in its place when the figure is small on
    /// screen (same bones); null when there is none. Cleared when the mesh changes.
    /// </summary>
    public FarFigure? Far => far;

    /// <summary>
    /// Makes this a jointed renderer of <paramref name="jointed"/>; arrays are one entry per bone.
    /// <paramref name="farFigure"/>, when given, is its far version made for the same bones.
    /// </summary>
    public void SetJointed(Mesh jointed, Transform[] boneList, Matrix4x4[] offsets, Bounds[] boxes, FarFigure? farFigure = null)
    {
        if (boneList.Length > MaxBones || offsets.Length != boneList.Length || boxes.Length != boneList.Length)
            throw new ArgumentException($"a jointed renderer takes up to {MaxBones} bones with one offset and box each");
        bones = boneList;
        boneOffsets = offsets;
        boneBounds = boxes;
        Static = false;
        Mesh = jointed;
        far = farFigure;
        FarViews = 0;
    }

    /// <summary>
    /// The world box of a jointed renderer's bones that are switched on, each carried by its bone as
    /// it stands now; false for an ordinary renderer or when every bone is off.
    /// </summary>
    public bool TryGetJointedBounds(out Bounds bounds)
    {
        bounds = default;
        if (bones is not { Length: > 0 } list || boneBounds is not { } boxes || boneOffsets is not { } offsets) return false;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not { } bone || !bone.SceneObject.ActiveInHierarchy) continue;
            var box = boxes[i].Transformed(offsets[i] * bone.LocalToWorldMatrix);
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
        }
        if (min.X > max.X) return false;
        bounds = Bounds.FromMinMax(min, max);
        return true;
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
