using System.Numerics;
using Ironfold.Engine.Core;
using RL = Raylib_cs.Raylib;
using EngineMesh = Ironfold.Engine.Rendering.Mesh;
using RaylibMesh = Raylib_cs.Mesh;

namespace Ironfold.Raylib;

/// <summary>
/// The GPU copy of an engine mesh: per sub-mesh, one or more Raylib meshes (a mesh above the 16-bit
/// index limit is split). Positions and normals are mirrored in z and triangles reversed here, the
/// handedness conversion of <see cref="Handedness"/>; texture rows are flipped to Raylib's top-first order.
/// </summary>
internal sealed class GpuMesh : IGpuResource
{
    private static readonly RaylibMesh[] NoPieces = [];

    private readonly EngineMesh owner;
    private readonly int context;
    private RaylibMesh[][] pieces = [];
    private int version = int.MinValue;
    private string? problem;
    private List<EngineMesh>? plannedParts;
    private RaylibMesh[][] plannedPieces = [];
    private int plannedFor = int.MinValue;

    private GpuMesh(EngineMesh owner)
    {
        this.owner = owner;
        context = GpuCache.Context;
    }

    public long LastUsed { get; private set; }

    public int SubMeshCount => pieces.Length;

    public RaylibMesh[] Pieces(int subMesh) => (uint)subMesh < (uint)pieces.Length ? pieces[subMesh] : NoPieces;

    /// <summary>The uploaded mesh, or null for one that cannot be drawn (logged once per change).</summary>
    public static GpuMesh? Of(EngineMesh mesh, EngineLog log)
    {
        if (mesh.GpuHandle is not GpuMesh gpu || gpu.context != GpuCache.Context)
        {
            gpu = new GpuMesh(mesh);
            mesh.GpuHandle = gpu;
            GpuCache.Track(gpu);
        }
        gpu.LastUsed = GpuCache.Frame;
        if (gpu.version != mesh.Version) gpu.Upload(log);
        return gpu.problem is null ? gpu : null;
    }

    /// <summary>
    /// Makes the book-keeping of a mesh's GPU copy ahead (its split and piece tables), uploading
    /// nothing, so that its first upload allocates nothing; keeps it from the sweep.
    /// </summary>
    public static void Prepare(EngineMesh mesh)
    {
        if (mesh.GpuHandle is not GpuMesh gpu || gpu.context != GpuCache.Context)
        {
            gpu = new GpuMesh(mesh);
            mesh.GpuHandle = gpu;
            GpuCache.Track(gpu);
            // Planned once: a mesh rebuilt while out of view plans again at its upload, as before.
            if (mesh.Problem is null) gpu.Plan();
        }
        gpu.LastUsed = GpuCache.Frame;
    }

    public void Release()
    {
        Unload();
        if (ReferenceEquals(owner.GpuHandle, this)) owner.GpuHandle = null;
    }

    private void Upload(EngineLog log)
    {
        version = owner.Version;
        Unload();
        problem = owner.Problem;
        if (problem is not null)
        {
            log.Error($"{owner} is not drawn: it {problem}");
            return;
        }
        if (plannedFor != owner.Version || plannedParts is null) Plan();
        var parts = plannedParts!;
        var table = plannedPieces;
        plannedParts = null;
        plannedPieces = [];
        plannedFor = int.MinValue;
        for (int s = 0; s < table.Length; s++)
        {
            int k = 0;
            foreach (var part in parts)
                if (part.GetIndices(s).Length > 0) table[s][k++] = UploadPiece(part, s);
        }
        pieces = table;
    }

    /// <summary>The split of the mesh and a piece table per sub-mesh, sized for the upload.</summary>
    private void Plan()
    {
        var parts = owner.SplitForIndexLimit();
        var table = new RaylibMesh[owner.SubMeshCount][];
        for (int s = 0; s < table.Length; s++)
        {
            int count = 0;
            foreach (var part in parts)
                if (part.GetIndices(s).Length > 0) count++;
            table[s] = count == 0 ? NoPieces : new RaylibMesh[count];
        }
        plannedParts = parts;
        plannedPieces = table;
        plannedFor = owner.Version;
    }

