using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>Where the city's streets and blocks lie, for level content that must fit them.</summary>
public sealed class CityLayout
{
    /// <summary>Blocks along each side.</summary>
    public int Blocks { get; init; } = 7;

    /// <summary>Side of a block, pavement included.</summary>
    public float BlockSize { get; init; } = 48f;

    /// <summary>Width of the road between two blocks.</summary>
    public float RoadWidth { get; init; } = 12f;

    /// <summary>
    /// Step from one block or road to the next, 48 + 12 = 60 by default. There is one more road
    /// than there are blocks, so Extent adds a last RoadWidth: 7 * 60 + 12 = 432.
    /// </summary>
    public float Pitch => BlockSize + RoadWidth;

    /// <summary>Total side of the city, outer roads included.</summary>
    public float Extent => Blocks * Pitch + RoadWidth;

    /// <summary>Centre of block (i, j), i along x and j along z, both from 0.</summary>
    public Vector3 BlockCentre(int i, int j) => new(Origin(i), 0f, Origin(j));

    /// <summary>Centre line coordinate of road k (0 to Blocks), along either axis.</summary>
    public float Road(int k) => -Extent * 0.5f + RoadWidth * 0.5f + k * Pitch;

    /// <summary>The crossing of road i (along z, at x = Road(i)) and road j (along x, at z = Road(j)).</summary>
    public Vector3 Crossing(int i, int j) => new(Road(i), 0f, Road(j));

    /// <summary>The blocks left open as squares and parks.</summary>
    public bool IsOpenSquare(int i, int j) => (i == Blocks / 2 && j == Blocks / 2) || (i == 1 && j == Blocks - 2) || (i == Blocks - 2 && j == 1);

    /// <summary>
    /// Starts at the city's negative edge, crosses the outer road and half a block, then steps by
    /// Pitch. By default block 0 is centred at -216 + 12 + 24 = -180 and block 3 at 0. Road starts
    /// from the same edge, so road i borders the low side of block i and road i + 1 its high side.
    /// </summary>
    private float Origin(int i) => -Extent * 0.5f + RoadWidth + BlockSize * 0.5f + i * Pitch;
}

/// <summary>
/// Builds the city: asphalt, raised pavements with kerbs, buildings of varied height and colour with
/// windows, landmarks, squares, lamps, traffic lights and road markings. Everything is static so it
/// merges into a few draws; the collider callback lets the caller give solid parts a collider.
/// </summary>
public static class CityArt
{
    /// <summary>
    /// Block pivots sit at y = 0, level with the asphalt, so whatever stands on a block adds this
    /// height to its foot or it would sink into the pavement.
    /// </summary>
    public const float KerbHeight = 0.15f;

    /// <summary>How far small street details are drawn: beyond it the fog has all but swallowed them.</summary>
    public const float DetailDistance = 200f;

    public static SceneObject Build(SceneObject parent, ArtLibrary lib, CityLayout layout, int seed, Action<SceneObject, Vector3, Vector3>? addCollider = null)
    {
        var random = new GameRandom(seed);
        var city = ArtKit.Pivot(parent, "CityModel", Vector3.Zero);
        float extent = layout.Extent;

        // Ground: asphalt over the whole city and a grass margin beyond it.
        Static(ArtKit.Part(city, "Asphalt", lib.GroundGrid, lib.Asphalt, new Vector3(0, 0, 0), new Vector3(extent, 1, extent)));
        // The grass is a frame round the asphalt, not a plane under it: one layer of ground to fill,
        // and no two surfaces 2 cm apart for the depth buffer to tell apart far off. The strips reach
        // half a metre under the asphalt's edge so that no crack opens between them.
        const float under = 0.5f;
        float strip = extent + under;
        Static(ArtKit.Part(city, "Outskirts", lib.GroundGrid, lib.Grass, new Vector3(0, -0.02f, extent - under * 0.5f), new Vector3(extent * 3, 1, strip)));
        Static(ArtKit.Part(city, "Outskirts", lib.GroundGrid, lib.Grass, new Vector3(0, -0.02f, -extent + under * 0.5f), new Vector3(extent * 3, 1, strip)));
        Static(ArtKit.Part(city, "Outskirts", lib.GroundGrid, lib.Grass, new Vector3(extent - under * 0.5f, -0.02f, 0), new Vector3(strip, 1, extent)));
        Static(ArtKit.Part(city, "Outskirts", lib.GroundGrid, lib.Grass, new Vector3(-extent + under * 0.5f, -0.02f, 0), new Vector3(strip, 1, extent)));
        addCollider?.Invoke(city, new Vector3(0, -0.5f, 0), new Vector3(extent * 3, 1f, extent * 3));

        for (int i = 0; i < layout.Blocks; i++)
            for (int j = 0; j < layout.Blocks; j++)
                BuildBlock(city, lib, layout, i, j, random, addCollider);

        BuildRoadMarkings(city, lib, layout);
        BuildStreetFurniture(city, lib, layout, random);
        BuildOuterWall(city, lib, layout, random, addCollider);
        return city;
    }

