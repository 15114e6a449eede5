using System.Numerics;

namespace Ironfold.Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>A box centred on the origin, 24 vertices (flat faces) and 12 triangles.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        // Abs makes a negative size give the same box; a negative half.X would put the +x face at
        // negative x with its normal pointing inward.
        var half = Vector3.Abs(size) * 0.5f;
        ReadOnlySpan<(Vector3 N, Vector3 Up)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        ];
        foreach (var (n, up) in faces)
        {
            // AddQuad faces cross(up, right), and with right = cross(n, up) that comes back to n.
            var right = Vector3.Cross(n, up);
            // The dot with the absolute axis picks that axis's half size: for size (2, 4, 6) the
            // +x face gets centre (1, 0, 0), half right (0, 0, 3) and half up (0, 2, 0).
            b.AddQuad(n * Vector3.Dot(Vector3.Abs(n), half), right * Vector3.Dot(Vector3.Abs(right), half), up * Vector3.Dot(Vector3.Abs(up), half));
        }
        return b.ToMesh(name);
    }

    public static Mesh Box(float size = 1f, string name = "Box") => Box(new Vector3(size), name);

    /// <summary>A flat rectangle in the x-z plane at y = 0, facing up, split into a grid of cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        // At 250 by 250 cells the grid has 251 * 251 = 63001 vertices, still under
        // MaxVerticesPerChunk.
        cellsX = Math.Clamp(cellsX, 1, 250);
        cellsZ = Math.Clamp(cellsZ, 1, 250);
        var b = new MeshBuilder();
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                float u = (float)x / cellsX, v = (float)z / cellsZ;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                // a and c are opposite corners of the cell, and both triangles share that
                // diagonal. With cellsX = 2, row is 3, so cell (1, 1) has a = 4, c = 8 and the
                // other corners 7 and 5.
                int a = z * row + x, c = a + row + 1;
                b.AddTriangleFacing(a, a + row, c, Vector3.UnitY);
                b.AddTriangleFacing(a, c, a + 1, Vector3.UnitY);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>A rectangle in the x-y plane facing -z, towards a camera that looks along +z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var b = new MeshBuilder();
        // Right is +x and up is +y, so cross(up, right) gives -z; making just one of width and
        // height negative would turn the quad to +z.
        b.AddQuad(Vector3.Zero, new Vector3(width * 0.5f, 0f, 0f), new Vector3(0f, height * 0.5f, 0f));
        return b.ToMesh(name);
    }

    /// <summary>An upright cylinder centred on the origin, with caps; smooth sides.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Clamp(segments, 3, 512);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float u = (float)i / segments, a = u * MathF.Tau;
            var radial = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            b.AddVertex(radial * radius - new Vector3(0f, h, 0f), radial, new Vector2(u, 0f));
            b.AddVertex(radial * radius + new Vector3(0f, h, 0f), radial, new Vector2(u, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = first + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float mid = (i + 0.5f) / segments * MathF.Tau;
            var outward = new Vector3(MathF.Sin(mid), 0f, MathF.Cos(mid));
            b.AddTriangleFacing(b0, t0, t1, outward);
            b.AddTriangleFacing(b0, t1, b1, outward);
        }
        AddCap(b, radius, h, segments, up: true);
        AddCap(b, radius, -h, segments, up: false);
        var mesh = b.ToMesh(name);
        if (FarerSides(segments) is int fewer) mesh.Far = Cylinder(radius, height, fewer, name + " far");
        return mesh;
    }

    // Sides of the plainer versions of round shapes: 12 where a figure's far version starts (a round
    // part of some twenty pixels keeps its corners within a pixel of the circle), 6 for its farthest.
    private const int FarSides = 12, FarthestSides = 6;

    private static int? FarerSides(int segments) => segments > FarSides ? FarSides : segments > FarthestSides ? FarthestSides : null;

    /// <summary>An upright cone centred on the origin: base disc at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, string name = "Cone")
    {
        segments = Math.Clamp(segments, 3, 512);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = (float)i / segments * MathF.Tau, a1 = (float)(i + 1) / segments * MathF.Tau, am = (a0 + a1) * 0.5f;
            var r0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var r1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var rm = new Vector3(MathF.Sin(am), 0f, MathF.Cos(am));
            // The side's normal leans up by the slope: perpendicular to the line from rim to tip.
            int v0 = b.AddVertex(r0 * radius - new Vector3(0f, h, 0f), SlopeNormal(r0, radius, height), new Vector2((float)i / segments, 0f));
            int v1 = b.AddVertex(r1 * radius - new Vector3(0f, h, 0f), SlopeNormal(r1, radius, height), new Vector2((float)(i + 1) / segments, 0f));
            int tip = b.AddVertex(new Vector3(0f, h, 0f), SlopeNormal(rm, radius, height), new Vector2((i + 0.5f) / segments, 1f));
            b.AddTriangleFacing(v0, tip, v1, rm);
        }
        AddCap(b, radius, -h, segments, up: false);
        var mesh = b.ToMesh(name);
        if (FarerSides(segments) is int fewer) mesh.Far = Cone(radius, height, fewer, name + " far");
        return mesh;
    }

    /// <summary>A sphere centred on the origin made of <paramref name="rings"/> bands of <paramref name="segments"/> quads.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere")
    {
        segments = Math.Clamp(segments, 3, 512);
        rings = Math.Clamp(rings, 2, 256);
        var b = new MeshBuilder();
        for (int j = 0; j <= rings; j++)
        {
            float v = (float)j / rings, lat = (v - 0.5f) * MathF.PI;
            for (int i = 0; i <= segments; i++)
            {
                float u = (float)i / segments, lon = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                b.AddVertex(n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i, up = a + row;
                // The bands next to the poles collapse one edge to a point: keep one triangle there.
                if (j > 0) AddSphereTriangle(b, a, up + 1, a + 1);
                if (j < rings - 1) AddSphereTriangle(b, a, up, up + 1);
            }
        }
        var mesh = b.ToMesh(name);
        // Half as many rings as sides, as the full sphere has.
        if (FarerSides(segments) is int fewer) mesh.Far = Sphere(radius, fewer, Math.Clamp(fewer / 2, 2, rings), name + " far");
        return mesh;
    }

    /// <summary>
    /// The sum of the corners points from the origin through the triangle's middle, which is
    /// outward only because the sphere is centred there. Its length does not matter, as only the
    /// sign of the dot product is used.
    /// </summary>
    private static void AddSphereTriangle(MeshBuilder b, int a, int c, int d)
    {
        var pa = b.GetPosition(a);
        var pc = b.GetPosition(c);
        var pd = b.GetPosition(d);
        b.AddTriangleFacing(a, c, d, pa + pc + pd);
    }

    /// <summary>
    /// The line from rim to tip goes -radius along radial and +height up, so its dot with this
    /// vector is -radius * height + height * radius = 0. Radius 0.5 and height 1 give about 0.894
    /// outward and 0.447 up.
    /// </summary>
    private static Vector3 SlopeNormal(Vector3 radial, float radius, float height) =>
        Vector3.Normalize(radial * height + new Vector3(0f, radius, 0f));

    /// <summary>
    /// Adds its own rim vertices rather than reusing the side's, because the flat normal makes a
    /// hard edge there. The up flag sets both normal and winding.
    /// </summary>
    private static void AddCap(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.AddVertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = (float)i / segments * MathF.Tau;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            b.AddVertex(new Vector3(s * radius, y, c * radius), n, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        // The modulo closes the fan on the first rim vertex: with 24 segments, i = 23 joins 23 to
        // 0. No seam copy is needed because the texture coordinates follow the position on the
        // disc.
        for (int i = 0; i < segments; i++)
            b.AddTriangleFacing(center, first + i, first + (i + 1) % segments, n);
    }
}