    private void Unload()
    {
        foreach (var list in pieces)
            foreach (var m in list) RL.UnloadMesh(m);
        pieces = [];
        if (shadowVersion != int.MinValue && shadowPiece.VertexCount > 0) RL.UnloadMesh(shadowPiece);
        shadowPiece = default;
        shadowVersion = int.MinValue;
    }

    private RaylibMesh shadowPiece;
    private int shadowVersion = int.MinValue;

    /// <summary>
    /// The whole mesh as one piece of positions and bones only, every sub-mesh's triangles together:
    /// what the shadow picture draws, once instead of once per material. False for a mesh above the
    /// 16-bit index limit (drawn without a shadow) or one that cannot be drawn.
    /// </summary>
    public bool TryShadowPiece(out RaylibMesh piece)
    {
        if (shadowVersion != version)
        {
            if (shadowVersion != int.MinValue && shadowPiece.VertexCount > 0) RL.UnloadMesh(shadowPiece);
            shadowPiece = problem is null && owner.VertexCount is > 0 and <= ushort.MaxValue ? UploadShadowPiece(owner) : default;
            shadowVersion = version;
        }
        piece = shadowPiece;
        return piece.VertexCount > 0;
    }

    private static unsafe RaylibMesh UploadShadowPiece(EngineMesh src)
    {
        int n = src.VertexCount, count = 0;
        for (int s = 0; s < src.SubMeshCount; s++) count += src.GetIndices(s).Length / 3 * 3;
        if (count == 0) return default;
        var m = new RaylibMesh { VertexCount = n, TriangleCount = count / 3 };
        m.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Indices = (ushort*)RL.MemAlloc((uint)(count * sizeof(ushort)));
        var positions = new Span<Vector3>(m.Vertices, n);
        for (int i = 0; i < n; i++) positions[i] = Handedness.Point(src.Vertices[i]);
        if (src.BoneIndices is { } boneIndices)
        {
            m.TexCoords2 = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
            var bones = new Span<Vector2>(m.TexCoords2, n);
            for (int i = 0; i < n; i++) bones[i] = new Vector2(boneIndices[i], 0f);
        }
        var indices = new Span<ushort>(m.Indices, count);
        int k = 0;
        for (int s = 0; s < src.SubMeshCount; s++)
        {
            var tris = src.GetIndices(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                indices[k++] = (ushort)tris[i];
                indices[k++] = (ushort)tris[i + 2];
                indices[k++] = (ushort)tris[i + 1];
            }
        }
        RL.UploadMesh(ref m, false);
        return m;
    }

    private static unsafe RaylibMesh UploadPiece(EngineMesh src, int subMesh)
    {
        var tris = src.GetIndices(subMesh);
        int n = src.VertexCount;
        var m = new RaylibMesh { VertexCount = n, TriangleCount = tris.Length / 3 };
        // Raylib frees these with its own allocator in UnloadMesh, so they come from it too.
        m.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)RL.MemAlloc((uint)(tris.Length * sizeof(ushort)));
        var positions = new Span<Vector3>(m.Vertices, n);
        var normals = new Span<Vector3>(m.Normals, n);
        var uvs = new Span<Vector2>(m.TexCoords, n);
        var srcNormals = src.Normals;
        var srcUvs = src.Uvs;
        for (int i = 0; i < n; i++)
        {
            positions[i] = Handedness.Point(src.Vertices[i]);
            normals[i] = srcNormals is null ? Vector3.UnitY : Handedness.Point(srcNormals[i]);
            var uv = srcUvs is null ? Vector2.Zero : srcUvs[i];
            uvs[i] = new Vector2(uv.X, 1f - uv.Y);
        }
        if (src.BoneIndices is { } boneIndices)
        {
            // The bone each vertex follows rides in the second texture coordinate.
            m.TexCoords2 = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
            var bones = new Span<Vector2>(m.TexCoords2, n);
            for (int i = 0; i < n; i++) bones[i] = new Vector2(boneIndices[i], 0f);
        }
        if (src.Colors is { } colors)
        {
            m.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
            colors.AsSpan().CopyTo(new Span<Engine.Rendering.Color32>(m.Colors, n));
        }
        var indices = new Span<ushort>(m.Indices, tris.Length);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            indices[i] = (ushort)tris[i];
            indices[i + 1] = (ushort)tris[i + 2];
            indices[i + 2] = (ushort)tris[i + 1];
        }
        RL.UploadMesh(ref m, false);
        return m;
    }
}