    private static void BuildBlock(SceneObject city, ArtLibrary lib, CityLayout layout, int i, int j, GameRandom random, Action<SceneObject, Vector3, Vector3>? addCollider)
    {
        var centre = layout.BlockCentre(i, j);
        var block = ArtKit.Pivot(city, $"Block{i}_{j}", centre);
        float size = layout.BlockSize;
        Static(ArtKit.Part(block, "Pavement", lib.Cube, lib.Pavement, new Vector3(0, KerbHeight * 0.5f, 0), new Vector3(size, KerbHeight, size)));
        addCollider?.Invoke(block, new Vector3(0, KerbHeight * 0.5f, 0), new Vector3(size, KerbHeight, size));
        foreach (var (pos, scale) in KerbEdges(size))
            Static(ArtKit.Part(block, "Kerb", lib.Cube, lib.Kerb, pos, scale));

        if (layout.IsOpenSquare(i, j))
        {
            // With 7 blocks the open squares are (3, 3), (1, 5) and (5, 1), so testing i alone is
            // enough to pick out the middle one.
            if (i == layout.Blocks / 2) BuildPlaza(block, lib, size, addCollider);
            else BuildPark(block, lib, size, random, addCollider);
            return;
        }

        // Downtown rises towards the middle of the city.
        float centreDistance = MathF.Max(MathF.Abs(i - (layout.Blocks - 1) * 0.5f), MathF.Abs(j - (layout.Blocks - 1) * 0.5f));
        // The distance counts rings from the middle, so 7 blocks give a limit of 70 at the centre
        // and 70 - 3 * 14 = 28 at the rim. In a larger city it can drop below the minimum height
        // of 9; the floor of 12 used below keeps the range the right way round.
        float maxHeight = 70f - centreDistance * 14f;
        float inner = size - 6f;
        bool landmark = i == layout.Blocks - 3 && j == 2;
        if (landmark)
        {
            // With 7 blocks this is block (4, 2). With 5 it would be (2, 2), the middle, where the
            // plaza is chosen first and no tower is built.
            BuildTower(block, lib, inner, addCollider);
            return;
        }
        // Two or four lots per block, each a building of its own height and façade.
        bool split = random.Value < 0.7f;
        // The count applies along both axes: a split block holds 2 * 2 = 4 buildings on lots of
        // 21, an unsplit one a single building on a lot of 42.
        int lots = split ? 2 : 1;
        float lot = inner / lots;
        for (int a = 0; a < lots; a++)
        {
            for (int b = 0; b < lots; b++)
            {
                // At least 3 is taken off the lot and the building is centred on it, so neighbours
                // stay 3 or more apart.
                float w = lot - 3f - random.Range(0f, 4f);
                float d = lot - 3f - random.Range(0f, 4f);
                float h = random.Range(9f, MathF.Max(12f, maxHeight));
                var pos = new Vector3(-inner * 0.5f + lot * (a + 0.5f), KerbHeight, -inner * 0.5f + lot * (b + 0.5f));
                BuildBuilding(block, lib, pos, new Vector3(w, h, d), lib.Facades[random.Range(0, lib.Facades.Length)], random, addCollider);
            }
        }
    }

