/*
 * Checks the geometry that Mesh and MeshBuilder produce: the primitives, normal recalculation,
 * fault reporting, merging, splitting and triangle building. Make turns a name from the test data
 * into a primitive, so its dimensions and the expected table must change together. Winding is the
 * recurring concern: FaceNormalUnnormalised derives a normal from the order of a triangle's
 * corners, and MeshAssert compares that order with the stored normals. The merge and split tests
 * also count triangles, so that nothing is lost when meshes are joined or cut up.
 */
using System.Numerics;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Counts follow from the arguments in Make. A plane of 4 by 3 cells has 5 * 4 grid points and
    /// two triangles per cell. A sphere of 12 slices and 8 stacks has 13 * 9 vertices, since the
    /// seam column is doubled, and 192 triangles less 24, because cells at the poles need one
    /// triangle instead of two.
    /// </summary>
    public static TheoryData<string, int, int, Vector3> Primitives => new()
    {
        // name, vertices, triangles, bounds size
        { "box", 24, 12, new Vector3(2f, 3f, 4f) },
        { "plane", 5 * 4, 4 * 3 * 2, new Vector3(8f, 0f, 6f) },
        { "quad", 4, 2, new Vector3(2f, 3f, 0f) },
        { "cylinder", 2 * 13 + 2 * 13, 2 * 12 + 2 * 12, new Vector3(2f, 5f, 2f) },
        { "cone", 3 * 12 + 13, 12 + 12, new Vector3(2f, 5f, 2f) },
        { "sphere", 13 * 9, 12 * 8 * 2 - 2 * 12, new Vector3(2f, 2f, 2f) },
    };

    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(new Vector3(2f, 3f, 4f)),
        "plane" => Mesh.Plane(8f, 6f, 4, 3),
        "quad" => Mesh.Quad(2f, 3f),
        "cylinder" => Mesh.Cylinder(1f, 5f, 12),
        "cone" => Mesh.Cone(1f, 5f, 12),
        "sphere" => Mesh.Sphere(1f, 12, 8),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesHaveTheExpectedCountsSizeAndOutwardFrontFaces(string name, int vertices, int triangles, Vector3 size)
    {
        var mesh = Make(name);

        Assert.Null(mesh.Problem);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"size {mesh.Bounds.Size}");
        // Every primitive is centred on the origin, which the test below relies on.
        Assert.True(Vector3.Distance(Vector3.Zero, mesh.Bounds.Center) < 1e-3f, $"centre {mesh.Bounds.Center}");
        Assert.All(mesh.Normals!, n => Assert.Equal(1f, n.Length(), 3));
        MeshAssert.FrontFacesAgreeWithNormals(mesh);
    }

    /// <summary>
    /// These shapes are convex and centred on the origin, so a triangle's centroid, read as a
    /// vector, points outward and must agree with its face normal. The plane and quad are left out:
    /// they are flat through the origin, so the dot product would be zero.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("sphere")]
    public void ClosedPrimitivesFaceAwayFromTheirCentre(string name)
    {
        var mesh = Make(name);
        var v = mesh.Vertices;
        var t = mesh.Indices;
        for (int i = 0; i < t.Length; i += 3)
        {
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            var face = Mesh.FaceNormalUnnormalised(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{name}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void QuadFacesACameraThatLooksAlongPlusZ()
    {
        var quad = Mesh.Quad();
        Assert.All(quad.Normals!, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void RecalculatedNormalsOfAFlatShadedBoxAreItsFaceNormals()
    {
        var box = Mesh.Box(1f);
        // The copy keeps the built normals for comparison after the mesh's own are cleared. They
        // can match because a box has four vertices for each face, so no corner averages the
        // normals of neighbouring faces.
        var original = box.Normals!.ToArray();
        box.Normals = null;
        box.RecalculateNormals();
        for (int i = 0; i < original.Length; i++) Assert.True(Vector3.Distance(original[i], box.Normals![i]) < 1e-5f);
    }

    /// <summary>
    /// The second value is only a fragment that the mesh's Problem text must contain.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "index", "index 7 outside its 3 vertices" },
        { "count", "not a multiple of 3" },
        { "normals", "2 normals for 3 vertices" },
        { "nan", "not a finite number" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AMeshWhoseArraysDoNotFitSaysWhy(string fault, string expected)
    {
        var mesh = new Mesh("Broken") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 2] };
        // The triangle is sound before the fault goes in, so whatever Problem reports afterwards
        // comes from that one change.
        Assert.Null(mesh.Problem);
        switch (fault)
        {
            case "index": mesh.Indices = [0, 1, 7]; break;
            case "count": mesh.Indices = [0, 1]; break;
            case "normals": mesh.Normals = [Vector3.UnitY, Vector3.UnitY]; break;
            // This writes into the existing array, which no property setter can notice, so
            // MarkChanged has to tell the mesh; the other cases assign a whole array.
            case "nan": mesh.Vertices[1] = new Vector3(float.NaN, 0f, 0f); mesh.MarkChanged(); break;
        }
        Assert.Contains(expected, mesh.Problem);
    }

    [Fact]
    public void MergingBakesTransformsIntoPositionsAndNormals()
    {
        var box = Mesh.Box(1f);
        var turn = Matrix4x4.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f);
        var stretch = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var merged = Mesh.Merge([new MeshPart(box, turn), new MeshPart(box, stretch)]);

        var mesh = Assert.Single(merged);
        Assert.Equal(48, mesh.VertexCount);
        Assert.Equal(24, mesh.TriangleCount);
        // The stretched box reaches 2 units either side of its centre at x = 10, hence 12. The
        // lowest X, -0.5, comes from the turned box at the origin.
        Assert.Equal(new Vector3(12f, 0.5f, 0.5f), mesh.Bounds.Max);
        Assert.Equal(-0.5f, mesh.Bounds.Min.X, 4);
        // The fourfold stretch along X must not leave normals longer or shorter than one.
        Assert.All(mesh.Normals!, n => Assert.Equal(1f, n.Length(), 4));
        MeshAssert.FrontFacesAgreeWithNormals(mesh);
    }

    [Fact]
    public void MergingThroughAMirrorKeepsFrontFacesOutward()
    {
        // Scaling by -1 reverses the winding of each triangle, so the merge has to swap corners
        // back for front faces to stay outward.
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(5f, 0f, 0f);
        var mesh = Mesh.Merge([new MeshPart(Mesh.Cone(1f, 2f, 8), mirror)])[0];
        MeshAssert.FrontFacesAgreeWithNormals(mesh);
        var v = mesh.Vertices;
        var t = mesh.Indices;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cone now sits around x = 5, so that is taken off to measure the centroid from
            // the cone's own centre.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f - new Vector3(5f, 0f, 0f);
            Assert.True(Vector3.Dot(Mesh.FaceNormalUnnormalised(v[t[i]], v[t[i + 1]], v[t[i + 2]]), centroid) > 0f);
        }
    }

    [Fact]
    public void ACityOfBoxesMergesIntoChunksUnderTheIndexLimitWithoutSplittingABox()
    {
        var box = Mesh.Box(1f);
        var parts = new List<MeshPart>();
        // The boxes stand in 60 columns and 50 rows, 3 units apart. At 24 vertices each they come
        // to 72,000, which has to be spread over two chunks.
        for (int i = 0; i < 3000; i++) parts.Add(new MeshPart(box, Matrix4x4.CreateTranslation(i % 60 * 3f, 0f, i / 60 * 3f)));

        var chunks = Mesh.Merge(parts);

        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.VertexCount <= Mesh.MaxVerticesPerChunk));
        // A remainder would mean that a box had been divided between chunks.
        Assert.All(chunks, c => Assert.Equal(0, c.VertexCount % 24));
        Assert.Equal(3000 * 12, chunks.Sum(c => c.TriangleCount));
        Assert.All(chunks, c => Assert.Null(c.Problem));
    }

    [Fact]
    public void AMeshAboveTheLimitSplitsIntoPiecesWithTheSameTriangles()
    {
        // 40 by 40 cells give 41 * 41 = 1681 vertices and 3200 triangles. The first 600 indices,
        // or 200 triangles, become sub-mesh 0 of the clone and the rest sub-mesh 1; plane itself
        // stays untouched for the last check.
        var plane = Mesh.Plane(10f, 10f, 40, 40);
        var coloured = plane.Clone();
        coloured.Colors = Enumerable.Repeat(new Color32(10, 20, 30, 255), plane.VertexCount).ToArray();
        coloured.SetIndices(plane.Indices[..600], 0);
        coloured.SetIndices(plane.Indices[600..], 1);

        var pieces = coloured.SplitForIndexLimit(maxVertices: 500);

        // Integer division makes this at least 3 pieces. It is only a lower bound, since vertices
        // along the cuts may be repeated.
        Assert.True(pieces.Count >= plane.VertexCount / 500);
        Assert.All(pieces, p =>
        {
            Assert.True(p.VertexCount <= 500);
            Assert.Null(p.Problem);
            // Pieces keep the sub-mesh numbering, which lets the sum below find the 200 triangles
            // of sub-mesh 0 again.
            Assert.Equal(2, p.SubMeshCount);
            Assert.All(p.Colors!, c => Assert.Equal(new Color32(10, 20, 30, 255), c));
        });
        Assert.Equal(MeshAssert.Triangles([coloured]), MeshAssert.Triangles(pieces));
        Assert.Equal(600 / 3, pieces.Sum(p => p.GetIndices(0).Length / 3));
        // A mesh already within the default limit comes back as the same object, not a copy.
        Assert.Same(plane, plane.SplitForIndexLimit()[0]);
    }

    [Fact]
    public void BuilderOrdersTrianglesToFaceTheGivenSide()
    {
        var b = new MeshBuilder();
        int a = b.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        int c = b.AddVertex(Vector3.UnitX, Vector3.UnitY, Vector2.Zero);
        int d = b.AddVertex(Vector3.UnitZ, Vector3.UnitY, Vector2.Zero);
        b.AddTriangleFacing(a, c, d, Vector3.UnitY);
        // The same corners go in the same order as above but with the opposite side asked for, so
        // the builder must reverse one of the two triangles.
        b.AddTriangleFacing(a, c, d, -Vector3.UnitY, subMesh: 1);
        var mesh = b.ToMesh();

        var up = mesh.GetIndices(0);
        var down = mesh.GetIndices(1);
        Assert.True(Mesh.FaceNormalUnnormalised(mesh.Vertices[up[0]], mesh.Vertices[up[1]], mesh.Vertices[up[2]]).Y > 0f);
        Assert.True(Mesh.FaceNormalUnnormalised(mesh.Vertices[down[0]], mesh.Vertices[down[1]], mesh.Vertices[down[2]]).Y < 0f);
        // No vertex was given a colour, so the mesh has no colour array at all.
        Assert.Null(mesh.Colors);
    }
}
