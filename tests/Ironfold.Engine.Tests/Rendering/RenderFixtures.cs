/*
 * Gives the rendering tests a ready world and shared geometry checks. RenderWorld ties a World to
 * a headless host, a screen of known size and the render system; tests fill it through
 * AddRenderer, AddCamera or Load, step it through Host and read the results from Render.
 * MeshAssert works on meshes alone and needs no world.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

/// <summary>A world with a headless host and short ways to put renderers and cameras in it.</summary>
internal sealed class RenderWorld : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    public RenderWorld(int screenWidth = 1280, int screenHeight = 720)
    {
        // The world comes first, as the host, screen and render system are all obtained from it.
        // The fixed seed lets two worlds given the same steps be compared.
        World = new World(new WorldOptions { Seed = 3 });
        World.Log.StartCapture();
        Host = new HeadlessHost(World);
        Screen = Screen.Of(World);
        Screen.Width = screenWidth;
        Screen.Height = screenHeight;
        Render = RenderSystem.Of(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Screen Screen { get; }
    public RenderSystem Render { get; }

    public MeshRenderer AddRenderer(Mesh mesh, Material? material, Vector3 position, bool isStatic = false, int layer = 0, SceneObject? parent = null)
    {
        var obj = World.CreateObject("Renderer", parent);
        obj.Layer = layer;
        // Set after parenting and in world space, so a parent's own place does not shift the
        // renderer.
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = isStatic;
        return r;
    }

    public Camera AddCamera(Vector3 position, Quaternion rotation, string tag = Camera.MainCameraTag)
    {
        var obj = World.CreateObject("Camera");
        obj.Tag = tag;
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj.AddComponent<Camera>();
    }

    /// <summary>Builds a scene with <paramref name="build"/> and loads it now.</summary>
    public void Load(string name, Action<Scene> build)
    {
        // Static renderers made in the build are already baked when this returns, so tests read
        // StaticBatches without running a frame.
        World.RegisterScene(name, build);
        World.LoadSceneNow(name);
    }

    /// <summary>
    /// Counts hidden batches too. With 24 vertices to a box, six static boxes give 144.
    /// </summary>
    public int BatchedVertices()
    {
        int n = 0;
        foreach (var b in Render.StaticBatches)
            foreach (var m in b.Meshes) n += m.VertexCount;
        return n;
    }
}

internal static class MeshAssert
{
    /// <summary>Every triangle's winding faces the way its vertex normals point (front faces outward).</summary>
    public static void FrontFacesAgreeWithNormals(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals!;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetIndices(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                // Left unnormalised so that a triangle without area shows up as a length near zero
                // instead of being scaled up.
                var face = Mesh.FaceNormalUnnormalised(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                Assert.True(face.Length() > 1e-9f, $"{mesh.Name}: triangle {i / 3} is degenerate");
                // Only the sign of the dot product matters, so the sum serves as the average.
                var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
                Assert.True(Vector3.Dot(face, avg) > 0f, $"{mesh.Name}: triangle {i / 3} faces away from its normals");
            }
        }
    }

    /// <summary>The multiset of triangles as world-space position triples, rounded, for comparing geometry.</summary>
    public static List<string> Triangles(IEnumerable<Mesh> meshes)
    {
        var list = new List<string>();
        foreach (var m in meshes)
        {
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                var t = m.GetIndices(s);
                // Vertices are taken as they are, so the meshes must already be in world space.
                // Corner order is kept: the same triangle starting at another corner compares as
                // different.
                for (int i = 0; i < t.Length; i += 3)
                    list.Add($"{R(m.Vertices[t[i]])}|{R(m.Vertices[t[i + 1]])}|{R(m.Vertices[t[i + 2]])}");
            }
        }
        // Sorting makes the result independent of how triangles are divided among meshes, while
        // duplicates stay in the list.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static string R(Vector3 p) => $"{MathF.Round(p.X, 3)},{MathF.Round(p.Y, 3)},{MathF.Round(p.Z, 3)}";
}