    private static void BuildBuilding(SceneObject block, ArtLibrary lib, Vector3 footCentre, Vector3 size, Material facade, GameRandom random, Action<SceneObject, Vector3, Vector3>? addCollider)
    {
        var building = new SceneObject("Building", block);
        // The origin is the middle of the box, so roof parts start at +size.Y / 2. The size lives
        // in the mesh and not in the transform's scale, which would stretch the children too.
        building.Transform.LocalPosition = footCentre + new Vector3(0, size.Y * 0.5f, 0);
        var renderer = building.AddComponent<MeshRenderer>();
        // Sizes follow from the seed, so building the same city again with this library finds its
        // meshes already made.
        renderer.Mesh = lib.TiledBox(size, 24f);
        renderer.Materials = [facade, lib.Roof];
        renderer.Static = true;
        addCollider?.Invoke(building, Vector3.Zero, size);

        // A setback storey on some of the taller ones.
        if (size.Y > 30f && random.Value < 0.5f)
        {
            // A building 40 high gets a setback 10 high, centred 20 + 5 = 25 above its middle. The
            // height is tested first, so buildings of 30 or less spend no random call here.
            var top = new Vector3(size.X * 0.6f, size.Y * 0.25f, size.Z * 0.6f);
            var setback = new SceneObject("Setback", building);
            setback.Transform.LocalPosition = new Vector3(0, size.Y * 0.5f + top.Y * 0.5f, 0);
            var r = setback.AddComponent<MeshRenderer>();
            r.Mesh = lib.TiledBox(top, 24f);
            r.Materials = [facade, lib.Roof];
            r.Static = true;
            addCollider?.Invoke(setback, Vector3.Zero, top);
        }
        // Roof clutter: plant rooms and the odd water tank.
        float roofY = size.Y * 0.5f;
        Static(ArtKit.Part(building, "RoofRim", lib.Cube, lib.Roof, new Vector3(0, roofY + 0.3f, 0), new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f) * new Vector3(1, 1, 1)));
        if (random.Value < 0.6f)
            Detail(ArtKit.Part(building, "PlantRoom", lib.Cube, lib.Metal, new Vector3(random.Range(-1f, 1f) * size.X * 0.2f, roofY + 1.2f, random.Range(-1f, 1f) * size.Z * 0.2f), new Vector3(3f, 2.4f, 2.5f)));
        if (random.Value < 0.3f)
            Detail(ArtKit.Part(building, "WaterTank", lib.LowCylinder, lib.Bark, new Vector3(size.X * 0.25f, roofY + 2f, -size.Z * 0.25f), new Vector3(2.2f, 3f, 2.2f)));
    }

    private static void BuildTower(SceneObject block, ArtLibrary lib, float inner, Action<SceneObject, Vector3, Vector3>? addCollider)
    {
        // The landmark: a stepped glass tower with a spire, seen from anywhere in the city.
        float[] widths = [inner * 0.8f, inner * 0.6f, inner * 0.42f];
        float[] heights = [50f, 40f, 30f];
        float y = KerbHeight;
        for (int k = 0; k < widths.Length; k++)
        {
            var size = new Vector3(widths[k], heights[k], widths[k]);
            var stage = new SceneObject("TowerStage" + k, block);
            stage.Transform.LocalPosition = new Vector3(0, y + heights[k] * 0.5f, 0);
            var r = stage.AddComponent<MeshRenderer>();
            r.Mesh = lib.TiledBox(size, 24f);
            r.Materials = [lib.Facades[4], lib.Roof];
            r.Static = true;
            addCollider?.Invoke(stage, Vector3.Zero, size);
            // y is the foot of the next stage; after the loop it is the tower's top, 0.15 + 50 +
            // 40 + 30 = 120.15, where the spire starts.
            y += heights[k];
        }
        // Spire and beacon go through Static and not Detail, which would cut them off at
        // DetailDistance although they should be seen from afar.
        Static(ArtKit.Part(block, "Spire", lib.Cone, lib.Chrome, new Vector3(0, y + 12f, 0), new Vector3(3f, 24f, 3f)));
        Static(ArtKit.Part(block, "Beacon", lib.Sphere, lib.SignalRed, new Vector3(0, y + 24.5f, 0), new Vector3(1.2f, 1.2f, 1.2f)));
    }

    private static void BuildPlaza(SceneObject block, ArtLibrary lib, float size, Action<SceneObject, Vector3, Vector3>? addCollider)
    {
        Static(ArtKit.Part(block, "PlazaStone", lib.Cube, lib.Stone, new Vector3(0, KerbHeight + 0.02f, 0), new Vector3(size - 4f, 0.04f, size - 4f)));
        Static(ArtKit.Part(block, "FountainBasin", lib.Cylinder, lib.Stone, new Vector3(0, KerbHeight + 0.4f, 0), new Vector3(12f, 0.8f, 12f)));
        // The water's top is 0.83 above the pavement and the basin's 0.8, so it shows, with a
        // stone rim 0.5 wide left round it.
        Static(ArtKit.Part(block, "FountainWater", lib.Cylinder, lib.Water, new Vector3(0, KerbHeight + 0.78f, 0), new Vector3(11f, 0.1f, 11f)));
        Static(ArtKit.Part(block, "FountainColumn", lib.Cylinder, lib.Stone, new Vector3(0, KerbHeight + 2f, 0), new Vector3(1.2f, 3f, 1.2f)));
        Static(ArtKit.Part(block, "FountainBowl", lib.Cylinder, lib.Stone, new Vector3(0, KerbHeight + 3.4f, 0), new Vector3(4f, 0.4f, 4f)));
        addCollider?.Invoke(block, new Vector3(0, KerbHeight + 0.4f, 0), new Vector3(11f, 0.8f, 11f));
        // A ring of benches and planters round the fountain.
        for (int k = 0; k < 8; k++)
        {
            // Steps of 45 degrees, starting at +z for k = 0 and reaching +x at k = 2.
            float a = k * MathF.PI / 4f;
            var p = new Vector3(MathF.Sin(a) * 14f, KerbHeight, MathF.Cos(a) * 14f);
            Detail(ArtKit.Part(block, "Planter", lib.Cube, lib.Stone, p + new Vector3(0, 0.4f, 0), new Vector3(2f, 0.8f, 2f)));
            Detail(ArtKit.Part(block, "Shrub", lib.ShrubSphere, lib.Leaves, p + new Vector3(0, 1.3f, 0), new Vector3(2f, 1.6f, 2f)));
        }
    }

    private static void BuildPark(SceneObject block, ArtLibrary lib, float size, GameRandom random, Action<SceneObject, Vector3, Vector3>? addCollider)
    {
        Static(ArtKit.Part(block, "Lawn", lib.Cube, lib.Grass, new Vector3(0, KerbHeight + 0.02f, 0), new Vector3(size - 4f, 0.04f, size - 4f)));
        // The paths' top lies 0.03 above the lawn's, so the lawn does not show through.
        Static(ArtKit.Part(block, "PathNS", lib.Cube, lib.Stone, new Vector3(0, KerbHeight + 0.05f, 0), new Vector3(3f, 0.04f, size - 4f)));
        Static(ArtKit.Part(block, "PathEW", lib.Cube, lib.Stone, new Vector3(0, KerbHeight + 0.05f, 0), new Vector3(size - 4f, 0.04f, 3f)));
        for (int k = 0; k < 14; k++)
        {
            var p = new Vector3(random.Range(-size * 0.4f, size * 0.4f), KerbHeight, random.Range(-size * 0.4f, size * 0.4f));
            // Keeps trunks off the two paths, which reach 1.5 from the centre lines. Skipped spots
            // are not replaced, so 14 is the upper limit, and they draw no scale.
            if (MathF.Abs(p.X) < 3f || MathF.Abs(p.Z) < 3f) continue;
            Tree(block, lib, p, random.Range(0.8f, 1.4f));
            // Covers the trunk only, at one size whatever the tree's scale.
            addCollider?.Invoke(block, p + new Vector3(0, 1.5f, 0), new Vector3(0.6f, 3f, 0.6f));
        }
    }

    private static void Tree(SceneObject parent, ArtLibrary lib, Vector3 foot, float scale)
    {
        Detail(ArtKit.Part(parent, "Trunk", lib.Pole, lib.Bark, foot + new Vector3(0, 1.5f * scale, 0), new Vector3(0.5f, 3f, 0.5f) * scale));
        Detail(ArtKit.Part(parent, "Crown", lib.LowCone, lib.Leaves, foot + new Vector3(0, 4.8f * scale, 0), new Vector3(3.4f, 5f, 3.4f) * scale));
    }

    private static IEnumerable<(Vector3, Vector3)> KerbEdges(float size)
    {
        float h = size * 0.5f;
        // Each strip's outer face is flush with the block's edge: for a side of 48 the centre is
        // at 23.8 and half the width is 0.2. The top stands 0.02 above the pavement so that the
        // two faces do not coincide.
        yield return (new Vector3(0, KerbHeight * 0.5f + 0.01f, h - 0.2f), new Vector3(size, KerbHeight + 0.02f, 0.4f));
        yield return (new Vector3(0, KerbHeight * 0.5f + 0.01f, -h + 0.2f), new Vector3(size, KerbHeight + 0.02f, 0.4f));
        yield return (new Vector3(h - 0.2f, KerbHeight * 0.5f + 0.01f, 0), new Vector3(0.4f, KerbHeight + 0.02f, size));
        yield return (new Vector3(-h + 0.2f, KerbHeight * 0.5f + 0.01f, 0), new Vector3(0.4f, KerbHeight + 0.02f, size));
    }

    private static void BuildRoadMarkings(SceneObject city, ArtLibrary lib, CityLayout layout)
    {
        var marks = ArtKit.Pivot(city, "RoadMarkings", Vector3.Zero);
        for (int k = 0; k <= layout.Blocks; k++)
        {
            float road = layout.Road(k);
            for (int b = 0; b < layout.Blocks; b++)
            {
                // Dashes begin 3 past the crossing's edge. Between roads at -210 and -150, s runs
                // from -201 to -165, which gives 7 dashes of 3 with gaps of 3.
                float start = layout.Road(b) + layout.RoadWidth * 0.5f + 3f;
                // Dashed centre lines between the crossings, along x and along z.
                for (float s = start; s < layout.Road(b + 1) - layout.RoadWidth * 0.5f - 3f; s += 6f)
                {
                    Detail(ArtKit.Part(marks, "Dash", lib.Ground, lib.RoadPaint, new Vector3(s + 1.5f, PaintHeight, road), new Vector3(3f, 1f, 0.25f)));
                    Detail(ArtKit.Part(marks, "Dash", lib.Ground, lib.RoadPaint, new Vector3(road, PaintHeight, s + 1.5f), new Vector3(0.25f, 1f, 3f)));
                }
            }
            // Zebra crossings on the four arms of every crossing.
            for (int m = 0; m <= layout.Blocks; m++)
            {
                var c = layout.Crossing(k, m);
                // Stripes 2 long centred at 7.2 reach from 6.2 to 8.2, outside the crossing's half
                // width of 6 and short of the first dash at 9.
                float off = layout.RoadWidth * 0.5f + 1.2f;
                for (int stripe = -4; stripe <= 4; stripe++)
                {
                    float t = stripe * 1.2f;
                    Detail(ArtKit.Part(marks, "Zebra", lib.Ground, lib.RoadPaint, c + new Vector3(t, PaintHeight, off), new Vector3(0.6f, 1f, 2f)));
                    Detail(ArtKit.Part(marks, "Zebra", lib.Ground, lib.RoadPaint, c + new Vector3(off, PaintHeight, t), new Vector3(2f, 1f, 0.6f)));
                }
            }
        }
    }

    private static void BuildStreetFurniture(SceneObject city, ArtLibrary lib, CityLayout layout, GameRandom random)
    {
        var furniture = ArtKit.Pivot(city, "StreetFurniture", Vector3.Zero);
        for (int i = 0; i < layout.Blocks; i++)
        {
            for (int j = 0; j < layout.Blocks; j++)
            {
                var c = layout.BlockCentre(i, j);
                // Puts the furniture 1.2 inside the block's edge. Lamps take the +z and +x sides,
                // the bench and tree the -z and -x sides, so they do not collide.
                float h = layout.BlockSize * 0.5f - 1.2f;
                // Lamps on the two road-facing sides that light the streets; a bench between them.
                for (int n = -1; n <= 1; n += 2)
                {
                    Lamp(furniture, lib, c + new Vector3(n * h * 0.6f, KerbHeight, h), 180f);
                    Lamp(furniture, lib, c + new Vector3(h, KerbHeight, n * h * 0.6f), 270f);
                }
                if (random.Value < 0.5f)
                    Detail(ArtKit.Part(furniture, "Bench", lib.Cube, lib.Bark, c + new Vector3(0, KerbHeight + 0.25f, -h), new Vector3(2.2f, 0.5f, 0.6f)));
                if (random.Value < 0.4f)
                    Tree(furniture, lib, c + new Vector3(-h, KerbHeight, random.Range(-h, h) * 0.5f), 0.7f);
            }
        }
        // Traffic lights on one corner of every inner crossing.
        for (int i = 1; i < layout.Blocks; i++)
        {
            for (int j = 1; j < layout.Blocks; j++)
            {
                // This is 0.8 inside the low corner of block (i, j), so the pole stands on the
                // pavement, hence KerbHeight.
                var corner = layout.Crossing(i, j) + new Vector3(layout.RoadWidth * 0.5f + 0.8f, KerbHeight, layout.RoadWidth * 0.5f + 0.8f);
                Detail(ArtKit.Part(furniture, "SignalPole", lib.Pole, lib.Metal, corner + new Vector3(0, 2f, 0), new Vector3(0.2f, 4f, 0.2f)));
                Detail(ArtKit.Part(furniture, "SignalBox", lib.Cube, lib.Joint, corner + new Vector3(0, 4.4f, 0), new Vector3(0.5f, 1.2f, 0.5f)));
                // Adjacent crossings alternate between red and green. The lamp's centre is just
                // outside the box's face at -0.25, so it shows.
                Detail(ArtKit.Part(furniture, "SignalLamp", lib.LowSphere, (i + j) % 2 == 0 ? lib.SignalRed : lib.SignalGreen, corner + new Vector3(0, 4.7f, -0.27f), new Vector3(0.3f, 0.3f, 0.1f)));
            }
        }
    }

    private static void Lamp(SceneObject parent, ArtLibrary lib, Vector3 foot, float yaw)
    {
        Detail(ArtKit.Part(parent, "LampPost", lib.Pole, lib.Metal, foot + new Vector3(0, 3f, 0), new Vector3(0.18f, 6f, 0.18f)));
        // A part's rotation turns it about its own centre, so the offset must be rotated
        // separately: half of it places the arm, all of it the head.
        var arm = GameMath.Rotate(GameMath.Euler(0, yaw, 0), new Vector3(0, 0, 1.1f));
        Detail(ArtKit.Part(parent, "LampArm", lib.Cube, lib.Metal, foot + new Vector3(0, 6f, 0) + arm * 0.5f, new Vector3(0.12f, 0.12f, 1.2f), new Vector3(0, yaw, 0)));
        Detail(ArtKit.Part(parent, "LampHead", lib.Cube, lib.LampGlow, foot + new Vector3(0, 5.9f, 0) + arm, new Vector3(0.5f, 0.15f, 0.8f), new Vector3(0, yaw, 0)));
    }

    private static void BuildOuterWall(SceneObject city, ArtLibrary lib, CityLayout layout, GameRandom random, Action<SceneObject, Vector3, Vector3>? addCollider)
    {
        // A ring of low warehouses closes the city off so the edge of the world never shows.
        var ring = ArtKit.Pivot(city, "Outskirts", Vector3.Zero);
        // By default 216 + 14 = 230, so the warehouses' inner faces, 10 nearer, stand 4 beyond the
        // outer road.
        float edge = layout.Extent * 0.5f + 14f;
        for (float s = -edge; s <= edge; s += 22f)
        {
            foreach (var (x, z) in new[] { (s, edge), (s, -edge), (edge, s), (-edge, s) })
            {
                var size = new Vector3(20f, random.Range(8f, 18f), 20f);
                var warehouse = new SceneObject("Warehouse", ring);
                warehouse.Transform.LocalPosition = new Vector3(x, size.Y * 0.5f, z);
                var r = warehouse.AddComponent<MeshRenderer>();
                r.Mesh = lib.TiledBox(size, 24f);
                r.Materials = [lib.Facades[random.Range(0, lib.Facades.Length)], lib.Roof];
                r.Static = true;
                addCollider?.Invoke(warehouse, Vector3.Zero, size);
            }
        }
    }

    /// <summary>Road paint lies this far above the asphalt: flat quads, clear of it in the depth buffer out to the detail distance.</summary>
    private const float PaintHeight = 0.02f;

    /// <summary>
    /// The object must already carry a MeshRenderer; without one this throws, as the null-forgiving
    /// mark checks nothing at run time. The same holds for Detail.
    /// </summary>
    private static SceneObject Static(SceneObject obj)
    {
        obj.GetComponent<MeshRenderer>()!.Static = true;
        return obj;
    }

    /// <summary>A static part small enough to leave out beyond <see cref="DetailDistance"/>.</summary>
    private static SceneObject Detail(SceneObject obj)
    {
        var r = obj.GetComponent<MeshRenderer>()!;
        r.Static = true;
        r.DrawDistance = DetailDistance;
        return obj;
    }
}
